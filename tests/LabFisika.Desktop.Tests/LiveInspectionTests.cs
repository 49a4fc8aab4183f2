/*
 * Checks input and inspection on a small scene of its own, an input field above a scroll view, run
 * from a temporary content folder. One test replays a hand-written play script, one sends SIGUSR1
 * to a live run and reads the dump it writes, and one records real xdotool input and replays the
 * recording. Content builds the folder and Args gives every run the same scene, window size and
 * fixed step, which is what lets a recorded run and its replay be compared exactly. The live runs
 * have no frame limit, so they go on until SIGTERM, and their exit dump is read only after that.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Typing, scrolling and the wheel through play scripts; a live run inspected with SIGUSR1; and
/// real input recorded with --record that replays to the same end state.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class LiveInspectionTests(WindowFixture fixture)
{
    /// <summary>
    /// True for Linux on common processors; other systems number it differently, so the test that
    /// sends it is skipped there.
    /// </summary>
    private const int SigUsr1 = 10;
    private const int SigTerm = 15;

    // An input field above a scroll view whose 16-unit content shows 6 units at a time.
    private const string WidgetScene = """
        {
          "camera": { "size": 5, "background": "#0f2340" },
          "objects": [
            { "name": "isian", "position": [0, 2.5],
              "components": [ { "type": "input_field", "size": [6, 1], "placeholder": "ketik di sini" } ] },
            { "id": "gulir", "name": "gulir", "position": [0, -1.5],
              "components": [ { "type": "scroll_view", "size": [6, 3], "vertical": false, "color": "#ffffff", "content": { "ref": "isi" } } ],
              "children": [
                { "id": "isi", "name": "isi", "position": [5, 0],
                  "components": [ { "type": "ui_image", "size": [16, 3], "color": "#c8ddf5" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Makes the least content the program needs here: the shipped fonts and the one test scene,
    /// saved under the name that Args passes to --scene. The caller owns the folder and must
    /// dispose it.
    /// </summary>
    private static TempFolder Content()
    {
        var dir = new TempFolder();
        // The shipped content lies beside the program's DLL.
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        Directory.CreateDirectory(dir.File("content/scenes"));
        Directory.CreateDirectory(dir.File("content/fonts"));
        foreach (string font in Directory.EnumerateFiles(Path.Combine(shipped, "fonts")))
        {
            File.Copy(font, dir.File("content/fonts/" + Path.GetFileName(font)));
        }

        dir.Write("content/scenes/uji.json", WidgetScene);
        return dir;
    }

    /// <summary>
    /// Options a test adds go last. The data folder is fixed for each TempFolder, so two runs in
    /// one test share it.
    /// </summary>
    private static string[] Args(TempFolder dir, params string[] more) =>
        ["--content", dir.File("content"), "--scene", "uji", "--window", "1280x720", "--fixed-dt", "0.02", "--data-dir", dir.File("data"), .. more];

    /// <summary>
    /// The element returned is a view into the dump and can be read only while the document is not
    /// disposed. A missing path throws.
    /// </summary>
    private static JsonElement Obj(JsonDocument dump, string path) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);

    [SkippableFact]
    public void A_play_script_types_into_a_field_drags_a_scroll_view_and_turns_the_wheel()
    {
        string display = fixture.RequireDisplay();
        using TempFolder dir = Content();

        // Window pixels at 1280x720, 72 per unit: the field at (640, 180), the view's middle at (640, 468).
        dir.Write("play.json", """
            [
              { "frame": 5, "pointer": "down", "at": "isian" },
              { "frame": 7, "pointer": "up", "at": "isian" },
              { "frame": 9, "text": "Kecepatan 12,5 m/s" },
              { "frame": 10, "key": "down", "name": "Backspace" },
              { "frame": 11, "key": "repeat", "name": "Backspace" },
              { "frame": 12, "key": "repeat", "name": "Backspace" },
              { "frame": 13, "key": "up", "name": "Backspace" },
              { "frame": 15, "text": "é" },
              { "frame": 20, "pointer": "down", "x": 700, "y": 468 },
              { "frame": 22, "pointer": "move", "x": 650, "y": 468 },
              { "frame": 24, "pointer": "move", "x": 556, "y": 468 },
              { "frame": 26, "pointer": "up", "x": 556, "y": 468 },
              { "frame": 30, "wheel": -2 }
            ]
            """);
        // Ten frames follow the wheel event on frame 30, so its effect is in the dump.
        RunResult run = DesktopProgram.Run(Args(dir, "--frames", "40", "--play", dir.File("play.json"), "--dump-state", dir.File("end.json")), display);
        Assert.True(run.ExitCode == 0, run.ToString());

        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(dir.File("end.json")));
        // One key press and two repeats remove the three characters of "m/s" but leave the space
        // before it, and the accented letter lands after that space. It also shows that text
        // outside ASCII gets through.
        Assert.Equal("Kecepatan 12,5 é", Obj(dump, "isian").GetProperty("text").GetString());

        // Dragged 144 px = 2 units of the 10 that can travel, then the wheel: 2 notches of 0.5 units.
        float h = Obj(dump, "gulir").GetProperty("scroll")[0].GetSingle();
        // The content is 16 units wide in a view of 6, so 10 can travel. It is placed at x = 5,
        // which puts its left edge at 5 - 8 = -3, level with the view's, so scrolling starts at 0.
        // The drag adds 2 / 10 and the wheel 1 / 10, giving 0.3; the tolerance is a tenth of a
        // unit, about 7 pixels.
        Assert.InRange(h, 0.3f - 0.01f, 0.3f + 0.01f);
    }

    [SkippableFact]
    public void SIGUSR1_writes_the_dump_at_once_and_the_run_goes_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "SIGUSR1 is Linux's number here");
        string display = fixture.RequireDisplay();
        using TempFolder dir = Content();
        // This screenshot is only a signal: once it exists, the frame loop is running. A SIGUSR1
        // that came before the program had a handler would end the process, as that is the
        // signal's default action.
        string ready = dir.File("ready.png");
        // Serialize adds the quotes and escapes the path, so any temporary folder name gives valid
        // JSON.
        dir.Write("ready.json", $$"""[ { "frame": 3, "screenshot": {{JsonSerializer.Serialize(ready)}} } ]""");
        string dump = dir.File("now.json");
        using Process p = DesktopProgram.Start(Args(dir, "--play", dir.File("ready.json"), "--dump-state", dump), display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(XDoTool.WaitFor(() => File.Exists(ready), p), "the program never reached frame 3");
            Assert.Equal(0, XDoTool.Kill(p.Id, SigUsr1));
            // The run has no frame limit and has not been told to stop, so a dump at this point
            // can only come from the signal.
            Assert.True(XDoTool.WaitFor(() => File.Exists(dump), p), "no dump after SIGUSR1");
            long first = FrameOf(dump);
            // Lets some frames pass, so that the dump at exit can carry a higher frame number than
            // this one.
            Thread.Sleep(300);
            Assert.False(p.HasExited, "the run ended after SIGUSR1");

            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
            // The exit dump goes to the same path. A strictly higher frame shows that the loop
            // kept advancing after the signal, which a process that is merely alive would not.
            Assert.True(FrameOf(dump) > first, "the dump at exit is no later than the one SIGUSR1 wrote");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    [SkippableFact]
    public void Real_input_recorded_with_record_replays_to_the_same_end_state()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using TempFolder dir = Content();
        string ready = dir.File("ready.png");
        using Process p = DesktopProgram.Start(Args(dir, "--record", dir.File("rec.json"), "--dump-state", dir.File("recorded.json")), display);
        p.StandardInput.Close();
        // Read from the start so that a full pipe cannot stall the program while input is being
        // sent.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            Assert.True(
                XDoTool.WaitFor(
                    () =>
                    {
                        // The lambda sets the outer variable, so the id is in hand as soon as the
                        // wait succeeds; an empty search result makes it try again.
                        window = XDoTool.Run(xdotool, display, "search", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                        return window.Length > 0;
                    },
                    p),
                "the window never appeared");
            // The window can be found before the scene in it is ready for a click.
            Thread.Sleep(500);

            // A click on the field, a word typed, a slow drag across the scroll view.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "640", "180");
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // Holding the button for a moment puts press and release on different frames, and the
            // click must be over before the typing starts.
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "type", "--delay", "60", "23.4");
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "700", "468");
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // Fourteen moves of 10 pixels, from 700 to 560, spaced 30 ms apart so that they spread
            // over many frames and read as a drag, not a jump.
            for (int x = 690; x >= 560; x -= 10)
            {
                Thread.Sleep(30);
                XDoTool.Run(xdotool, display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "468");
            }

            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            // Lets the release be handled and recorded before the program is stopped.
            Thread.Sleep(400);
            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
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

        using JsonDocument recorded = JsonDocument.Parse(File.ReadAllText(dir.File("recorded.json")));
        // The recorded run is checked on its own first; otherwise two runs in which nothing
        // happened would agree and pass.
        Assert.Equal("23.4", Obj(recorded, "isian").GetProperty("text").GetString());
        float h = Obj(recorded, "gulir").GetProperty("scroll")[0].GetSingle();
        // Kept loose because real input has no exact timing: 140 pixels are about 1.9 units of the
        // 10 that travel, so a full drag gives roughly 0.19.
        Assert.True(h > 0.1f, $"the drag did not scroll ({h})");

        // The replay runs for as many frames as the recording did, so both dumps show the same
        // moment.
        long frames = recorded.RootElement.GetProperty("frame").GetInt64();
        RunResult replay = DesktopProgram.Run(
            Args(dir, "--play", dir.File("rec.json"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump-state", dir.File("replayed.json")),
            display);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        using JsonDocument replayed = JsonDocument.Parse(File.ReadAllText(dir.File("replayed.json")));
        Assert.Equal("23.4", Obj(replayed, "isian").GetProperty("text").GetString());
        // Compared without a tolerance: the same input on the same frames with the same fixed step
        // has to give the same number, and any drift is a failure.
        Assert.Equal(h, Obj(replayed, "gulir").GetProperty("scroll")[0].GetSingle());
        // The positions are compared as JSON text, so every digit written must agree.
        Assert.Equal(Obj(recorded, "gulir/isi").GetProperty("position").ToString(), Obj(replayed, "gulir/isi").GetProperty("position").ToString());
    }

    /// <summary>
    /// Reads the frame number from a dump that the running program may still be writing. An empty
    /// or cut-off file raises JsonException and is read again after 50 ms, up to 20 times, about a
    /// second in all; on the next failure the filter is false and the exception reaches the test.
    /// </summary>
    private static long FrameOf(string dump)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
                return d.RootElement.GetProperty("frame").GetInt64();
            }
            catch (JsonException) when (attempt < 20)
            {
                // Caught mid-write: read again.
                Thread.Sleep(50);
            }
        }
    }
}
