/*
 * Runs the desktop program as a separate process and judges it from outside, by the screenshots it
 * saves and the lines in its log. The first test calls Shot twice for one scene and size, changing
 * the start mode, and compares the two pictures. The second starts the program live, sends Escape
 * through xdotool, polls the log with Lines until the freeing is reported, then ends the program
 * with SIGTERM and reads the log once more.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// In the real window, text drawn from glyphs made on demand (a plain start makes none ahead, so
/// the first frame rasterises every glyph as it draws) looks pixel for pixel as text drawn from
/// glyphs a helper made ahead and the window took in before its first frame; and the sizes a
/// lesson drew with are freed once the learner is back in the menu.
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

        // The sizes must agree first, because the loops take their bounds from one image and read
        // both at the same coordinates.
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
                    // Set at the first difference only; rows are the outer loop, so it names the
                    // topmost differing row and the leftmost pixel in it.
                    first ??= (x, y);
                }
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ, the first at {first}");
        // Two blank pictures would also be equal, so the scene must show more than 50 colours for
        // the match to mean anything.
        Assert.True(ahead.DistinctColours() > 50, "the scene drew hardly anything");
    }

    [SkippableFact]
    public void Leaving_a_lesson_for_the_menu_frees_the_sizes_only_the_lesson_drew_with()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string log = Path.Combine(dir.File("data"), "labfisika.log");
        using Process p = DesktopProgram.Start(["--scene", "materi", "--window", "1280x720", "--data-dir", dir.File("data")], display);
        p.StandardInput.Close();
        // Both pipes are drained from the start: a child that fills an unread pipe blocks on its
        // next write and would not end.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            // The key command below names no window, so the pointer is first put inside the
            // 1280x720 window.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "640", "700");
            XDoTool.Run(xdotool, display, "key", "Escape");
            // The outcome is kept and asserted only after the program has ended, so that a failure
            // message can show the whole log.
            bool freed = XDoTool.WaitFor(() => Lines(log).Any(l => l.Contains("font atlases: ", StringComparison.Ordinal) && l.EndsWith("freed in 'main'", StringComparison.Ordinal)), p);
            Assert.Equal(0, XDoTool.Kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(freed, string.Join("\n", Lines(log)));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");

            // Every page went back at the end; none was lost on the way.
            string[] pages = [.. Lines(log).Where(l => l.Contains("glyph pages: ", StringComparison.Ordinal))];
            // The last such line is the one that counts; with no such line the index throws and
            // the test fails too.
            Assert.EndsWith("0 in use", pages[^1], StringComparison.Ordinal);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    private static string[] Lines(string path)
    {
        try
        {
            // The program may still have the log open while the test polls it, so the sharing mode
            // has to allow a writer.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException)
        {
            // A log or folder that does not exist yet raises an IOException as well; it counts as
            // an empty log, and the polling goes on.
            return [];
        }
    }

    private static PngImage Shot(string display, TempFolder dir, string scene, string size, string name, bool plain)
    {
        string png = dir.File(name + ".png");
        // The name gives each run its own data folder and picture, so the second run starts
        // without anything the first one stored.
        RunResult r = DesktopProgram.Run(
            ["--scene", scene, "--window", size, "--frames", "20", "--data-dir", dir.File("data-" + name), "--screenshot", png],
            display,
            new Dictionary<string, string?> { ["LABFISIKA_PLAIN_START"] = plain ? "1" : null });
        Assert.True(r.ExitCode == 0, r.ToString());
        return PngImage.Read(png);
    }
}
