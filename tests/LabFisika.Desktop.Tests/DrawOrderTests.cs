namespace LabFisika.Desktop.Tests;

/// <summary>
/// Shapes and glyphs are drawn by shaders of their own, each run of one kind in one call: the
/// runs still reach the window in draw order, so a shape drawn over a text hides it and a text
/// drawn over that shape shows on it.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class DrawOrderTests(WindowFixture fixture)
{
    // Camera size 5 in a 1280x720 window: 72 pixels a unit, origin at the window's centre. A wide
    // white text, a red rectangle over its middle, a short green text over the rectangle.
    private const string Scene = """
        {
          "camera": { "size": 5, "background": "#000000" },
          "objects": [
            { "name": "bawah", "position": [0, 0], "components": [
              { "type": "text", "text": "MMMMMMMMMMMMMMMMMMMM", "size": 0.8, "color": "#ffffff", "align": "center", "order": 1 } ] },
            { "name": "tutup", "position": [0, 0], "components": [
              { "type": "sprite", "shape": "rect", "size": [4, 1.6], "color": "#ff0000", "order": 2 } ] },
            { "name": "atas", "position": [0, 0], "components": [
              { "type": "text", "text": "WWW", "size": 0.5, "color": "#00ff00", "align": "center", "order": 3 } ] }
          ]
        }
        """;

    [SkippableFact]
    public void A_shape_over_a_text_hides_it_and_a_text_over_the_shape_shows()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // The shipped fonts: text from the atlases, not Raylib's built-in one.
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content", "fonts");
        Directory.CreateDirectory(dir.File("content/fonts"));
        foreach (string font in Directory.EnumerateFiles(shipped))
        {
            File.Copy(font, dir.File("content/fonts/" + Path.GetFileName(font)));
        }

        dir.Write("content/scenes/urutan.json", Scene);
        RunResult r = DesktopProgram.Run(
            ["--content", dir.File("content"), "--scene", "urutan", "--window", "1280x720", "--frames", "3", "--data-dir", dir.File("data"), "--screenshot", dir.File("urutan.png")],
            display);
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage shot = PngImage.Read(dir.File("urutan.png"));

        // The rectangle: 288 x 115 pixels round the centre, a few pixels in from its edges.
        int white = 0;
        int green = 0;
        int red = 0;
        for (int y = 360 - 52; y < 360 + 52; y++)
        {
            for (int x = 640 - 138; x < 640 + 138; x++)
            {
                int rgb = shot.Rgb(x, y);
                (int cr, int cg, int cb) = ((rgb >> 16) & 0xff, (rgb >> 8) & 0xff, rgb & 0xff);
                white += cr > 200 && cg > 200 && cb > 200 ? 1 : 0;
                green += cg > 200 && cr < 60 ? 1 : 0;
                red += cr > 200 && cg < 60 && cb < 60 ? 1 : 0;
            }
        }

        // The white text is drawn at all: beside the rectangle, on its line.
        int whiteBeside = 0;
        for (int y = 330; y < 390; y++)
        {
            for (int x = 200; x < 640 - 150; x++)
            {
                whiteBeside += (shot.Rgb(x, y) & 0xffffff) == 0xffffff ? 1 : 0;
            }
        }

        Assert.True(whiteBeside > 200, $"the white text is not drawn beside the rectangle ({whiteBeside} white pixels)");
        Assert.True(white == 0, $"{white} white pixels of the text under the rectangle show through it");
        Assert.True(green > 200, $"the green text over the rectangle is missing ({green} green pixels)");
        Assert.True(red > 10_000, $"the rectangle is missing ({red} red pixels)");
    }
}
