using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>The real program in the caliper exercise, driven by a play script.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class InstrumentWindowTests(WindowFixture fixture)
{
    private const string Slider = "jangka/alat/rahang_geser";

    [SkippableFact]
    public void Dragging_the_caliper_jaw_50_mm_and_typing_its_reading_shows_benar()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        RunResult baseline = Run(display, dir, "start", frames: 5);
        Assert.True(baseline.ExitCode == 0, baseline.ToString());
        StateDumpFile start = StateDumpFile.Read(dir.File("start.json"));
        DumpedObject slider = start.Object(Slider);

        // The slider is 32 mm wide: that gives pixels per millimetre. It opens at 23.4 mm.
        float pxPerMm = slider.ScreenRect!.Value.Z / 32f;
        Vector2 from = slider.ScreenCentre;
        const int Steps = 10;
        float step = 50f * pxPerMm / Steps;
        Assert.True(step > 8f, "each step must pass the drag threshold so none of the drag is lost");

        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 10, ["pointer"] = "down", ["at"] = Slider },
        };
        for (int i = 1; i <= Steps; i++)
        {
            script.Add(new JsonObject { ["frame"] = 11 + i, ["pointer"] = "move", ["x"] = from.X + (step * i), ["y"] = from.Y });
        }

        script.Add(new JsonObject { ["frame"] = 26, ["pointer"] = "up", ["x"] = from.X + (step * Steps), ["y"] = from.Y });
        script.Add(new JsonObject { ["frame"] = 30, ["pointer"] = "down", ["at"] = "jawaban" });
        script.Add(new JsonObject { ["frame"] = 34, ["pointer"] = "up", ["at"] = "jawaban" });
        script.Add(new JsonObject { ["frame"] = 37, ["text"] = "73.4" });
        script.Add(new JsonObject { ["frame"] = 41, ["pointer"] = "down", ["at"] = "cek" });
        script.Add(new JsonObject { ["frame"] = 46, ["pointer"] = "up", ["at"] = "cek" });
        dir.Write("play.json", script.ToJsonString());

        RunResult run = Run(display, dir, "end", frames: 60, "--play", dir.File("play.json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));

        float moved = (end.Object(Slider).ScreenCentre.X - from.X) / pxPerMm;
        Assert.True(Math.Abs(moved - 50f) < 0.05f, $"the jaw moved {moved.ToString(CultureInfo.InvariantCulture)} mm");
        Assert.True(end.Has("benar"), "the right answer did not show 'benar'");
        Assert.False(end.Has("salah"));

        PngImage shot = PngImage.Read(dir.File("end.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, "the screenshot is nearly blank");
    }

    private static RunResult Run(string display, TempFolder dir, string name, int frames, params string[] more) =>
        DesktopProgram.Run(
            [
                "--scene", "jangka_sorong", "--window", "1280x720", "--fixed-dt", "0.016", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data-" + name), "--dump-state", dir.File(name + ".json"), "--screenshot", dir.File(name + ".png"), .. more,
            ],
            display);
}
