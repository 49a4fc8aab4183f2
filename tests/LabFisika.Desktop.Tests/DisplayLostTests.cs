/*
 * Starts the program on a private virtual display and lets a play script take a screenshot at
 * frame 3 as the sign that it is drawing. It then closes or kills the window with xdotool, or
 * stops the display server itself. No frame limit is passed, so losing the display is what ends
 * the run. The display must be private because the "server" case destroys it. What is left on disk
 * is checked once the process has ended.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>The display goes away under a running program: it still flushes and writes what it can, then exits 1.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class DisplayLostTests
{
    [SkippableTheory]
    [InlineData("windowkill")]
    [InlineData("windowclose")]
    [InlineData("server")]
    public void A_lost_display_ends_with_exit_1_its_preferences_flushed_its_dump_written_and_a_log_line(string how)
    {
        string? xdotool = XDoTool.Find();
        // Stopping the server needs no tool, so that case still runs where xdotool is missing.
        Skip.If(xdotool is null && how != "server", "xdotool is not installed (apt-get install xdotool)");
        var server = VirtualDisplay.Private("-screen", "0", "1280x720x24");
        bool serverGone = false;
        using var dir = new TempFolder();
        try
        {
            Skip.If(server.SkipReason is not null, server.SkipReason);
            string display = server.Display!;
            string ready = dir.File("ready.png");
            dir.Write("ready.json", $$"""[ { "frame": 3, "screenshot": {{System.Text.Json.JsonSerializer.Serialize(ready)}} } ]""");
            using Process p = DesktopProgram.Start(
                ["--scene", "loading", "--play", dir.File("ready.json"), "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json"), "--stats", dir.File("stats.json")],
                display);
            p.StandardInput.Close();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            try
            {
                var wait = Stopwatch.StartNew();
                // The wait ends when the screenshot appears, when the program ends early, or after
                // 60 seconds; the assertion after it tells the first from the others.
                while (!File.Exists(ready) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
                {
                    Thread.Sleep(50);
                }

                Assert.True(File.Exists(ready), "the program never reached frame 3");
                if (how == "server")
                {
                    // Set before Dispose, so that the outer finally does not dispose the server a
                    // second time even if this call throws.
                    serverGone = true;
                    server.Dispose();
                }
                else
                {
                    // The anchors match the exact window title. The search prints one window id
                    // per line, and the first is taken.
                    string window = XDoTool.Run(xdotool!, display, "search", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                    // The case name is itself the xdotool command, windowkill or windowclose.
                    XDoTool.Run(xdotool!, display, how, window);
                }

                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
            }
            finally
            {
                // Reached with the program still running only when a step above failed; killing it
                // keeps it from outliving the test.
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
            }

            p.WaitForExit();
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}; stderr:\n{stderr.Result}{stdout.Result}");
            Assert.Contains("frames without the ordinary shutdown", File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log")), StringComparison.Ordinal);
            // The display was lost after the frame 3 screenshot existed, so a lower frame would
            // mean an outdated dump.
            Assert.True(StateDumpFile.Read(dir.File("end.json")).Frame >= 3);
            Assert.True(File.Exists(dir.File("stats.json")), "no frame statistics");

            // The opening scene writes the sound preferences at once; the store file holds them.
            Assert.Contains("volumeefek", File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            if (!serverGone)
            {
                server.Dispose();
            }
        }
    }
}
