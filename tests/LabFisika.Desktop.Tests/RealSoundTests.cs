/*
 * Runs the real program on a generated content folder with one scene and judges what it plays from
 * recorded samples. Content writes that scene with the volume under test, RunProgram plays it for
 * 150 frames, and the SoundServer fixture records while the run goes on. Heard.Measure turns the
 * samples into length, pitch and loudness for the audible cases, while the silent case looks at
 * the raw peak. The last test does without the server and reads the program's log and error output
 * instead.
 */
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

    /// <summary>
    /// Two volumes show that loudness follows the setting: the expected RMS is 0.25 at volume 1 and
    /// 0.125 at volume 0.5. The 10 % tolerance accepts 0.225 to 0.275 and 0.1125 to 0.1375.
    /// </summary>
    [SkippableTheory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void The_test_tone_is_heard_for_one_second_at_440_hz_and_at_the_loudness_its_volume_gives(double volume)
    {
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        string content = Content(dir, volume);

        // Set inside the callback, since Record hands back only the samples; the exit code is
        // checked once the recording is over.
        RunResult? run = null;
        short[] samples = sound.Record(() => run = RunProgram(display, content, dir, sound.Environment));

        Assert.True(run!.ExitCode == 0, run.ToString());
        // Checked before the measuring, so that a device that failed to open is reported as such
        // and not as a wrong tone.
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
        // Widened to int first: Math.Abs on a short throws for -32768, which has no positive
        // counterpart. The limit of 33 below is about 0.1 % of full scale.
        int peak = samples.Max(s => Math.Abs((int)s));
        output.WriteLine($"volume 0: {samples.Length} samples, peak {peak}");
        Assert.True(peak < 33, $"peak {peak} of 32767 heard");
    }

    [SkippableFact]
    public void Without_a_sound_server_the_program_runs_silent_on_the_null_backend()
    {
        string display = fixture.RequireDisplay();
        // Only a machine without sound hardware can show the fallback; any entry in /dev/snd skips
        // the test.
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(), "this machine has a sound device, so the program would find one");
        using var dir = new TempFolder();
        string content = Content(dir, 1);
        // An empty folder serves as runtime directory, and the server address names a socket that
        // does not exist in it, so a sound server running on the machine is not found by either
        // route.
        string noServer = Directory.CreateDirectory(dir.File("no-server")).FullName;

        RunResult run = RunProgram(display, content, dir, new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = noServer,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(noServer, "none"),
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(dir.File("data/labfisika.log"));
        Assert.Contains("running silent (null audio backend)", log, StringComparison.Ordinal);
        // The full 150 frames show that the run went on to its end without sound, beyond merely
        // starting.
        Assert.Contains("ending (FramesDone) after 150 frames", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
    }

    private static RunResult RunProgram(string display, string content, TempFolder dir, IReadOnlyDictionary<string, string?>? environment) =>
        DesktopProgram.Run(["--content", content, "--scene", "nada", "--frames", "150", "--data-dir", dir.File("data")], display, environment);

    /// <summary>A content folder with the shipped clips and fonts and one scene, "nada", that plays the test tone when it loads.</summary>
    private static string Content(TempFolder dir, double volume)
    {
        // Clips and fonts come from the content folder beside the program under test, so the tone
        // played is the shipped one.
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

        // The volume is written in invariant culture: a decimal comma, as in "0,5", would break
        // the JSON.
        dir.Write("content/scenes/nada.json", $$"""
            { "objects": [ { "name": "nada", "components": [
                { "type": "audio_source", "clip": "tes_440", "volume": {{volume.ToString(CultureInfo.InvariantCulture)}}, "playOnAwake": true } ] } ] }
            """);
        return root;
    }

    /// <summary>The loud part of a recording: from the first to the last sample above 1 % of full scale.</summary>
    private readonly record struct Heard(double Seconds, double Hz, double Rms, double Peak)
    {
        public static Heard Measure(short[] s)
        {
            // 1 % of 32767, rounded up. Only the first and last samples above it set the length,
            // so the zero crossings between them do not cut the tone short.
            const int Threshold = 328;
            int first = Array.FindIndex(s, v => Math.Abs((int)v) > Threshold);
            int last = Array.FindLastIndex(s, v => Math.Abs((int)v) > Threshold);
            // Nothing above the threshold: all figures are zero, and the index arithmetic below
            // never sees -1.
            if (first < 0)
            {
                return new Heard(0, 0, 0, 0);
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
                // A rising zero crossing marks the start of a period. The test on i keeps the pair
                // of samples inside the measured range.
                if (i > from && s[i - 1] < 0 && s[i] >= 0)
                {
                    // Places the crossing between two samples by a straight line: -300 followed by
                    // 100 lies 0.75 of a sample after the first. The divisor cannot be zero, as
                    // the earlier sample is below zero and the later one is not.
                    double at = i - 1 + (s[i - 1] / (double)(s[i - 1] - s[i]));
                    if (firstUp < 0)
                    {
                        firstUp = at;
                    }
                    else
                    {
                        // The first crossing only opens the count, so ups is the number of whole
                        // periods between firstUp and lastUp.
                        ups++;
                    }

                    lastUp = at;
                }
            }

            double rms = to > from ? Math.Sqrt(sum / (to - from)) / short.MaxValue : 0;
            // Periods divided by the time they took: 396 periods over 0.9 s give 440 Hz. With
            // fewer than two crossings there is no period, and the pitch is 0.
            double hz = ups > 0 ? ups * SoundServer.Rate / (lastUp - firstUp) : 0;
            return new Heard((last - first + 1) / (double)SoundServer.Rate, hz, rms, peak / (double)short.MaxValue);
        }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.000} s, {Hz:0.00} Hz, RMS {Rms:0.0000}, peak {Peak:0.0000}");
    }
}
