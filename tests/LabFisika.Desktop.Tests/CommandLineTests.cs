using System.Text.RegularExpressions;

namespace LabFisika.Desktop.Tests;

/// <summary>What the program does before any window: options, content checks, play-script errors.</summary>
[Trait("Category", "Window")]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--fixed-dt 0,016", "--fixed-dt")]
    [InlineData("--culture xx-Nowhere", "--culture")]
    [InlineData("--scene", "--scene")]
    [InlineData("--check=yes", "--check")]
    [InlineData("--bogus", "--bogus")]
    public void A_bad_option_exits_2_naming_it_and_showing_the_usage(string commandLine, string named)
    {
        RunResult r = DesktopProgram.Run(commandLine.Split(' '), display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(named, r.Stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_content_checks_clean()
    {
        RunResult r = DesktopProgram.Run(["--check"], display: null);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotMatch(new Regex(@"\.json:\d+:"), r.Stdout);
    }

    [Fact]
    public void A_broken_scene_fails_the_check_with_file_and_line_and_the_good_one_is_not_blamed()
    {
        using var content = new TempFolder();
        content.Write("scenes/baik.json", """{ "camera": { "size": 5 }, "objects": [ { "name": "a" } ] }""");
        content.Write("scenes/rusak.json", """
            {
              "camera": { "size": 5 },
              "objects": [
                { "name": "a", "components": [ { "type": "tidak_ada" } ] }
              ]
            }
            """);
        Directory.CreateDirectory(content.File("prefabs"));

        RunResult r = DesktopProgram.Run(["--check", "--content", content.Path], display: null);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Matches(new Regex(@"rusak\.json:4: .*tidak_ada"), r.Stdout);
        Assert.DoesNotContain("baik.json", r.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "frame": 1 }""", "array")]
    [InlineData("""[ { "frame": 1, "jump": true } ]""", "event 1 (frame 1): unknown event kind")]
    [InlineData("""[ { "frame": 0, "text": "a" } ]""", "event 1: needs \"frame\"")]
    [InlineData("""[ { "frame": 1, "text": "ok" }, { "frame": 3, "pointer": "tap", "x": 1, "y": 1 } ]""", "event 2 (frame 3): \"pointer\" is")]
    [InlineData("""[ { "frame": 2, "pointer": "down" } ]""", "needs numbers \"x\" and \"y\"")]
    [InlineData("""[ { "frame": 2, "pointer": "down", "at": "objek", "x": 3, "y": 4 } ]""", "not both")]
    [InlineData("""[ { "frame": 2, "key": "down", "name": "F13" } ]""", "unknown key \"F13\"")]
    [InlineData("""[ { "frame": 2, "text": "a", "colour": "red" } ]""", "unknown field \"colour\"")]
    [InlineData("""[ { "frame": 2, "text": "a", "screenshot": "x.png" } ]""", "one kind")]
    public void A_bad_play_script_exits_2_before_any_window_opens(string script, string message)
    {
        using var dir = new TempFolder();
        string path = dir.Write("script.json", script);

        // No display: a run that got as far as opening the window would fail with 1, not 2.
        RunResult r = DesktopProgram.Run(["--scene", "latihan_seret", "--play", path, "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_display_the_program_says_so_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is checked on X11 only");
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(["--scene", "main", "--frames", "5", "--data-dir", dir.Path], display: null);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("cannot open a window", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_exits_2_listing_the_scenes()
    {
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(["--scene", "../scenes/main", "--data-dir", dir.Path], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no scene named '../scenes/main'", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("latihan_seret", r.Stderr, StringComparison.Ordinal);
    }
}
