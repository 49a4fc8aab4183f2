/*
 * Ends the running program with POSIX signals and checks what it leaves behind: its exit code,
 * preferences, log and state dump. Each test starts it on a fresh data folder, waits for a sign
 * that it has reached a known point (a screenshot file, its window or a saved key), and only then
 * sends the signal. Both output streams are read from the start, so the program cannot block on a
 * full pipe and their text is at hand for failure messages. A `finally` block kills a program that
 * is still running, so a failed check leaves no process behind.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>Ending the program from outside: it still shuts down through its own path.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class ShutdownSignalTests(WindowFixture fixture)
{
    private const int SigHup = 1;
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>
    /// The three signals that can be handled must all lead to the same orderly end.
    /// </summary>
    [SkippableTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigHup)]
    public void A_signal_ends_the_run_with_exit_0_its_preferences_flushed_and_its_state_dump_written(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.png");
        // The path goes through the JSON serializer, which adds the quotes and escapes whatever
        // the path contains. The file's appearance is the sign that frame 3 was reached.
        dir.Write("ready.json", $$"""[ { "frame": 3, "screenshot": {{System.Text.Json.JsonSerializer.Serialize(ready)}} } ]""");

        using Process p = DesktopProgram.Start(
            ["--scene", "loading", "--play", dir.File("ready.json"), "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")],
            display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            // The screenshot of frame 3 shows the frame loop is running.
            var wait = Stopwatch.StartNew();
            // Also stops when the program has ended, so an early crash is reported at once and not
            // after 60 s.
            while (!File.Exists(ready) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }

            // `stderr.Result` is read only once the program has ended: the read completes when the
            // stream closes, and would block on a live program.
            Assert.True(File.Exists(ready), $"the program never reached frame 3; stderr:\n{(p.HasExited ? stderr.Result : "")}");
            Assert.Equal(0, XDoTool.Kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after the signal");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        p.WaitForExit();
        // The message is built even when the check passes, so this line also waits for both reads
        // to finish.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; stderr:\n{stderr.Result}{stdout.Result}");
        // The dump was asked for at the start of the run, so finding it here shows that the signal
        // did not cut the run short before it was written.
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));
        // It moves on to "main" after two seconds; a slow machine may get there before the signal.
        Assert.Contains(end.Scene, new[] { "loading", "main" });
        // The signal was sent only after the screenshot of frame 3, so a lower number would mean
        // the dump does not describe the end of the run.
        Assert.True(end.Frame >= 3);

        // The opening scene writes the sound preferences at once; the store file holds them.
        Assert.Contains("volumeefek", File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a frame loop that is stuck and cannot take part in the shutdown: the program must
    /// still end, keep its preferences and report the failure in its exit code.
    /// </summary>
    [SkippableFact]
    public void SIGTERM_during_a_frame_that_never_ends_still_flushes_the_preferences_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.png");
        // Frame 4 is the last one to finish before the hang, so its screenshot is the latest sign
        // that can be waited for.
        dir.Write("ready.json", $$"""[ { "frame": 4, "screenshot": {{System.Text.Json.JsonSerializer.Serialize(ready)}} } ]""");

        // Frame 5 never returns.
        using Process p = DesktopProgram.Start(
            ["--scene", "loading", "--play", dir.File("ready.json"), "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")],
            display,
            new Dictionary<string, string?> { ["LABFISIKA_HANG_AT_FRAME"] = "5" });
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            var wait = Stopwatch.StartNew();
            while (!File.Exists(ready) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }

            Assert.True(File.Exists(ready), "the program never reached frame 4");

            // Frame 4 ends right after its screenshot; give it time to be stuck in frame 5.
            Thread.Sleep(1000);
            // Returns 0 when the signal was sent; it says nothing yet about how the program
            // reacts.
            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        p.WaitForExit();
        // Exit code 1 tells this end apart from the orderly one, which gives 0 in the tests above
        // and below.
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}; stderr:\n{stderr.Result}{stdout.Result}");
        Assert.Contains("did not reach its shutdown", File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log")), StringComparison.Ordinal);
        // This key is written by the opening scene in its first frames, so it must be on disk
        // although the frame loop never came back.
        Assert.Contains("volumeefek", File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the signal at the earliest moment visible from outside, with no script and no wait for
    /// a given frame.
    /// </summary>
    [SkippableFact]
    public void A_signal_as_soon_as_the_window_shows_ends_the_run_through_its_shutdown()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        using Process p = DesktopProgram.Start(["--scene", "main", "--data-dir", dir.File("data")], display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            // The signals are taken before the window opens, whatever the start-up thread is still doing.
            XDoTool.WaitForWindow(xdotool, display, p);
            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; stderr:\n{stderr.Result}{stdout.Result}");
        // Exit code 0 alone could also come from a run that ended by itself; the log line ties the
        // end to the signal.
        Assert.Contains("ending on SIGTERM", File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// SIGKILL cannot be handled, so nothing is flushed at the end and the store holds only what
    /// was saved while the program ran.
    /// </summary>
    [SkippableFact]
    public void A_kill_right_after_the_opening_scene_made_its_settings_leaves_them_on_disk_whole()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string prefs = Path.Combine(dir.File("data"), "prefs.json");

        // No frame limit: the run would go on; only the kill ends it, with no shutdown of its own.
        using Process p = DesktopProgram.Start(["--scene", "loading", "--data-dir", dir.File("data")], display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            // The opening scene's settings are saved as they are made, not at the end of the run.
            var wait = Stopwatch.StartNew();
            // Waits for this one key, yet the checks below read four others as well, so those must
            // be on disk by the time it shows.
            while (!Saved(prefs, "volumeefek") && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(20);
            }

            Assert.True(Saved(prefs, "volumeefek"), $"the settings never reached the disk; stderr:\n{(p.HasExited ? stderr.Result : "")}");
            Assert.Equal(0, XDoTool.Kill(p.Id, SigKill));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGKILL");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        p.WaitForExit();
        // A process ended by SIGKILL reports a code other than zero; zero would mean that the run
        // had finished by itself before the kill.
        Assert.NotEqual(0, p.ExitCode);
        using var store = Engine.Prefs.PreferenceStore.Open(dir.File("data"), new Engine.Platform.MemoryLog());
        // Checked before the values, since they say something about the disk only if the store
        // could be opened as a persistent one.
        Assert.True(store.IsPersistent, "the killed run left the store unusable");
        // The default of -1 differs from the expected 0, so a missing key fails and is not taken
        // for a saved zero.
        Assert.Equal(0, store.GetInt("sound", -1));
        Assert.Equal(1f, store.GetFloat("voicevolume"));
        Assert.Equal(1f, store.GetFloat("musicvolume"));
        Assert.Equal(1f, store.GetFloat("volume"));
        Assert.Equal(0.7f, store.GetFloat("volumeefek"));
    }

    private const int SigKill = 9;

    /// <summary>
    /// Looks for the key as plain text anywhere in the file, without parsing it. A file or folder
    /// that does not exist yet raises an `IOException`, which counts as not saved so that the
    /// caller's loop tries again.
    /// </summary>
    private static bool Saved(string path, string key)
    {
        try
        {
            return File.ReadAllText(path).Contains(key, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
