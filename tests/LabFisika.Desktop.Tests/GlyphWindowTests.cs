namespace LabFisika.Desktop.Tests;

/// <summary>
/// In the real window, text drawn from glyphs made on demand (a plain start makes none ahead, so
/// the first frame rasterises every glyph as it draws) looks pixel for pixel as text drawn from
/// glyphs a helper made ahead and the window took in before its first frame.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GlyphWindowTests(WindowFixture fixture)
{
    [SkippableTheory]
    [InlineData("materi", "1280x720")]
    [InlineData("latihan_salin", "1920x1080")]
    public void A_scene_drawn_with_glyphs_made_on_demand_equals_the_same_scene_drawn_with_glyphs_made_ahead(string scene, string size)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        PngImage ahead = Shot(display, dir, scene, size, "ahead", plain: false);
        PngImage onDemand = Shot(display, dir, scene, size, "on-demand", plain: true);

        Assert.Equal((ahead.Width, ahead.Height), (onDemand.Width, onDemand.Height));
        int differing = 0;
        (int X, int Y)? first = null;
        for (int y = 0; y < ahead.Height; y++)
        {
            for (int x = 0; x < ahead.Width; x++)
            {
                if (ahead.Rgb(x, y) != onDemand.Rgb(x, y))
                {
                    differing++;
                    first ??= (x, y);
                }
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ, the first at {first}");
        Assert.True(ahead.DistinctColours() > 50, "the scene drew hardly anything");
    }

    private static PngImage Shot(string display, TempFolder dir, string scene, string size, string name, bool plain)
    {
        string png = dir.File(name + ".png");
        RunResult r = DesktopProgram.Run(
            ["--scene", scene, "--window", size, "--frames", "20", "--data-dir", dir.File("data-" + name), "--screenshot", png],
            display,
            new Dictionary<string, string?> { ["LABFISIKA_PLAIN_START"] = plain ? "1" : null });
        Assert.True(r.ExitCode == 0, r.ToString());
        return PngImage.Read(png);
    }
}
