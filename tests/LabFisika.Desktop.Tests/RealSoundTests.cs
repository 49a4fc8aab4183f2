using System.Globalization;
using Xunit.Abstractions;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The real program playing the test tone "tes_440" (a 1 s sine at 440 Hz, peak at half of full scale)
/// into a sound server's null output, recorded and measured.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RealSoundTests(WindowFixture fixture, SoundServer sound, ITestOutputHelper output) : IClassFixture<SoundServer>
{
    // Raylib puts a mono sound in the middle of two channels at −3 dB each; the recording mixes them
    // back to mono, so a sine of peak p at volume v is heard with an RMS of p / √2 × v / √2.
    private const double HeardRmsAtFullVolume = 0.5 / 2;

    [SkippableTheory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void The_test_tone_is_heard_for_one_second_at_440_hz_and_at_the_loudness_its_volume_gives(double volume)
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        string content = Content(dir, volume);

        RunResult? run = null;
        short[] samples = sound.Record(() => run = RunProgram(display, content, dir, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        Assert.Contains("sound device open", File.ReadAllText(dir.File("data/labfisika.log")), StringComparison.Ordinal);
        Heard heard = Heard.Measure(samples);
        output.WriteLine($"volume {volume.ToString(CultureInfo.InvariantCulture)}: {heard}");
        Assert.True(heard.Seconds is > 0.95 and < 1.05, $"heard for {heard.Seconds:0.000} s; {heard}");
        Assert.True(heard.Hz is > 436 and < 444, $"heard at {heard.Hz:0.0} Hz; {heard}");
        double expected = HeardRmsAtFullVolume * volume;
        Assert.True(Math.Abs(heard.Rms - expected) < expected * 0.1, $"heard at RMS {heard.Rms:0.0000} of full scale, expected {expected:0.0000}; {heard}");
    }

    [SkippableFact]
    public void Nothing_is_heard_from_a_source_at_volume_0()
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        string content = Content(dir, 0);

        RunResult? run = null;
        short[] samples = sound.Record(() => run = RunProgram(display, content, dir, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());

        // The recording ran (silence arrived) and the device was open: the silence is the volume's doing.
        Assert.True(samples.Length > SoundServer.Rate, $"only {samples.Length} samples recorded");
        Assert.Contains("sound device open", File.ReadAllText(dir.File("data/labfisika.log")), StringComparison.Ordinal);
        int peak = samples.Max(s => Math.Abs((int)s));
        output.WriteLine($"volume 0: {samples.Length} samples, peak {peak}");
        Assert.True(peak < 33, $"peak {peak} of 32767 heard");
    }

    [SkippableTheory]
    [InlineData(false, 1.0)]
    [InlineData(true, 0.5)]
    public void A_long_clip_streamed_is_heard_whole_at_its_volume_and_looped_without_a_gap(bool loop, double volume)
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();

        // Longer than the clips a backend copies whole: it plays through a stream. The loop is a
        // whole number of cycles (2420), so its seam is smooth and any gap or jump shows.
        double seconds = loop ? 5.5 : 6;
        string content = Content(dir, volume, "tes_panjang", loop);
        dir.Write("content/audio/clips.json", $$"""
            { "clips": { "tes_panjang": { "wave": "sine", "volume": 0.5, "loop": {{(loop ? "true" : "false")}},
                "envelope": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 },
                "notes": [ [440, {{seconds.ToString(CultureInfo.InvariantCulture)}}] ] } } }
            """);

        RunResult? run = null;
        short[] samples = sound.Record(() => run = DesktopProgram.Run(
            ["--content", content, "--scene", "nada", "--frames", loop ? "780" : "480", "--data-dir", dir.File("data")], display, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        Assert.Contains("sound device open", File.ReadAllText(dir.File("data/labfisika.log")), StringComparison.Ordinal);
        Heard heard = Heard.Measure(samples);
        output.WriteLine($"{(loop ? "looped" : "once")}, volume {volume.ToString(CultureInfo.InvariantCulture)}: {heard}");
        double expected = HeardRmsAtFullVolume * volume;
        Assert.True(heard.Hz is > 436 and < 444, $"heard at {heard.Hz:0.0} Hz; {heard}");
        Assert.True(Math.Abs(heard.Rms - expected) < expected * 0.1, $"heard at RMS {heard.Rms:0.0000} of full scale, expected {expected:0.0000}; {heard}");
        if (loop)
        {
            // Sounding until the program ends, past the loop point once at least, with no 10 ms
            // anywhere quieter or louder than the tone.
            Assert.True(heard.Seconds > (1.5 * seconds), $"heard for {heard.Seconds:0.000} s only; {heard}");
            Assert.True(heard.WorstWindow(expected) < 0.1, $"a 10 ms stretch off the tone's loudness by {heard.WorstWindow(expected):P0}; {heard}");
        }
        else
        {
            Assert.True(Math.Abs(heard.Seconds - seconds) < 0.05, $"heard for {heard.Seconds:0.000} s; {heard}");
        }
    }

    [SkippableFact]
    public void Without_a_sound_server_the_program_runs_silent_on_the_null_backend()
    {
        string display = fixture.RequireDisplay();
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(), "this machine has a sound device, so the program would find one");
        using var dir = new TempFolder();
        string content = Content(dir, 1);
        string noServer = Directory.CreateDirectory(dir.File("no-server")).FullName;

        RunResult run = RunProgram(display, content, dir, new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = noServer,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(noServer, "none"),
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(dir.File("data/labfisika.log"));
        Assert.Contains("running silent (null audio backend)", log, StringComparison.Ordinal);
        Assert.Contains("ending (FramesDone) after 150 frames", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
    }

    private static RunResult RunProgram(string display, string content, TempFolder dir, IReadOnlyDictionary<string, string?>? environment) =>
        DesktopProgram.Run(["--content", content, "--scene", "nada", "--frames", "150", "--data-dir", dir.File("data")], display, environment);

    /// <summary>A content folder with the shipped clips and fonts and one scene, "nada", that plays the test tone when it loads.</summary>
    private static string Content(TempFolder dir, double volume, string clip = "tes_440", bool loop = false)
    {
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        string root = dir.File("content");
        foreach (string sub in new[] { "audio", "fonts" })
        {
            Directory.CreateDirectory(Path.Combine(root, sub));
            foreach (string f in Directory.GetFiles(Path.Combine(shipped, sub)))
            {
                File.Copy(f, Path.Combine(root, sub, Path.GetFileName(f)));
            }
        }

        dir.Write("content/scenes/nada.json", $$"""
            { "objects": [ { "name": "nada", "components": [
                { "type": "audio_source", "clip": "{{clip}}", "loop": {{(loop ? "true" : "false")}}, "volume": {{volume.ToString(CultureInfo.InvariantCulture)}}, "playOnAwake": true } ] } ] }
            """);
        return root;
    }

    /// <summary>The loud part of a recording: from the first to the last sample above 1 % of full scale.</summary>
    private readonly record struct Heard(double Seconds, double Hz, double Rms, double Peak, short[] Steady)
    {
        /// <summary>How far the RMS of the steady tone's 10 ms stretches strays from <paramref name="rms"/> at most, as a fraction of it.</summary>
        public double WorstWindow(double rms)
        {
            const int Window = SoundServer.Rate / 100;
            double worst = 0;
            for (int from = 0; from + Window <= Steady.Length; from += Window)
            {
                double sum = 0;
                for (int i = from; i < from + Window; i++)
                {
                    sum += (double)Steady[i] * Steady[i];
                }

                worst = Math.Max(worst, Math.Abs((Math.Sqrt(sum / Window) / short.MaxValue) - rms) / rms);
            }

            return worst;
        }

        public static Heard Measure(short[] s)
        {
            const int Threshold = 328;
            int first = Array.FindIndex(s, v => Math.Abs((int)v) > Threshold);
            int last = Array.FindLastIndex(s, v => Math.Abs((int)v) > Threshold);
            if (first < 0)
            {
                return new Heard(0, 0, 0, 0, []);
            }

            // Edges left out: the measure is of the steady tone.
            int margin = SoundServer.Rate / 20;
            int from = Math.Min(first + margin, last);
            int to = Math.Max(from, last - margin);
            double sum = 0;
            int peak = 0;
            double firstUp = -1;
            double lastUp = -1;
            int ups = 0;
            for (int i = from; i < to; i++)
            {
                sum += (double)s[i] * s[i];
                peak = Math.Max(peak, Math.Abs((int)s[i]));
                if (i > from && s[i - 1] < 0 && s[i] >= 0)
                {
                    double at = i - 1 + (s[i - 1] / (double)(s[i - 1] - s[i]));
                    if (firstUp < 0)
                    {
                        firstUp = at;
                    }
                    else
                    {
                        ups++;
                    }

                    lastUp = at;
                }
            }

            double rms = to > from ? Math.Sqrt(sum / (to - from)) / short.MaxValue : 0;
            double hz = ups > 0 ? ups * SoundServer.Rate / (lastUp - firstUp) : 0;
            return new Heard((last - first + 1) / (double)SoundServer.Rate, hz, rms, peak / (double)short.MaxValue, s[from..to]);
        }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.000} s, {Hz:0.00} Hz, RMS {Rms:0.0000}, peak {Peak:0.0000}");
    }
}
