using System.Globalization;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Antialiased shapes in the real window: white shapes on black, so a pixel's brightness is the
/// part of it the shape covers, compared against the exact coverage of the true shape.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SmoothEdgeTests(WindowFixture fixture)
{
    // Camera size 5 in a 1280x720 window: 72 pixels a unit, origin at the window's centre.
    private const float Ppu = 72f;

    // Off the pixel grid on purpose, so that every edge cuts pixels.
    private const string Scene = """
        {
          "camera": { "size": 5, "background": "#000000" },
          "objects": [
            { "name": "bulat", "position": [-3.1234, 0.5678], "components": [
              { "type": "sprite", "shape": "circle", "size": [2.5, 2.5], "color": "#ffffff" } ] },
            { "name": "kotak", "position": [2.4321, 1.7345], "components": [
              { "type": "sprite", "shape": "roundrect", "size": [4.1, 1.9], "corner": 0.47, "color": "#ffffff" } ] },
            { "name": "bingkai", "position": [2.4321, -1.6543], "components": [
              { "type": "sprite", "shape": "roundrect", "size": [4.1, 1.9], "corner": 0.47, "color": "#00000000",
                "outline": 0.1, "outlineColor": "#ffffff" } ] },
            { "name": "garis", "position": [-3.0, -3.3111], "components": [
              { "type": "sprite", "shape": "line", "size": [5, 0.03], "color": "#ffffff" } ] }
          ]
        }
        """;

    private static readonly Lock s_lock = new();
    private static PngImage? s_shot;

    public static TheoryData<string> Shapes => ["circle", "rounded rectangle", "rounded outline", "thin line"];

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void A_shape_covers_each_pixel_of_its_edge_by_the_part_the_true_shape_covers(string shape)
    {
        PngImage shot = Screenshot(fixture.RequireDisplay());
        Region region = RegionOf(shape);

        double drawn = 0;
        double exact = 0;
        double worst = 0;
        int edge = 0;
        int partial = 0;
        var levels = new HashSet<int>();
        for (int y = region.Top; y < region.Bottom; y++)
        {
            for (int x = region.Left; x < region.Right; x++)
            {
                int grey = shot.Rgb(x, y) & 0xff;
                double actual = grey / 255.0;
                double expected = Coverage(region.Inside, x, y);
                drawn += actual;
                exact += expected;
                worst = Math.Max(worst, Math.Abs(actual - expected));
                if (expected is > 0.05 and < 0.95)
                {
                    edge++;
                    levels.Add(grey);
                    if (actual is > 0.02 and < 0.98)
                    {
                        partial++;
                    }
                }
            }
        }

        string what = string.Create(CultureInfo.InvariantCulture, $"{shape}: drawn {drawn:0.0} px², exact {exact:0.0} px², worst pixel off by {worst:0.00}, {partial} of {edge} edge pixels partly covered, {levels.Count} levels");

        // The covered area matches the true area to within a small part of a pixel along the edge.
        Assert.True(Math.Abs(drawn - exact) <= 0.03 * region.EdgeLength, what);

        // No pixel is far from its true coverage (an aliased edge is off by up to a whole pixel).
        Assert.True(worst <= 0.2, what);

        // Really smoothed: the edge pixels are partly covered; along a curve in many shades rather than a few.
        Assert.True(partial >= 0.9 * edge, what);
        if (region.Curved)
        {
            Assert.True(levels.Count >= 16, what);
        }
    }

    private static PngImage Screenshot(string display)
    {
        lock (s_lock)
        {
            if (s_shot is null)
            {
                using var dir = new TempFolder();
                dir.Write("content/scenes/tepi.json", Scene);
                RunResult r = DesktopProgram.Run(
                    ["--content", dir.File("content"), "--scene", "tepi", "--window", "1280x720", "--frames", "3", "--data-dir", dir.File("data"), "--screenshot", dir.File("tepi.png")],
                    display);
                Assert.True(r.ExitCode == 0, r.ToString());
                s_shot = PngImage.Read(dir.File("tepi.png"));
                Assert.Equal((1280, 720), (s_shot.Width, s_shot.Height));
            }

            return s_shot;
        }
    }

    private static Region RegionOf(string shape)
    {
        return shape switch
        {
            "circle" => Circle(Screen(-3.1234f, 0.5678f), 1.25f * Ppu),
            "rounded rectangle" => RoundRect(Screen(2.4321f, 1.7345f), 4.1f * Ppu / 2, 1.9f * Ppu / 2, 0.47f * Ppu, 0f),
            "rounded outline" => RoundRect(Screen(2.4321f, -1.6543f), 4.1f * Ppu / 2, 1.9f * Ppu / 2, 0.47f * Ppu, 0.1f * Ppu),
            "thin line" => RoundRect(Screen(-3.0f, -3.3111f), 5f * Ppu / 2, 0.03f * Ppu / 2, 0f, 0f),
            _ => throw new ArgumentException(shape),
        };
    }

    private static (double X, double Y) Screen(float x, float y) => (640 + (x * Ppu), 360 - (y * Ppu));

    private static Region Circle((double X, double Y) c, double r) =>
        Box(c, r, r, 2 * Math.PI * r, (x, y) => ((x - c.X) * (x - c.X)) + ((y - c.Y) * (y - c.Y)) <= r * r);

    // A rounded rectangle, or with a width the band of that width inside its edge.
    private static Region RoundRect((double X, double Y) c, double hx, double hy, double r, double width)
    {
        double perimeter = (4 * (hx + hy - (2 * r))) + (2 * Math.PI * r);
        if (width <= 0)
        {
            return Box(c, hx, hy, perimeter, (x, y) => InRoundRect(x - c.X, y - c.Y, hx, hy, r), curved: r > 0);
        }

        double ri = Math.Max(r - width, 0);
        double inner = (4 * (hx + hy - (2 * width) - (2 * ri))) + (2 * Math.PI * ri);
        return Box(c, hx, hy, perimeter + inner, (x, y) =>
            InRoundRect(x - c.X, y - c.Y, hx, hy, r) && !InRoundRect(x - c.X, y - c.Y, hx - width, hy - width, ri));
    }

    private static bool InRoundRect(double px, double py, double hx, double hy, double r)
    {
        double qx = Math.Abs(px) - (hx - r);
        double qy = Math.Abs(py) - (hy - r);
        if (qx > r || qy > r)
        {
            return false;
        }

        return qx <= 0 || qy <= 0 || (qx * qx) + (qy * qy) <= r * r;
    }

    private static Region Box((double X, double Y) c, double hx, double hy, double edgeLength, Func<double, double, bool> inside, bool curved = true) =>
        new((int)Math.Floor(c.X - hx) - 3, (int)Math.Floor(c.Y - hy) - 3, (int)Math.Ceiling(c.X + hx) + 3, (int)Math.Ceiling(c.Y + hy) + 3, edgeLength, inside, curved);

    // The part of pixel (x, y), which spans x..x+1 and y..y+1, that lies inside: 16x16 samples.
    private static double Coverage(Func<double, double, bool> inside, int x, int y)
    {
        const int N = 16;
        int hits = 0;
        for (int j = 0; j < N; j++)
        {
            for (int i = 0; i < N; i++)
            {
                if (inside(x + ((i + 0.5) / N), y + ((j + 0.5) / N)))
                {
                    hits++;
                }
            }
        }

        return hits / (double)(N * N);
    }

    private sealed record Region(int Left, int Top, int Right, int Bottom, double EdgeLength, Func<double, double, bool> Inside, bool Curved);
}
