/*
 * Gives the program a scene that cannot load and checks the error panel, what lies behind it and
 * where the Escape key leads. ContentWith copies the shipped content into the test's folder and
 * adds or replaces scenes, then Run replays a play script on it and returns the state dump after
 * asserting a zero exit code. The panel's look is tested by comparing two runs that differ only in
 * whether the switch fails, pixel by pixel through AssertSameRows. Run names its files after the
 * scene, so runs in one folder need different scene names.
 */
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>A scene that fails to load: the panel that says so, and the back key over it.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class LoadErrorPanelTests(WindowFixture fixture)
{
    /// <summary>
    /// Well-formed JSON with an ordinary camera, so the load gets as far as the component, whose
    /// type is what makes it fail.
    /// </summary>
    private const string Broken = """{ "camera": { "size": 5 }, "objects": [ { "name": "a", "components": [ { "type": "tidak_ada" } ] } ] }""";

    [SkippableFact]
    public void A_failed_switch_shows_the_panel_clear_of_the_scene_title_and_the_back_key_puts_it_away()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        // The two opening scenes are alike but for the scene they switch to, and nothing is
        // written for "tidak_ada". Any difference between their screenshots therefore comes from
        // the panel.
        string content = ContentWith(dir, ("rusak", Broken), ("awal", Opening("rusak")), ("awal_tanpa", Opening("tidak_ada")));
        // Both runs use this one script; Run puts the scene's name in place of {0}, so each saves
        // its own screenshots.
        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 20, ["screenshot"] = dir.File("{0}-shown.png") },
            new JsonObject { ["frame"] = 30, ["key"] = "down", ["name"] = "Escape" },
            new JsonObject { ["frame"] = 36, ["key"] = "up", ["name"] = "Escape" },
            new JsonObject { ["frame"] = 50, ["screenshot"] = dir.File("{0}-after.png") },
        };

        // The same opening scene, once switching to the broken scene and once to a name that is no scene (ignored).
        StateDumpFile failed = Run(display, dir, content, "awal", script, frames: 55);
        StateDumpFile ignored = Run(display, dir, content, "awal_tanpa", script, frames: 55);

        // A failed switch leaves the opening scene as the current one.
        Assert.Equal("awal", failed.Scene);
        PngImage withPanel = PngImage.Read(dir.File("awal-shown.png"));
        PngImage without = PngImage.Read(dir.File("awal_tanpa-shown.png"));
        // The panel covers the middle of the window, so that pixel must differ; without this the
        // comparisons below would pass even if no panel ever appeared.
        Assert.NotEqual(without.Rgb(withPanel.Width / 2, withPanel.Height / 2), withPanel.Rgb(withPanel.Width / 2, withPanel.Height / 2));
        // At 720 rows this is the top 216. A camera size of 5 gives 72 pixels a unit, so the title
        // at y = 3.9 is centred near row 79, well inside the band.
        int titleBand = withPanel.Height * 3 / 10;
        AssertSameRows(without, withPanel, 0, titleBand, "the title band");

        // After the back key the scene shows as if nothing had failed.
        AssertSameRows(PngImage.Read(dir.File("awal_tanpa-after.png")), PngImage.Read(dir.File("awal-after.png")), 0, withPanel.Height, "after Escape");
        Assert.Equal("awal_tanpa", ignored.Scene);
    }

    /// <summary>
    /// In the first case only "rusak" is broken, so Escape leads to the shipped "main". In the
    /// second "main" itself is replaced by the broken scene, which leaves nowhere to go, and the
    /// run ends.
    /// </summary>
    [SkippableTheory]
    [InlineData("rusak", "main")]
    [InlineData("main", null)]
    public void The_back_key_over_a_first_scene_that_failed_goes_to_main_or_ends_when_main_is_the_one_that_failed(string first, string? endScene)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string content = ContentWith(dir, (first, Broken));
        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 5, ["key"] = "down", ["name"] = "Escape" },
            new JsonObject { ["frame"] = 11, ["key"] = "up", ["name"] = "Escape" },
        };

        StateDumpFile end = Run(display, dir, content, first, script, frames: 200);

        // When the program ended with no scene loaded, the dump holds an empty name.
        Assert.Equal(endScene ?? "", end.Scene);
        // The comparison binds before the equality, so this reads as: stopped short of 200 frames
        // exactly when no scene was expected. It fails both for an early end and for a run that
        // should have ended but did not.
        Assert.True(end.Frame < 200 == (endScene is null), $"ended at frame {end.Frame}");
    }

    /// <summary>
    /// The two cases need each other: that the click opens "main" once the panel is gone proves
    /// that it does hit the button, so staying on "awal" in the other case must be the panel's
    /// doing.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, "awal")]
    [InlineData(true, "main")]
    public void A_click_on_the_panel_does_not_reach_the_button_behind_it_and_one_after_the_panel_went_does(bool escapeFirst, string endScene)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // A button right in the middle of the window, under the panel, that opens "main".
        string opening = """
            {
              "camera": { "size": 5 },
              "objects": [
                { "name": "tombol", "components": [
                  { "type": "sprite", "size": [6, 2], "color": "#1f9d8b" },
                  { "type": "box_collider_2d", "size": [6, 2] },
                  { "type": "button", "size": [6, 2] },
                  { "type": "bukascene", "scene": "main" } ] },
                { "name": "awal", "components": [ { "type": "loading", "load": "rusak", "jeda": 0.05 } ] }
              ]
            }
            """;
        string content = ContentWith(dir, ("rusak", Broken), ("awal", opening));
        var script = new JsonArray();
        // Dismissed by frame 22, eight frames before the click, so the click cannot meet a panel
        // that is just closing.
        if (escapeFirst)
        {
            script.Add(new JsonObject { ["frame"] = 20, ["key"] = "down", ["name"] = "Escape" });
            script.Add(new JsonObject { ["frame"] = 22, ["key"] = "up", ["name"] = "Escape" });
        }

        script.Add(new JsonObject { ["frame"] = 30, ["pointer"] = "down", ["at"] = "tombol" });
        script.Add(new JsonObject { ["frame"] = 32, ["pointer"] = "up", ["at"] = "tombol" });
        script.Add(new JsonObject { ["frame"] = 34, ["wheel"] = -3 });

        // Leaves 26 frames after the last event for a scene switch to finish before the dump.
        StateDumpFile end = Run(display, dir, content, "awal", script, frames: 60);

        Assert.Equal(endScene, end.Scene);
    }

    private static StateDumpFile Run(string display, TempFolder dir, string content, string scene, JsonArray script, int frames)
    {
        // Replaced in the finished JSON text, where the serializer leaves braces as they are, so
        // {0} is still there to find.
        string scriptFile = dir.Write(scene + "-script.json", script.ToJsonString().Replace("{0}", scene, StringComparison.Ordinal));
        RunResult r = DesktopProgram.Run(
            [
                "--scene", scene, "--content", content, "--window", "1280x720", "--fixed-dt", "0.016", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--play", scriptFile, "--data-dir", dir.File("data-" + scene), "--dump-state", dir.File(scene + ".json"),
            ],
            display);
        // Checked here so that callers never read a dump from a run that failed.
        Assert.True(r.ExitCode == 0, r.ToString());
        return StateDumpFile.Read(dir.File(scene + ".json"));
    }

    /// <summary>An opening scene with its title at the top that switches to <paramref name="next"/> at once.</summary>
    private static string Opening(string next) => $$"""
        {
          "camera": { "size": 5, "background": "#0f2340" },
          "objects": [
            { "name": "judul", "position": [0, 3.9], "components": [
              { "type": "text", "text": "Judul Adegan", "size": 1.0, "color": "#f2c94c", "order": 1, "bold": true } ] },
            { "name": "awal", "components": [ { "type": "loading", "load": "{{next}}", "jeda": 0.05 } ] }
          ]
        }
        """;

    /// <summary>The shipped content copied, with the given scenes added or replaced.</summary>
    private static string ContentWith(TempFolder dir, params (string Name, string Json)[] scenes)
    {
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        string copy = dir.File("content");
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so the parent must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so this can run only once for each TempFolder.
            File.Copy(file, target);
        }

        foreach ((string name, string json) in scenes)
        {
            // Done after the copy because it may overwrite a shipped scene, as the case with a
            // broken "main" does; written earlier, the file would make the copy throw.
            File.WriteAllText(Path.Combine(copy, "scenes", name + ".json"), json);
        }

        return copy;
    }

    /// <summary>
    /// Compares rows from the first up to but not including the last, exactly and without alpha,
    /// and stops at the first pixel that differs. Both images must have the same width.
    /// </summary>
    private static void AssertSameRows(PngImage expected, PngImage actual, int from, int to, string where)
    {
        for (int y = from; y < to; y++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                Assert.True(expected.Rgb(x, y) == actual.Rgb(x, y), $"{where}: pixel ({x}, {y}) is {actual.Rgb(x, y):x6}, not {expected.Rgb(x, y):x6}");
            }
        }
    }
}
