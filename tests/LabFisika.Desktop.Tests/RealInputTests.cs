/*
 * Sends fast clicks and key taps to the running program and proves from its files that none was
 * lost. The first test works on the micrometer screen: it takes positions and a baseline reading
 * from a live dump, sends the input, and after SIGTERM compares the final state and the recorded
 * input with the numbers sent. The second starts the program afresh three times and taps Escape
 * once as soon as the window exists. Text, Centre and Reading take their values from dumps through
 * LiveDump.Obj, which finds active objects and throws when there is none.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Real X input, as xdotool sends it: clicks and key taps that come and go between two frames
/// (a touchpad tap, a quick finger) are never lost.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class RealInputTests(WindowFixture fixture)
{
    private const int SigTerm = 15;
    /// <summary>
    /// Path of the object whose vertical scroll holds the reading: a scroll of 0.5 means 12.5 mm.
    /// </summary>
    private const string Thimble = "mikro/gerak/skala_nonius/alat";

    [SkippableFact]
    public void Zero_length_clicks_quick_key_taps_and_a_Ctrl_A_chord_all_reach_the_micrometer_screen()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string dump = dir.File("state.json");
        // The program records its input events here; the file is read after the exit to count the
        // presses and releases that arrived.
        string record = dir.File("input.json");
        using Process p = DesktopProgram.Start(
            ["--scene", "mikrometer", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump, "--record", record],
            display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            JsonDocument start = LiveDump.Inspect(p, dump);
            (float cekX, float cekY) = Centre(start, "cek");
            (float fieldX, float fieldY) = Centre(start, "jawaban");
            // The starting value is read rather than assumed, so the final check rests on the
            // change alone.
            double before = Reading(start);

            // 20 clicks with no time held, one right after the other: each one reaches the frame
            // (the empty field makes each a check that counts no try).
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, Px(cekX), Px(cekY));
            for (int i = 0; i < 20; i++)
            {
                XDoTool.Run(xdotool, display, "click", "1");
            }

            // Quick taps of Up, a frame or two apart, with the pointer off the controls.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "1100", "300");
            for (int i = 0; i < 6; i++)
            {
                XDoTool.Run(xdotool, display, "key", "Up");
                Thread.Sleep(40);
            }

            // Typing into the answer field: Backspace taps, then Ctrl+A and a digit replaces all.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, Px(fieldX), Px(fieldY));
            // Gives the field the keyboard. This click lies away from the "cek" button, so it
            // stays out of the count of 20.
            XDoTool.Run(xdotool, display, "click", "1");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "type", "--delay", "30", "12345678901");
            // Eleven characters were typed and ten are deleted, which leaves the leading "1"; a
            // lost tap would leave more.
            for (int i = 0; i < 10; i++)
            {
                XDoTool.Run(xdotool, display, "key", "BackSpace");
                Thread.Sleep(40);
            }

            Thread.Sleep(100);
            // Taken before Ctrl+A, because the replacement wipes out the evidence of the Backspace
            // taps.
            JsonDocument typed = LiveDump.Inspect(p, dump);
            // If the chord were lost, the digit would be added to the remaining "1" and the field
            // would not read "7".
            XDoTool.Run(xdotool, display, "key", "ctrl+a");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "type", "7");

            // Up reaches the micrometer while the field has the keyboard.
            XDoTool.Run(xdotool, display, "key", "Up");
            Thread.Sleep(300);

            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");

            using JsonDocument end = JsonDocument.Parse(File.ReadAllText(dump));
            // The 20 clicks on the empty field must leave both numbers at zero.
            Assert.Equal("Benar: 0 dari 0", Text(end, "skor"));
            using JsonDocument input = JsonDocument.Parse(File.ReadAllText(record));
            (string x, string y) cek = (Px(cekX), Px(cekY));
            // Counts pointer events of one kind at the button's exact pixel. Entries without a
            // "pointer" property are passed over, and the coordinates are compared as text, so
            // they must be recorded as whole numbers.
            int Count(string what) => input.RootElement.EnumerateArray().Count(e =>
                e.TryGetProperty("pointer", out JsonElement kind) && kind.GetString() == what
                && e.GetProperty("x").ToString() == cek.x && e.GetProperty("y").ToString() == cek.y);
            Assert.Equal(20, Count("down"));
            Assert.Equal(20, Count("up"));
            Assert.Equal("1", Text(typed, "jawaban"));
            Assert.Equal("7", Text(end, "jawaban"));
            // Seven taps of Up, six with the field idle and one while it has the keyboard, add
            // 0.01 mm each: 3.21 would become 3.28. Rounding absorbs the float error of the scroll
            // value.
            Assert.Equal(Math.Round(before + 0.07, 2), Math.Round(Reading(end), 2));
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
    public void Escape_tapped_as_soon_as_the_drag_exercise_opens_goes_back_every_time()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        // Each pass has its own process and data folder, so nothing carries over from one start to
        // the next.
        for (int start = 0; start < 3; start++)
        {
            using var dir = new TempFolder();
            string dump = dir.File("state.json");
            using Process p = DesktopProgram.Start(
                ["--scene", "latihan_seret", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump],
                display);
            p.StandardInput.Close();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            try
            {
                XDoTool.WaitForWindow(xdotool, display, p);
                // Sent once and not repeated while waiting, so a lost key cannot be covered up by
                // a later one.
                XDoTool.Run(xdotool, display, "key", "Escape");

                // The window shows before the first frame: on a busy machine the key waits there a while.
                var wait = Stopwatch.StartNew();
                // Ends when the menu is reached, after 30 seconds, or when the process exits. It
                // asserts no scene itself; the final dump decides that below.
                while (wait.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited)
                {
                    using JsonDocument now = LiveDump.Inspect(p, dump);
                    if (now.RootElement.GetProperty("scene").GetString() == "main")
                    {
                        break;
                    }

                    Thread.Sleep(100);
                }

                Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
                using JsonDocument end = JsonDocument.Parse(File.ReadAllText(dump));
                // The message counts starts from 1, to tell which of the three failed.
                Assert.True(end.RootElement.GetProperty("scene").GetString() == "main", $"start {start + 1}: Escape was not seen");
            }
            finally
            {
                // Runs in each pass, so a failed start leaves no window behind.
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
            }
        }
    }



    private static string? Text(JsonDocument dump, string path) => LiveDump.Obj(dump, path).GetProperty("text").GetString();

    /// <summary>
    /// Clicks are aimed at the middle of the object's current rectangle, so the test follows a
    /// control if the layout moves it.
    /// </summary>
    private static (float X, float Y) Centre(JsonDocument dump, string path)
    {
        JsonElement r = LiveDump.Obj(dump, path).GetProperty("screenRect");
        return (r[0].GetSingle() + (r[2].GetSingle() / 2f), r[1].GetSingle() + (r[3].GetSingle() / 2f));
    }

    // The micrometer reads 25 mm over its vertical scroll range.
    private static double Reading(JsonDocument dump) => LiveDump.Obj(dump, Thimble).GetProperty("scroll")[1].GetSingle() * 25.0;

    /// <summary>
    /// The same text is used to send a position and to find it in the recording, so both sides
    /// round alike.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
