using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using Xunit.Abstractions;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// A learner's whole way through the real program with real X input: the loading screen, "main" with
/// its first-run welcome closed, every page of "materi" to its result panel, the unit quiz done right,
/// and back to "main". The sound server's null output is recorded throughout: every button press is
/// heard as one click, and nothing else sounds like one.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class JourneyWindowTests(WindowFixture fixture, SoundServer sound, ITestOutputHelper output) : IClassFixture<SoundServer>
{
    private const int SigUsr1 = 10;
    private const int SigTerm = 15;
    private const int Pages = 12;

    // The quiz's cards and the slots of their units; the joule slot is the decoy.
    private static readonly (string Card, string Slot)[] s_answers =
    [
        ("kartu_kecepatan", "slot_m_s"),
        ("kartu_percepatan", "slot_m_s2"),
        ("kartu_gaya", "slot_newton"),
        ("kartu_tekanan", "slot_pascal"),
        ("kartu_massa_jenis", "slot_kg_m3"),
    ];

    [SkippableFact]
    public void From_loading_through_all_the_material_and_a_quiz_done_right_back_to_main_with_a_click_heard_at_every_press()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        sound.Require();
        using var dir = new TempFolder();
        string data = dir.File("data");

        // A first run, the music switch off (as it is by default) written down so that the recording holds only the effects.
        Directory.CreateDirectory(data);
        using (PreferenceStore prefs = PreferenceStore.Open(data, new MemoryLog()))
        {
            prefs.SetInt("volume_bgm", 0);
            prefs.Flush();
        }

        Learner? learner = null;
        short[] samples = sound.Record(() =>
        {
            var clock = Stopwatch.StartNew();
            using Process p = DesktopProgram.Start(["--window", "1280x720", "--data-dir", data, "--dump-state", dir.File("state.json")], display, sound.Environment);
            p.StandardInput.Close();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            try
            {
                string window = XDoTool.WaitForWindow(xdotool, display, p);
                learner = new Learner(xdotool, display, window, p, dir.File("state.json"), clock);
                Walk(learner);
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
        });

        var found = Clicks.Find(samples);
        IReadOnlyList<double> clicks = found.At;
        IReadOnlyList<(string What, double At)> presses = learner!.Presses;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{samples.Length / (double)SoundServer.Rate:0.0} s recorded, {presses.Count} presses, {clicks.Count} clicks; softest click {found.Quietest:0.000}, loudest elsewhere at its pitch {found.LoudestElse:0.0000} of full scale"));
        var unheard = new List<string>();
        foreach ((string what, double at) in presses)
        {
            // From the press to its click: the next frame, the sound device's buffer and the server's.
            double[] heard = [.. clicks.Where(c => c > at - 0.1 && c < at + Learner.Gap - 0.1)];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at,8:0.000} s  {what}: {(heard.Length == 0 ? "no click" : string.Join(", ", heard.Select(c => $"+{(c - at) * 1000:0} ms")))}"));
            if (heard.Length != 1)
            {
                unheard.Add(string.Create(CultureInfo.InvariantCulture, $"{what} at {at:0.000} s: {heard.Length} clicks"));
            }
        }

        Assert.True(samples.Length > 10 * SoundServer.Rate, $"only {samples.Length} samples recorded");
        Assert.True(unheard.Count == 0, "not one click heard for each press: " + string.Join("; ", unheard));
        Assert.True(clicks.Count == presses.Count, $"{clicks.Count} clicks heard for {presses.Count} presses");
    }

    private static void Walk(Learner learner)
    {
        // Loading leads to "main", where a first run opens with the welcome panel; its button closes it.
        learner.Until(d => d.Scene == "main" && d.Has("informasi/kerangka/tutup"), "main with the welcome panel");
        learner.Press("informasi/kerangka/tutup");
        learner.Until(d => !d.Has("informasi/kerangka/tutup"), "the welcome panel closed");

        learner.Press("tombol_materi");
        learner.Until(d => d.Scene == "materi" && Text(d, "nomor") == $"1 / {Pages}", "the material on its first page");
        for (int page = 2; page <= Pages; page++)
        {
            learner.Press("kanan");
            learner.Until(d => Text(d, "nomor") == $"{page} / {Pages}", $"page {page}");
        }

        learner.Press("menu/rem_hidrolik/selesai");
        learner.Until(d => d.Has("hasil/latihan_satuan"), "the result panel");

        learner.Press("hasil/latihan_satuan");
        StateDumpFile quiz = learner.Until(d => d.Scene == "kuis_waktu" && d.Has("kuis/latihan/objek/kartu_kecepatan"), "the unit quiz");
        foreach ((string card, string slot) in s_answers)
        {
            string pos = $"kuis/latihan/papan/{slot}/pos";
            learner.Drag(quiz, "kuis/latihan/objek/" + card, pos);
            learner.Until(d => d.Has($"{pos}/{card}"), $"{card} on {slot}");
        }

        StateDumpFile done = learner.Until(d => d.Has("panel_selesai/tombol_menu"), "the quiz's end panel");
        Assert.Equal("5 dari 5 benar", Text(done, "panel_selesai/skor"));

        learner.Press("panel_selesai/tombol_menu");
        StateDumpFile main = learner.Until(d => d.Scene == "main" && d.Has("tombol_materi"), "main again");

        // The welcome is shown once: back in "main" it stays closed.
        Assert.False(main.Has("informasi/kerangka/tutup"), "the welcome panel came back");
    }

    private static string? Text(StateDumpFile dump, string path) => dump.Has(path) ? dump.Object(path).Text : null;

    /// <summary>The hand on the mouse: presses and drags on what the running program's dumps place where, the presses noted.</summary>
    private sealed class Learner(string xdotool, string display, string window, Process program, string dump, Stopwatch clock)
    {
        /// <summary>The least time between two presses, so that each click is heard apart from the next.</summary>
        public const double Gap = 0.8;

        private readonly List<(string What, double At)> _presses = [];

        /// <summary>What was pressed, and when, in seconds from the start of the recording.</summary>
        public IReadOnlyList<(string What, double At)> Presses => _presses;

        /// <summary>A real press and release on the middle of an object, held as a finger would, after the gap.</summary>
        public void Press(string path)
        {
            Move(Settled(path));
            double since = _presses.Count == 0 ? Gap : clock.Elapsed.TotalSeconds - _presses[^1].At;
            if (since < Gap)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Gap - since));
            }

            _presses.Add((path, clock.Elapsed.TotalSeconds));
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(80);
            XDoTool.Run(xdotool, display, "mouseup", "1");
        }

        /// <summary>A card carried slowly from its place onto a slot, the button held throughout.</summary>
        public void Drag(StateDumpFile at, string from, string to)
        {
            Vector2 a = at.Object(from).ScreenCentre;
            Vector2 b = at.Object(to).ScreenCentre;
            Move(a);
            XDoTool.Run(xdotool, display, "mousedown", "1");
            const int Steps = 20;
            for (int i = 1; i <= Steps; i++)
            {
                Thread.Sleep(20);
                Move(Vector2.Lerp(a, b, i / (float)Steps));
            }

            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "mouseup", "1");
        }

        /// <summary>The program's state, asked for again and again until it shows <paramref name="what"/> (or a minute has gone).</summary>
        public StateDumpFile Until(Func<StateDumpFile, bool> condition, string what)
        {
            var wait = Stopwatch.StartNew();
            StateDumpFile? last = null;
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !program.HasExited)
            {
                last = Inspect();
                if (condition(last))
                {
                    return last;
                }

                Thread.Sleep(100);
            }

            string seen = last is null ? "no dump" : $"scene '{last.Scene}', objects: {string.Join(", ", last.Objects.Where(o => o.Active && o.ScreenRect is not null).Select(o => o.Path))}";
            throw new Xunit.Sdk.XunitException($"never saw {what}{(program.HasExited ? " (the program ended)" : "")}; last {seen}");
        }

        /// <summary>Where the object rests: the same rectangle in two dumps in a row, so that a panel that grows into view has grown.</summary>
        private Vector2 Settled(string path)
        {
            Vector4? before = null;
            StateDumpFile now = Until(
                d =>
                {
                    Vector4? rect = d.Has(path) ? d.Object(path).ScreenRect : null;
                    bool same = rect is not null && rect == before;
                    before = rect;
                    return same;
                },
                $"'{path}' at rest");
            return now.Object(path).ScreenCentre;
        }

        private void Move(Vector2 at) =>
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, Px(at.X), Px(at.Y));

        /// <summary>The state of the running program, written at once on SIGUSR1.</summary>
        private StateDumpFile Inspect()
        {
            File.Delete(dump);
            Assert.Equal(0, XDoTool.Kill(program.Id, SigUsr1));
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(30) && !program.HasExited)
            {
                if (File.Exists(dump))
                {
                    try
                    {
                        return StateDumpFile.Read(dump);
                    }
                    catch (Exception e) when (e is JsonException or IOException)
                    {
                        // Caught mid-write: read again.
                    }
                }

                Thread.Sleep(50);
            }

            throw new Xunit.Sdk.XunitException(program.HasExited ? "the program ended" : "no state dump after SIGUSR1");
        }

        private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The shared click in a recording, told from every other sound by its pitch: it is a short triangle
    /// wave at C7 (2093 Hz), a tone the app's other effects do not hold. Each 20 ms piece, Hann-windowed,
    /// is measured at that pitch every 5 ms; a click starts where the level rises above 2 % of full scale.
    /// </summary>
    private sealed class Clicks
    {
        private const double Hz = 2093.0;
        private const int Piece = SoundServer.Rate / 50;
        private const int Hop = SoundServer.Rate / 200;
        private const double Level = 0.02;

        // Two rises closer than this are one click.
        private const double Apart = 0.15;

        private Clicks(IReadOnlyList<double> at, double quietest, double loudestElse)
        {
            At = at;
            Quietest = quietest;
            LoudestElse = loudestElse;
        }

        /// <summary>Where each click starts, in seconds from the start of the recording.</summary>
        public IReadOnlyList<double> At { get; }

        /// <summary>The level of the softest click, for the test's output.</summary>
        public double Quietest { get; }

        /// <summary>The loudest level at the click's pitch away from every click, for the test's output.</summary>
        public double LoudestElse { get; }

        public static Clicks Find(short[] s)
        {
            double[] levels = Levels(s);
            var at = new List<double>();
            var peaks = new List<double>();
            double lastLoud = double.NegativeInfinity;
            for (int h = 0; h < levels.Length; h++)
            {
                if (levels[h] <= Level)
                {
                    continue;
                }

                double t = h * Hop / (double)SoundServer.Rate;
                if (t - lastLoud > Apart)
                {
                    at.Add(t);
                    peaks.Add(0);
                }

                peaks[^1] = Math.Max(peaks[^1], levels[h]);
                lastLoud = t;
            }

            double loudestElse = 0;
            for (int h = 0; h < levels.Length; h++)
            {
                double t = h * Hop / (double)SoundServer.Rate;
                if (!at.Any(c => t > c - Apart && t < c + Apart))
                {
                    loudestElse = Math.Max(loudestElse, levels[h]);
                }
            }

            return new Clicks(at, peaks.Count == 0 ? 0 : peaks.Min(), loudestElse);
        }

        /// <summary>The amplitude at the click's pitch of each piece, in full scale (Goertzel).</summary>
        private static double[] Levels(short[] s)
        {
            var window = new double[Piece];
            double windowSum = 0;
            for (int i = 0; i < Piece; i++)
            {
                window[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (Piece - 1)));
                windowSum += window[i];
            }

            double coefficient = 2 * Math.Cos(2 * Math.PI * Hz / SoundServer.Rate);
            var levels = new double[Math.Max(0, ((s.Length - Piece) / Hop) + 1)];
            for (int h = 0; h < levels.Length; h++)
            {
                int from = h * Hop;
                double q1 = 0;
                double q2 = 0;
                for (int i = 0; i < Piece; i++)
                {
                    double q0 = (coefficient * q1) - q2 + (window[i] * s[from + i] / short.MaxValue);
                    q2 = q1;
                    q1 = q0;
                }

                levels[h] = 2 * Math.Sqrt(Math.Max(0, (q1 * q1) + (q2 * q2) - (coefficient * q1 * q2))) / windowSum;
            }

            return levels;
        }
    }
}
