/*
 * Starts the built program as a child process on a private virtual display and checks what its
 * windows show, mostly through the JSON state dump it writes. Layout tests run for a fixed number
 * of frames and read the dump after exit. Interactive tests leave the program running, drive it
 * with xdotool and signals, and kill it in a finally block if it is still alive. Each test has its
 * own temporary folder, and runs that share its data directory also share what the program
 * remembers between starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>A screen wide enough for the widest window these tests open.</summary>
public sealed class WideDisplay : IDisposable
{
    /// <summary>
    /// The widest window is 2560x1080, so this screen leaves 40 pixels of width and 120 of height
    /// to spare.
    /// </summary>
    private readonly VirtualDisplay _display = VirtualDisplay.Private("-screen", "0", "2600x1200x24");

    /// <summary>
    /// Skip.If ends the test when there is a reason to skip, so Display is read only when there is
    /// none.
    /// </summary>
    public string RequireDisplay()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        return _display.Display!;
    }

    public void Dispose() => _display.Dispose();
}

/// <summary>Every scene in windows of every shape, the first-run welcome, and the quit question, in the real window.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class FittingWindowTests(WideDisplay wide) : IClassFixture<WideDisplay>
{
    /// <summary>
    /// Reads the names from the content folder beside the built program, so a newly shipped scene
    /// is tested without a change here. Sorting keeps the cases in one order whatever the file
    /// system returns.
    /// </summary>
    private static IEnumerable<string> ShippedScenes() =>
        Directory.GetFiles(Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content", "scenes"), "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Order(StringComparer.Ordinal)!;

    /// <summary>
    /// One window narrower than 16:9 (1024x768, about 1.33) and one wider (2560x1080, about 2.37),
    /// so that the layout is tried on both sides of 1280x720.
    /// </summary>
    public static TheoryData<string, int, int> ScenesAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string scene in ShippedScenes())
        {
            data.Add(scene, 1024, 768);
            data.Add(scene, 2560, 1080);
        }

        return data;
    }

    private static RunResult Run(string display, string data, params string[] args) =>
        DesktopProgram.Run(["--data-dir", data, .. args], display);

    /// <summary>Whether an object of the dump sits in a scroll view, whose content reaches past its window by design.</summary>
    private static bool InScrollView(string path, HashSet<string> scrollViews)
    {
        // Cuts the path at each slash from the right: "a/b/c" looks up "a/b", then "a". The full
        // path is not looked up, so a scroll view itself must still fit the window unless it lies
        // in another one.
        for (int i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
        {
            if (scrollViews.Contains(path[..i]))
            {
                return true;
            }
        }

        return false;
    }

    [SkippableTheory]
    [MemberData(nameof(ScenesAndWindows))]
    public void Every_object_shown_lies_inside_the_window(string scene, int width, int height)
    {
        string display = wide.RequireDisplay();
        using var dir = new TempFolder();
        // Thirty fixed steps of 0.05 give the scene 1.5 seconds of its own time before the dump,
        // however fast the machine is.
        RunResult r = Run(display, dir.File("data"), "--scene", scene, "--window", $"{width}x{height}", "--frames", "30", "--fixed-dt", "0.05", "--dump-state", dir.File("end.json"));
        Assert.True(r.ExitCode == 0, r.ToString());

        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(dir.File("end.json")));
        JsonElement[] objects = [.. dump.RootElement.GetProperty("objects").EnumerateArray()];
        // Collected before the main loop, so the check on ancestors does not depend on the order
        // of objects in the dump.
        HashSet<string> scrollViews = [.. objects
            .Where(o => o.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == "scroll_view"))
            .Select(o => o.GetProperty("path").GetString()!)];
        List<string> outside = [];
        int seen = 0;
        foreach (JsonElement o in objects)
        {
            string path = o.GetProperty("path").GetString()!;
            if (!o.GetProperty("activeInHierarchy").GetBoolean() || InScrollView(path, scrollViews))
            {
                continue;
            }

            foreach (string key in new[] { "screenRect", "drawnRect" })
            {
                // An object may lack either rectangle, or have a value that is not an array; then
                // there is nothing to measure.
                if (!o.TryGetProperty(key, out JsonElement rect) || rect.ValueKind != JsonValueKind.Array)
                {
                    continue;
                }

                float x = rect[0].GetSingle(), y = rect[1].GetSingle(), w = rect[2].GetSingle(), h = rect[3].GetSingle();
                // Counted before the backdrop exemption, so a backdrop adds to the total as well.
                seen++;

                // A backdrop over the whole window (a pop-up's dimming) is meant to reach past it.
                if (x <= 0 && y <= 0 && x + w >= width && y + h >= height)
                {
                    continue;
                }

                // Half a pixel is allowed for rounding: at width 1024 a right edge at 1024.4
                // passes and one at 1025 is reported. A strip that spans only the width is not
                // exempt as a backdrop and is measured here.
                if (x < -0.5f || y < -0.5f || x + w > width + 0.5f || y + h > height + 0.5f)
                {
                    outside.Add(string.Create(CultureInfo.InvariantCulture, $"{path} {key} [{x:0}, {y:0}, {w:0}, {h:0}]"));
                }
            }
        }

        // Without a minimum, a dump with no rectangles would pass because nothing was found
        // outside.
        Assert.True(seen >= 3, $"{scene}: only {seen} rectangles in the dump");
        Assert.True(outside.Count == 0, $"{scene} at {width}x{height}, outside the window:\n" + string.Join("\n", outside));
    }

    [SkippableFact]
    public void The_welcome_shows_on_the_first_start_only()
    {
        string display = wide.RequireDisplay();
        using var dir = new TempFolder();
        // Every call uses the same data directory and changes only the dump's name, so a
        // difference between runs comes from what an earlier run stored. The order of the calls
        // below therefore matters.
        bool Shown(string dump)
        {
            RunResult r = Run(display, dir.File("data"), "--scene", "main", "--frames", "5", "--dump-state", dir.File(dump));
            Assert.True(r.ExitCode == 0, r.ToString());
            return StateDumpFile.Read(dir.File(dump)).Has("informasi");
        }

        Assert.True(Shown("first.json"));
        Assert.False(Shown("second.json"));
        Assert.False(Shown("third.json"));
    }

    [SkippableFact]
    public void Keluar_asks_first_even_when_the_press_slides_off_it_and_only_yes_quits()
    {
        string xdotool = XDoTool.Require();
        string display = wide.RequireDisplay();
        using var dir = new TempFolder();

        // Not the first start: the welcome does not cover the menu.
        Assert.Equal(0, Run(display, dir.File("data"), "--scene", "main", "--frames", "3").ExitCode);

        using Process p = DesktopProgram.Start(
            ["--scene", "main", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")], display);
        p.StandardInput.Close();
        // Both pipes are read from the start, since a child that fills an unread pipe would block
        // on its next write.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            Thread.Sleep(1000);

            // World to window pixels at 1280x720: 72 a unit, the origin in the middle.
            string[] At(float x, float y) =>
                [(640 + (x * 72)).ToString("0", CultureInfo.InvariantCulture), (360 - (y * 72)).ToString("0", CultureInfo.InvariantCulture)];
            // At turns world into window pixels and flips y, which grows downwards there: (6.4,
            // -2.75) becomes 640 + 460.8 and 360 + 198, rounded to 1101, 558.
            void Move(string[] at) => XDoTool.Run(xdotool, display, "mousemove", "--window", window, at[0], at[1]);
            // The pauses keep move, press and release apart, so the running program can see each
            // one in turn; the longer last one lets the scene react before the next click.
            void Click(string[] at)
            {
                Move(at);
                Thread.Sleep(100);
                XDoTool.Run(xdotool, display, "mousedown", "1");
                Thread.Sleep(100);
                XDoTool.Run(xdotool, display, "mouseup", "1");
                Thread.Sleep(400);
            }

            // Pressed on Keluar, carried off it and let go over the exercises.
            Move(At(6.4f, -2.75f));
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // Ten steps carry the pointer to world (0.4, 0.25), pixel 669, 342, with the button
            // held all the way.
            for (int i = 1; i <= 10; i++)
            {
                Thread.Sleep(30);
                Move(At(6.4f - (0.6f * i), -2.75f + (0.3f * i)));
            }

            XDoTool.Run(xdotool, display, "mouseup", "1");
            Thread.Sleep(500);
            Assert.False(p.HasExited, "the slide-off press quit");

            // The order matters: Tidak closes the question left by the slide-off press, Keluar
            // opens it again, and only the third click, on Ya, may end the program.
            Click(At(1.9f, -0.95f));
            Click(At(6.4f, -2.75f));
            Click(At(-1.9f, -0.95f));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "Ya, keluar did not quit");
            // The message is built even when the check passes, so both reads are waited for here;
            // they end because the program has exited and closed its pipes.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
        }
        finally
        {
            // A failed assertion above would otherwise leave the program and its window on the
            // display that the other tests of this class use.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        // It quit from the open question, asked a second time after Tidak closed the first.
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));
        Assert.True(end.Has("tanya_keluar"));
        Assert.Equal("main", end.Scene);
    }

    [SkippableFact]
    public void A_window_resized_while_it_runs_refits_the_camera()
    {
        string xdotool = XDoTool.Require();
        string display = wide.RequireDisplay();
        using var dir = new TempFolder();
        string dump = dir.File("now.json");
        using Process p = DesktopProgram.Start(
            ["--scene", "latihan_seret", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump], display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            // Resizes the running window, asks for a fresh dump by signal and returns the camera
            // size found in it.
            float SizeAfterResize(int width, int height)
            {
                // The old dump must go first, or the wait below could accept the size from before
                // this resize.
                File.Delete(dump);
                XDoTool.Run(xdotool, display, "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(800);
                // Signal 10 is SIGUSR1 on Linux, on which the program writes its state and keeps
                // running; signal 15 further down is SIGTERM, which must end it with exit code 0.
                Assert.Equal(0, XDoTool.Kill(p.Id, 10));
                float size = float.NaN;
                Assert.True(
                    XDoTool.WaitFor(
                        () =>
                        {
                            try
                            {
                                using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
                                JsonElement cam = d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Main Camera");
                                size = cam.GetProperty("size").GetSingle();
                                return true;
                            }
                            catch (Exception e) when (e is IOException or JsonException)
                            {
                                // The file may not exist yet or be only half written; both mean
                                // try again. Any other error, such as a dump without "Main
                                // Camera", is not caught here.
                                return false;
                            }
                        },
                        p),
                    "no dump after SIGUSR1");
                return size;
            }

            // Size is half the visible height, so half the width is size times aspect: 6.64 x 4/3
            // is about 8.85 units, close to the 8.89 of size 5 at 1280x720. A narrow window thus
            // gets a larger size to keep the width in view, while the wide one stays at 5. Going
            // narrow, wide and narrower again shows that the size can shrink back as well as grow.
            Assert.Equal(6.64f, SizeAfterResize(1024, 768));
            Assert.Equal(5f, SizeAfterResize(2560, 1080));
            Assert.Equal(5.55f, SizeAfterResize(1280, 800));
            Assert.Equal(0, XDoTool.Kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }
}
