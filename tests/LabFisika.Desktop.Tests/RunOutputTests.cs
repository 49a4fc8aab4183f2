/*
 * Runs the program for a few frames and checks what its caller can see afterwards: the exit code,
 * the error output and the statistics file. Two tests make an output path impossible to write and
 * expect exit code 1 with a message, once for the command-line options and once for a screenshot
 * ordered by a play script. The third lets a run succeed and checks that the figures in its
 * statistics agree with one another.
 */
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>What a run leaves behind for the script that started it: files, statistics, the exit code.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RunOutputTests(WindowFixture fixture)
{
    [SkippableTheory]
    [InlineData("--dump-state", "state dump")]
    [InlineData("--screenshot", "screenshot")]
    [InlineData("--stats", "frame statistics")]
    public void An_output_that_cannot_be_written_makes_the_run_exit_1(string option, string what)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // A folder that cannot be made: its parent is a file.
        string blocked = Path.Combine(dir.Write("plain-file", "x"), "out");

        RunResult r = DesktopProgram.Run(["--scene", "main", "--frames", "3", "--data-dir", dir.File("data"), option, blocked], display);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"{what} '{blocked}' could not be written", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_screenshot_asked_for_by_the_play_script_that_cannot_be_written_makes_the_run_exit_1()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string blocked = Path.Combine(dir.Write("plain-file", "x"), "shot.png");
        // Serialize adds the quotes and escapes the path, so the script stays valid JSON whatever
        // the temporary folder is called.
        dir.Write("script.json", $$"""[ { "frame": 2, "screenshot": {{JsonSerializer.Serialize(blocked)}} } ]""");

        RunResult r = DesktopProgram.Run(["--scene", "main", "--frames", "4", "--play", dir.File("script.json"), "--data-dir", dir.File("data")], display);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("could not be written", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Stats_count_every_frame_and_give_ordered_figures_for_each_part_of_it()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(
            ["--scene", "latihan_seret", "--window", "800x600", "--frames", "90", "--data-dir", dir.File("data"), "--stats", dir.File("stats.json")],
            display);

        Assert.True(r.ExitCode == 0, r.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dir.File("stats.json")));
        JsonElement s = doc.RootElement;
        Assert.Equal("latihan_seret", s.GetProperty("scene").GetString());
        Assert.Equal(90, s.GetProperty("frames").GetInt32());
        Assert.Equal((800, 600), (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32()));
        Assert.Equal(30, s.GetProperty("steadyFrames").GetInt32());
        double seconds = s.GetProperty("seconds").GetDouble();
        // Frame rate must follow from the reported length: 90 frames in 1.5 s are 60 per second,
        // within 0.05.
        Assert.Equal(90 / seconds, s.GetProperty("fps").GetDouble(), 0.05);
        double parts = 0;
        foreach (string part in new[] { "update", "draw", "present", "frame" })
        {
            JsonElement p = s.GetProperty(part);
            double mean = p.GetProperty("meanMs").GetDouble();
            double median = p.GetProperty("medianMs").GetDouble();
            double p99 = p.GetProperty("p99Ms").GetDouble();
            double max = p.GetProperty("maxMs").GetDouble();
            // An idle scene is not drawn again while it looks the same: most draws take no time.
            bool drawn = part == "draw";
            // The mean is held only against the maximum, since a few slow frames can lift it above
            // the median. For "draw" the median may be 0, yet its mean must be positive, so at
            // least one frame was drawn.
            Assert.True(mean > 0 && (drawn ? median >= 0 : median > 0) && median <= p99 && p99 <= max && mean <= max, $"{part}: mean {mean}, median {median}, p99 {p99}, max {max}");
            // "frame" is the whole that the other three are compared with, so it stays out of
            // their sum.
            parts += part == "frame" ? 0 : mean;
        }

        // The parts make up the frame; the frame's mean times the count is the run's length.
        Assert.Equal(s.GetProperty("frame").GetProperty("meanMs").GetDouble(), parts, 0.01);
        // 5 ms over 90 frames allows about 0.055 ms of rounding in the mean.
        Assert.Equal(seconds * 1000, 90 * s.GetProperty("frame").GetProperty("meanMs").GetDouble(), 5.0);
    }
}
