/*
 * Runs the real program as a separate process and judges its settings from outside, by the sound
 * it makes, by its state dumps and by the store it leaves on disk. The sound tests wrap a run of a
 * fixed number of frames in `sound.Record`, then reduce the samples to numbers with `Measure` and
 * `Bursts` or with a scan of their own. The window tests start the program with no frame limit,
 * take object positions from a live dump, press with xdotool and end the run with `Stop`. Each
 * test has its own temporary data folder, so a setting passes from one run to the next only
 * through that folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using Xunit.Abstractions;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The settings as a learner meets them in the real program: the music heard in "main" by the music
/// switch, the button click by the sound switch (recorded from a sound server's null output), and
/// the switch and the typed name still there when the program is started again.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SettingsWindowTests(WindowFixture fixture, SoundServer sound, ITestOutputHelper output) : IClassFixture<SoundServer>
{
    /// <summary>
    /// Sent by `Stop`, which expects the program to answer it with exit code 0.
    /// </summary>
    private const int SigTerm = 15;

    // Samples above 1 % of full scale count as heard.
    private const int Threshold = 328;

    /// <summary>
    /// The switch is set in the store before the program starts, so this covers reading a saved
    /// setting at start-up, not pressing the switch.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void In_main_the_music_is_heard_with_the_switch_on_and_silent_with_it_off(int volumeBgm, bool heard)
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        // `Seed` closes its store before it returns, so the value is on disk before the program
        // opens the same folder.
        Seed(dir.File("data"), prefs => prefs.SetInt("volume_bgm", volumeBgm));

        // From the start-up scene (where the player lives) into "main", which it reaches after 2 s.
        RunResult? run = null;
        // The program runs inside the recording callback, so the samples cover the run from its
        // start; `run` is filled there and read only after `Record` returns.
        short[] samples = sound.Record(() => run = DesktopProgram.Run(["--frames", "330", "--data-dir", dir.File("data")], display, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        // A run that opened no sound device would be silent too, and the case with the switch off
        // would then pass without proving anything.
        Assert.Contains("sound device open", File.ReadAllText(dir.File("data/labfisika.log")), StringComparison.Ordinal);
        (double rms, int peak, double loudSeconds) = Measure(samples);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"volume_bgm {volumeBgm}: {samples.Length} samples, RMS {rms:0.0000}, peak {peak}, {loudSeconds:0.00} s above 1 %"));
        // More than three seconds of samples must have arrived, because an empty recording has a
        // peak of 0 and would pass as silence.
        Assert.True(samples.Length > 3 * SoundServer.Rate, $"only {samples.Length} samples recorded");
        if (heard)
        {
            // Heard from "main" on: about 3 s of the 5 s run, at a moderate level.
            Assert.True(loudSeconds > 1.5, $"music heard for {loudSeconds:0.00} s");
            // The RMS is taken only between the first and last loud sample, so the quiet start-up
            // scene does not pull it down.
            Assert.InRange(rms, 0.01, 0.3);
        }
        else
        {
            // 33 of 32767 is about 0.1 % of full scale, ten times stricter than `Threshold`: even
            // faint music fails here.
            Assert.True(peak < 33, $"peak {peak} of 32767 heard with the music switch off");
        }
    }

    /// <summary>
    /// Plays a scene holding a single looping source, so whatever is heard comes from that clip and
    /// a gap cannot be masked by another sound.
    /// </summary>
    [SkippableFact]
    public void A_looping_clip_goes_round_with_no_gap_at_its_seam()
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        // The shipped content sits beside the program's DLL. Its audio and fonts are copied into
        // the temporary folder so that a scene can be added without touching the shipped one.
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        foreach (string sub in new[] { "audio", "fonts" })
        {
            Directory.CreateDirectory(dir.File("content/" + sub));
            // Takes the files directly in each folder only; anything in a subfolder is not copied.
            foreach (string f in Directory.GetFiles(Path.Combine(shipped, sub)))
            {
                File.Copy(f, Path.Combine(dir.File("content/" + sub), Path.GetFileName(f)));
            }
        }

        // The 1 s test tone is 440 whole periods: looped, it is one unbroken tone.
        dir.Write("content/scenes/nada.json", """
            { "objects": [ { "name": "nada", "components": [
                { "type": "audio_source", "clip": "tes_440", "loop": true, "playOnAwake": true } ] } ] }
            """);
        RunResult? run = null;
        short[] samples = sound.Record(() => run = DesktopProgram.Run(
            ["--content", dir.File("content"), "--scene", "nada", "--frames", "240", "--data-dir", dir.File("data")], display, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        // The cast to int comes before `Math.Abs` because the absolute value of -32768 does not
        // fit in a short and would throw. With no loud sample the result is -1, which the check on
        // `first` below turns into a failure.
        int first = Array.FindIndex(samples, v => Math.Abs((int)v) > Threshold);
        int last = Array.FindLastIndex(samples, v => Math.Abs((int)v) > Threshold);
        Assert.True(first >= 0, "nothing heard");
        double seconds = (last - first) / (double)SoundServer.Rate;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"looped tone heard for {seconds:0.000} s"));
        // The clip lasts 1 s, so a stretch of more than 2.5 s means it was started again at least
        // twice and holds two seams or more.
        Assert.True(seconds > 2.5, $"heard for {seconds:0.000} s: the loop did not go round");

        // Every 5 ms of the heard stretch carries the tone: a gap at a seam would show as a quiet stretch.
        const int Piece = SoundServer.Rate / 200;
        // Starts at the largest value so that the first piece replaces it. With no pieces at all
        // it would stay there and pass the last check; the 2.5 s check above rules that out.
        double quietest = double.MaxValue;
        // Leaves out the pieces at both ends, where the tone may fill only part of the 5 ms. A
        // piece holds about 2.2 periods of 440 Hz, so its RMS stays well above zero wherever in
        // the wave it begins.
        for (int at = first + Piece; at + Piece < last - Piece; at += Piece)
        {
            double sum = 0;
            for (int i = at; i < at + Piece; i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            // Keeps the minimum, since an average over seconds of tone would hide a single 5 ms
            // gap.
            quietest = Math.Min(quietest, Math.Sqrt(sum / Piece) / short.MaxValue);
        }

        // For a sine, an RMS of 0.15 is an amplitude of about 0.21 of full scale; a piece that is
        // partly silent drops towards or below it.
        Assert.True(quietest > 0.15, $"a 5 ms stretch at RMS {quietest:0.000}: a gap in the loop");
    }

    /// <summary>
    /// Paths to press in order, with the number of clicks expected. Order matters, because each
    /// press acts on the switch as the press before it left it.
    /// </summary>
    public static TheoryData<string[], int> ClickRuns => new()
    {
        // Sound on (each scene with an effect source switches it on): the save button clicks.
        { ["panel_profil/tombol_simpan"], 1 },

        // The sound switch's own press clicks, then turns sound off: the save button is silent.
        { ["panel_suara/suara", "panel_profil/tombol_simpan"], 1 },

        // Off, then on again (that press itself silent): the save button clicks again.
        { ["panel_suara/suara", "panel_suara/suara", "panel_profil/tombol_simpan"], 2 },
    };

    /// <summary>
    /// The presses are played by the program from a script of frame numbers, so their spacing
    /// follows its frames and not the timing of an outside tool.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ClickRuns))]
    public void A_button_click_is_heard_only_while_the_sound_switch_is_on(string[] presses, int clicksHeard)
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();

        // Presses a second apart, each held for a few frames, in a page without music.
        var events = new List<string>();
        for (int i = 0; i < presses.Length; i++)
        {
            // Three presses go down at frames 40, 100 and 160 and up four frames later. The run
            // lasts 60 + 3 * 60 = 240 frames, which leaves 76 after the last release for its click
            // to sound; that margin is the same for any number of presses.
            int frame = 40 + (i * 60);
            events.Add($$"""{ "frame": {{frame}}, "pointer": "down", "at": "{{presses[i]}}" }""");
            events.Add($$"""{ "frame": {{frame + 4}}, "pointer": "up", "at": "{{presses[i]}}" }""");
        }

        string script = dir.Write("klik.json", "[" + string.Join(",\n", events) + "]");
        RunResult? run = null;
        short[] samples = sound.Record(() => run = DesktopProgram.Run(
            ["--scene", "pengaturan", "--play", script, "--frames", (60 + (presses.Length * 60)).ToString(CultureInfo.InvariantCulture), "--data-dir", dir.File("data")],
            display,
            sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        int bursts = Bursts(samples);
        output.WriteLine($"{string.Join(", ", presses)}: {bursts} clicks heard in {samples.Length} samples");
        // An exact count, so a click too many fails as well as one that is missing.
        Assert.Equal(clicksHeard, bursts);
    }

    /// <summary>
    /// Both starts share one data folder: the first finds the switch in its initial colour and
    /// presses it, the second must find it changed without a press.
    /// </summary>
    [SkippableFact]
    public void The_music_switch_clicked_for_real_is_as_left_when_the_program_starts_again()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string dump = dir.File("state.json");
        for (int start = 1; start <= 2; start++)
        {
            using Process p = Start(display, dir, dump);
            try
            {
                string window = XDoTool.WaitForWindow(xdotool, display, p);
                using JsonDocument before = LiveDump.Inspect(p, dump);
                string colour = LiveDump.Obj(before, "panel_suara/musik").GetProperty("color").GetString()!;
                if (start == 1)
                {
                    Assert.Equal("#5b6b80ff", colour);
                    Click(xdotool, display, window, before, "panel_suara/musik");
                    // Gives the program time to take in the release before `Stop` ends it.
                    Thread.Sleep(300);
                }
                else
                {
                    Assert.Equal("#27ae60ff", colour);
                    // The colour shows what the page draws, the preference what was stored; the
                    // second start must agree on both.
                    Assert.Equal(1, Pref(before, "volume_bgm").GetInt32());
                }

                Stop(p);
            }
            finally
            {
                // Does nothing after a good `Stop`. It matters when an assertion throws first,
                // since disposing a `Process` does not end the program behind it.
                Kill(p);
            }
        }
    }

    [SkippableFact]
    public void A_name_typed_in_the_settings_and_saved_is_in_the_store_and_greets_the_learner_in_main()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string dump = dir.File("state.json");
        using (Process p = Start(display, dir, dump))
        {
            try
            {
                string window = XDoTool.WaitForWindow(xdotool, display, p);
                using JsonDocument page = LiveDump.Inspect(p, dump);
                // All three clicks use positions from this one dump, taken before typing, so they
                // rely on the fields and the button staying where they are.
                Click(xdotool, display, window, page, "panel_profil/input_nama");
                // A short wait for the field to take the focus, or the first letters could be
                // typed into nothing.
                Thread.Sleep(150);
                XDoTool.Run(xdotool, display, "type", "--delay", "30", "Sari");
                Click(xdotool, display, window, page, "panel_profil/input_absen");
                Thread.Sleep(150);
                XDoTool.Run(xdotool, display, "type", "--delay", "30", "12");
                Click(xdotool, display, window, page, "panel_profil/tombol_simpan");
                Thread.Sleep(300);
                using JsonDocument saved = LiveDump.Inspect(p, dump);
                Assert.Equal("Tersimpan. Halo, Sari!", LiveDump.Obj(saved, "panel_profil/tersimpan").GetProperty("text").GetString());
                Stop(p);
            }
            finally
            {
                Kill(p);
            }
        }

        // The store file itself, read as the next run reads it.
        using (PreferenceStore store = PreferenceStore.Open(dir.File("data"), new MemoryLog()))
        {
            // Both values are read as strings: the number typed is kept as the text "12".
            Assert.Equal(("Sari", "12"), (store.GetString("nama"), store.GetString("absen")));
        }

        using Process main = DesktopProgram.Start(["--scene", "main", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump], display);
        main.StandardInput.Close();
        try
        {
            XDoTool.WaitForWindow(xdotool, display, main);
            using JsonDocument menu = LiveDump.Inspect(main, dump);
            Assert.Equal("Halo, Sari!", LiveDump.Obj(menu, "wadah_sapaan/sapaan").GetProperty("text").GetString());
            Stop(main);
        }
        finally
        {
            Kill(main);
        }
    }

    /// <summary>
    /// Prepares a store before any program runs. The folder is created first, and `Flush` followed
    /// by the dispose puts the values on disk and lets go of the store.
    /// </summary>
    private static void Seed(string dataDir, Action<PreferenceStore> write)
    {
        Directory.CreateDirectory(dataDir);
        using PreferenceStore prefs = PreferenceStore.Open(dataDir, new MemoryLog());
        write(prefs);
        prefs.Flush();
    }

    /// <summary>
    /// Both outputs are read in the background and thrown away, because a child whose redirected
    /// pipe fills up blocks on its next write. `dump` must be the same path that is later given to
    /// `LiveDump.Inspect`.
    /// </summary>
    private static Process Start(string display, TempFolder dir, string dump)
    {
        Process p = DesktopProgram.Start(["--scene", "pengaturan", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump], display);
        p.StandardInput.Close();
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// Ends the run the orderly way and checks each step: the signal was sent, the program ended
    /// within 60 s, and its exit code was 0. A failure throws, and the caller's `finally` then
    /// calls `Kill`.
    /// </summary>
    private static void Stop(Process p)
    {
        Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
        Assert.Equal(0, p.ExitCode);
    }

    private static void Kill(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>A real press and release on the middle of an object, held as a finger would.</summary>
    private static void Click(string xdotool, string display, string window, JsonDocument dump, string path)
    {
        // `screenRect` holds x, y, width and height: with x 100 and width 40 the press lands at
        // 120. The numbers are relative to the window, which is why `--window` goes with the move.
        JsonElement r = LiveDump.Obj(dump, path).GetProperty("screenRect");
        string x = Px(r[0].GetSingle() + (r[2].GetSingle() / 2f));
        string y = Px(r[1].GetSingle() + (r[3].GetSingle() / 2f));
        XDoTool.Run(xdotool, display, "mousemove", "--window", window, x, y);
        XDoTool.Run(xdotool, display, "mousedown", "1");
        Thread.Sleep(80);
        XDoTool.Run(xdotool, display, "mouseup", "1");
        Thread.Sleep(80);
    }



    /// <summary>
    /// `prefs` is an array of key and value entries. A missing key makes `First` throw, so the test
    /// fails instead of comparing a default; the result is valid only while `dump` is not disposed.
    /// </summary>
    private static JsonElement Pref(JsonDocument dump, string key) =>
        dump.RootElement.GetProperty("prefs").EnumerateArray().First(e => e.GetProperty("key").GetString() == key).GetProperty("value");

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the RMS as a fraction of full scale, the peak as a raw sample value, and the heard
    /// time in steps of 0.05 s. An empty recording gives zero for all three.
    /// </summary>
    private static (double Rms, int Peak, double LoudSeconds) Measure(short[] s)
    {
        double sum = 0;
        int peak = 0;
        int loud = 0;

        // Loudness over 50 ms windows: a window with a sample above the threshold counts as heard.
        const int Window = SoundServer.Rate / 20;
        // Only whole windows are looked at, so a tail shorter than 50 ms counts neither for the
        // peak nor for the heard time.
        for (int w = 0; w + Window <= s.Length; w += Window)
        {
            bool any = false;
            for (int i = w; i < w + Window; i++)
            {
                int a = Math.Abs((int)s[i]);
                peak = Math.Max(peak, a);
                any |= a > Threshold;
            }

            loud += any ? 1 : 0;
        }

        // -1 stands for no loud sample yet; `from` is set once, `to` moves on with each loud
        // sample.
        int from = -1;
        int to = -1;
        for (int i = 0; i < s.Length; i++)
        {
            if (Math.Abs((int)s[i]) > Threshold)
            {
                from = from < 0 ? i : from;
                to = i;
            }
        }

        // With nothing loud, `to` is still -1 and the loop does not run, so the index never
        // becomes negative.
        for (int i = Math.Max(0, from); i <= to; i++)
        {
            sum += (double)s[i] * s[i];
        }

        double rms = to > from ? Math.Sqrt(sum / (to - from + 1)) / short.MaxValue : 0;
        // Twenty windows make a second: 31 loud windows give 1.55 s. Dividing by 20.0 keeps the
        // fraction.
        return (rms, peak, loud / 20.0);
    }

    /// <summary>Separate sounds: runs of samples above the threshold with at least 0.2 s of quiet between them.</summary>
    private static int Bursts(short[] s)
    {
        int bursts = 0;
        // Far enough back for the first loud sample to open a burst, yet only half of the minimum,
        // because `i - int.MinValue` would overflow to a negative number.
        int lastLoud = int.MinValue / 2;
        for (int i = 0; i < s.Length; i++)
        {
            if (Math.Abs((int)s[i]) > Threshold)
            {
                // A wave passes through zero many times within one sound, so only a long gap
                // starts a new one. At 48000 samples a second the limit would be 9600: loud
                // samples at 0, 5000 and 20000 make two bursts.
                if (i - lastLoud > SoundServer.Rate / 5)
                {
                    bursts++;
                }

                // Moved on by every loud sample, so the gap is measured from the end of a sound
                // and a long sound still counts once.
                lastLoud = i;
            }
        }

        return bursts;
    }
}
