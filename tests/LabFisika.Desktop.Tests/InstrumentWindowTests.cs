/*
 * Works the caliper exercise in the real program and reads the outcome from the JSON state it
 * dumps. Two tests hand the program a script of input by frame number; the third sends real mouse
 * and key events through xdotool to a live window. Where a test needs pixel positions, a short
 * baseline run supplies them, so the later run must use the same scene and window size. Run holds
 * the command line that the scripted and baseline runs share.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>The real program in the caliper exercise, driven by a play script.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class InstrumentWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// The object's path in the state dump; the play script's "at" takes the same path.
    /// </summary>
    private const string Slider = "jangka/alat/rahang_geser";

    [SkippableFact]
    public void Dragging_the_caliper_jaw_50_mm_and_typing_its_reading_shows_benar()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // Five frames with no input show where the slider rests before the drag.
        RunResult baseline = Run(display, dir, "start", frames: 5);
        Assert.True(baseline.ExitCode == 0, baseline.ToString());
        StateDumpFile start = StateDumpFile.Read(dir.File("start.json"));
        DumpedObject slider = start.Object(Slider);

        // The slider is 32 mm wide: that gives pixels per millimetre. It opens at 23.4 mm.
        float pxPerMm = slider.ScreenRect!.Value.Z / 32f;
        Vector2 from = slider.ScreenCentre;
        const int Steps = 10;
        // 50 mm in ten steps is 5 mm a step, so a slider 64 px wide gives 2 px per mm and steps of
        // 10 px. The check below needs a slider wider than 51.2 px.
        float step = 50f * pxPerMm / Steps;
        Assert.True(step > 8f, "each step must pass the drag threshold so none of the drag is lost");

        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 10, ["pointer"] = "down", ["at"] = Slider },
        };
        for (int i = 1; i <= Steps; i++)
        {
            // The moves fall on frames 12 to 21, after the press at 10 and before the release at
            // 26. Each x is reckoned from the start point, so rounding does not add up from step
            // to step.
            script.Add(new JsonObject { ["frame"] = 11 + i, ["pointer"] = "move", ["x"] = from.X + (step * i), ["y"] = from.Y });
        }

        // Released where the last move ended, so the release itself adds no distance.
        script.Add(new JsonObject { ["frame"] = 26, ["pointer"] = "up", ["x"] = from.X + (step * Steps), ["y"] = from.Y });
        script.Add(new JsonObject { ["frame"] = 30, ["pointer"] = "down", ["at"] = "jawaban" });
        script.Add(new JsonObject { ["frame"] = 34, ["pointer"] = "up", ["at"] = "jawaban" });
        // The opening 23.4 mm plus the 50 mm drag gives 73.4. The field is pressed and released
        // first so that it takes the text.
        script.Add(new JsonObject { ["frame"] = 37, ["text"] = "73.4" });
        script.Add(new JsonObject { ["frame"] = 41, ["pointer"] = "down", ["at"] = "cek" });
        script.Add(new JsonObject { ["frame"] = 46, ["pointer"] = "up", ["at"] = "cek" });
        dir.Write("play.json", script.ToJsonString());

        // The run must outlast the script: the last release is at frame 46, which leaves the
        // answer some frames to show before the dump.
        RunResult run = Run(display, dir, "end", frames: 60, "--play", dir.File("play.json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));

        // Turned back into millimetres with the baseline's scale. The tolerance of 0.05 mm is half
        // of the reading's last digit.
        float moved = (end.Object(Slider).ScreenCentre.X - from.X) / pxPerMm;
        Assert.True(Math.Abs(moved - 50f) < 0.05f, $"the jaw moved {moved.ToString(CultureInfo.InvariantCulture)} mm");
        Assert.True(end.Has("benar"), "the right answer did not show 'benar'");
        Assert.False(end.Has("salah"));

        PngImage shot = PngImage.Read(dir.File("end.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, "the screenshot is nearly blank");
    }

    [SkippableFact]
    public void A_replayed_paste_takes_the_scripts_clipboard_text_and_shows_benar()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // The caliper opens at 23.4 mm: the pasted answer is right.
        var script = new JsonArray
        {
            new JsonObject { ["frame"] = 10, ["pointer"] = "down", ["at"] = "jawaban" },
            new JsonObject { ["frame"] = 12, ["pointer"] = "up", ["at"] = "jawaban" },
            new JsonObject { ["frame"] = 15, ["clipboard"] = "23.4" },
            new JsonObject { ["frame"] = 16, ["key"] = "down", ["name"] = "LeftControl" },
            new JsonObject { ["frame"] = 16, ["key"] = "down", ["name"] = "V" },
            new JsonObject { ["frame"] = 18, ["key"] = "up", ["name"] = "V" },
            new JsonObject { ["frame"] = 18, ["key"] = "up", ["name"] = "LeftControl" },
            new JsonObject { ["frame"] = 22, ["pointer"] = "down", ["at"] = "cek" },
            new JsonObject { ["frame"] = 24, ["pointer"] = "up", ["at"] = "cek" },
        };
        // Control is listed before V going down and after V going up, so V is pressed and released
        // while Control is held; the clipboard is filled a frame earlier.
        dir.Write("paste.json", script.ToJsonString());

        RunResult run = Run(display, dir, "end", frames: 40, "--play", dir.File("paste.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(StateDumpFile.Read(dir.File("end.json")).Has("benar"), "the pasted answer did not show 'benar'");
    }

    [SkippableFact]
    public void Real_quick_presses_of_Periksa_count_one_try_per_position_and_answer()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        RunResult baseline = Run(display, dir, "start", frames: 5);
        Assert.True(baseline.ExitCode == 0, baseline.ToString());
        StateDumpFile start = StateDumpFile.Read(dir.File("start.json"));
        // Measured in the baseline run and reused as window coordinates in the live one, which has
        // the same scene and size.
        Vector2 field = start.Object("jawaban").ScreenCentre;
        Vector2 check = start.Object("cek").ScreenCentre;

        using Process p = DesktopProgram.Start(
            ["--scene", "jangka_sorong", "--window", "1280x720", "--data-dir", dir.File("data-live"), "--dump-state", dir.File("live.json")],
            display);
        p.StandardInput.Close();
        // Read from the start so that a full pipe cannot stall the program; the text is used only
        // if the exit code is wrong.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            var wait = Stopwatch.StartNew();
            // Ends on a window, on the program's exit or after a minute; the length check below
            // tells success from the other two.
            while (window.Length == 0 && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(100);
                window = XDoTool.Run(xdotool, display, "search", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }

            Assert.True(window.Length > 0, "the window never appeared");

            // The window shows before the first frame; a dump on request comes from a frame run, with the input read.
            File.Delete(dir.File("live.json"));
            // Signal 10 is SIGUSR1. The old dump is deleted before it is sent, so a file found
            // afterwards is a new one.
            Assert.Equal(0, XDoTool.Kill(p.Id, 10));
            Assert.True(XDoTool.WaitFor(() => File.Exists(dir.File("live.json")), p), "no state dump after SIGUSR1");
            // Moves, then holds the button for 40 ms. Coordinates are cut to whole pixels, 412.7
            // to 412, which is close enough for the middle of an object.
            void Press(Vector2 at)
            {
                XDoTool.Run(xdotool, display, "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
                XDoTool.Run(xdotool, display, "mousedown", "1");
                Thread.Sleep(40);
                XDoTool.Run(xdotool, display, "mouseup", "1");
            }

            // The caliper opens at 23.4 mm: the right answer, then ten quick presses.
            Press(field);
            Thread.Sleep(150);
            XDoTool.Run(xdotool, display, "type", "--delay", "60", "23.4");
            Thread.Sleep(200);
            // The answer stays the same during these presses, so all ten must count as one try.
            for (int i = 0; i < 10; i++)
            {
                Press(check);
                Thread.Sleep(30);
            }

            // One more zero makes it over-precise: wrong, counted once however often it is checked.
            Press(field);
            Thread.Sleep(150);
            // Typed onto the end of what is there, turning 23.4 into 23.40: the same value, but
            // one digit more than the exercise accepts.
            XDoTool.Run(xdotool, display, "type", "--delay", "60", "0");
            Thread.Sleep(200);
            for (int i = 0; i < 3; i++)
            {
                Press(check);
                Thread.Sleep(30);
            }

            Thread.Sleep(400);
            using (Process kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            // The dump is read only after the program has ended, so that it is not parsed
            // half-written.
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(dir.File("live.json")));
        // An object missing from the dump makes First throw, which fails the test; a null text is
        // read as empty.
        string Text(string path) => dump.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString() == path).GetProperty("text").GetString() ?? "";
        Assert.Equal("23.40", Text("jawaban"));
        // Thirteen presses make two tries: ten on 23.4 count as one right, three on 23.40 as one
        // wrong. Counting each press would give 10 of 13.
        Assert.Equal("Benar: 1 dari 2", Text("skor"));
        Assert.Contains("tepat satu angka", Text("diagnosa"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The fixed step of 0.016 s ties time to frames, so 60 frames are 0.96 s of program time
    /// however fast the machine is. The name keeps each run's data folder, dump and picture apart
    /// within one test.
    /// </summary>
    private static RunResult Run(string display, TempFolder dir, string name, int frames, params string[] more) =>
        DesktopProgram.Run(
            [
                "--scene", "jangka_sorong", "--window", "1280x720", "--fixed-dt", "0.016", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data-" + name), "--dump-state", dir.File(name + ".json"), "--screenshot", dir.File(name + ".png"), .. more,
            ],
            display);
}
