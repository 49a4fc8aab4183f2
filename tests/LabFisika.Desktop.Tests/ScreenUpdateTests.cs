using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// A frame that is not drawn again never hides a change: what the learner does, and a timer's
/// tick, reach the X screen itself. The fallback redraw is switched off, so only the program's
/// own decision can put each change there.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class ScreenUpdateTests(WindowFixture fixture)
{
    private const int SigTerm = 15;

    [SkippableFact]
    public void A_hover_and_a_drag_step_reach_the_screen_of_an_idle_lesson()
    {
        using Session s = Open("latihan_seret");
        Vector4 button = s.Rect("tombol_ulangi");
        s.AssertChangesAfter(button, "the hover over 'tombol_ulangi'", () => s.Xdo("mousemove", s.X(button.X + (button.Z / 2)), s.Y(button.Y + (button.W / 2))));

        Vector4 card = s.Rect("objek/kartu_panjang");
        Vector4 around = new(card.X - 40, card.Y - 40, card.Z + 80, card.W + 80);
        s.Xdo("mousemove", s.X(card.X + (card.Z / 2)), s.Y(card.Y + (card.W / 2)));
        s.Settle(around);
        s.Xdo("mousedown", "1");
        s.AssertChangesAfter(around, "a drag step of 'kartu_panjang'", () => s.Xdo("mousemove", s.X(card.X + (card.Z / 2) + 30), s.Y(card.Y + (card.W / 2))));
        s.Xdo("mouseup", "1");
    }

    [SkippableFact]
    public void A_timer_tick_and_a_typed_character_reach_the_screen()
    {
        using (Session timer = Open("kuis_waktu"))
        {
            // Nothing else moves in the exercise before the learner does: the whole window will do.
            timer.AssertChangesAfter(new Vector4(0, 0, 1280, 720), "the timer's tick", () => { });
        }

        using Session s = Open("jangka_sorong");
        Vector4 field = s.Rect("jawaban");
        s.Xdo("mousemove", s.X(field.X + (field.Z / 2)), s.Y(field.Y + (field.W / 2)));
        s.AssertChangesAfter(field, "the focus of 'jawaban'", s.Click);

        // Held across frames: a tap shorter than a frame is another matter.
        s.AssertChangesAfter(field, "a typed '7' in 'jawaban'", () =>
        {
            s.Xdo("keydown", "7");
            Thread.Sleep(100);
            s.Xdo("keyup", "7");
        });
    }

    [SkippableFact]
    public void A_part_of_an_idle_window_uncovered_by_another_window_is_drawn_again_at_once()
    {
        string? xmessage = new[] { "/usr/bin/xmessage", "/usr/local/bin/xmessage" }.FirstOrDefault(File.Exists);
        Skip.If(xmessage is null, "xmessage is not installed (x11-utils)");
        using Session s = Open("main");
        var region = new Vector4(40, 40, 360, 240);
        s.Settle(new Vector4(0, 0, 1280, 720));
        uint[] before = s.Read(region);

        // Another window over that part, then gone: with no compositor, the part's picture goes with it.
        using (Process cover = s.Show(xmessage!, region))
        {
            s.WaitUntil(() => !s.Read(region).AsSpan().SequenceEqual(before), "the covering window never showed");
            cover.Kill();
            cover.WaitForExit();
        }

        s.WaitUntil(() => s.Read(region).AsSpan().SequenceEqual(before), "the uncovered part was not drawn again");
    }

    private Session Open(string scene)
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        XScreen? screen = XScreen.TryOpen(display, out string? why);
        Skip.If(screen is null, why);
        return new Session(scene, display, xdotool, screen!);
    }

    /// <summary>The program running one scene, its window found on the screen.</summary>
    private sealed class Session : IDisposable
    {
        private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

        private readonly TempFolder _dir = new();
        private readonly string _display;
        private readonly string _xdotool;
        private readonly XScreen _screen;
        private readonly StateDumpFile _layout;
        private readonly Process _program;
        private readonly Task<string> _stderr;
        private readonly int _left;
        private readonly int _top;

        public Session(string scene, string display, string xdotool, XScreen screen)
        {
            _display = display;
            _xdotool = xdotool;
            _screen = screen;
            string[] common = ["--scene", scene, "--window", "1280x720", "--data-dir", _dir.File("data")];

            // Where things are: the same scene, a few frames in.
            RunResult layout = DesktopProgram.Run([.. common, "--frames", "5", "--fixed-dt", "0.016", "--dump-state", _dir.File("layout.json")], display);
            Assert.True(layout.ExitCode == 0, layout.ToString());
            _layout = StateDumpFile.Read(_dir.File("layout.json"));

            _program = DesktopProgram.Start(common, display, new Dictionary<string, string?>
            {
                [FrameDrawDecision.FallbackVariable] = "1000000",
                [FrameDrawDecision.EveryFrameVariable] = null,
            });
            _program.StandardInput.Close();
            _stderr = _program.StandardError.ReadToEndAsync();
            _ = _program.StandardOutput.ReadToEndAsync();

            string window = "";
            var wait = Stopwatch.StartNew();
            while (window.Length == 0 && !_program.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
                window = Xdo("search", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }

            Assert.True(window.Length > 0, $"the window never appeared; {(_program.HasExited ? _stderr.Result : "")}");
            Dictionary<string, string> geometry = Xdo("getwindowgeometry", "--shell", window)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2))
                .ToDictionary(p => p[0], p => p[1]);
            _left = int.Parse(geometry["X"], CultureInfo.InvariantCulture);
            _top = int.Parse(geometry["Y"], CultureInfo.InvariantCulture);
        }

        public Vector4 Rect(string path) =>
            _layout.Object(path).ScreenRect ?? throw new Xunit.Sdk.XunitException($"'{path}' has no screen rectangle");

        /// <summary>Window x to a screen x, as xdotool takes it.</summary>
        public string X(float x) => (_left + (int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture);

        public string Y(float y) => (_top + (int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture);

        public string Xdo(params string[] args)
        {
            var info = new ProcessStartInfo(_xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.Environment["DISPLAY"] = _display;
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            using Process x = Process.Start(info)!;
            string output = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            return output;
        }

        /// <summary>Waits until the region stops changing (start-up, a press easing in), for a few seconds at most.</summary>
        public void Settle(Vector4 region)
        {
            uint[] last = Read(region);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(3))
            {
                Thread.Sleep(300);
                uint[] now = Read(region);
                if (now.AsSpan().SequenceEqual(last))
                {
                    return;
                }

                last = now;
            }
        }

        /// <summary>
        /// The region shows something new after <paramref name="act"/>: a picture it did not show
        /// in the second before (a caret blinks through two), with no redraw but the program's own decision.
        /// </summary>
        public void AssertChangesAfter(Vector4 region, string what, Action act)
        {
            Settle(region);
            var seen = new List<uint[]>();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(1.2))
            {
                uint[] now = Read(region);
                if (!seen.Any(p => p.AsSpan().SequenceEqual(now)))
                {
                    seen.Add(now);
                }

                Thread.Sleep(50);
            }

            act();
            WaitUntil(
                () =>
                {
                    uint[] now = Read(region);
                    return !seen.Any(p => p.AsSpan().SequenceEqual(now));
                },
                $"{what} never reached the screen");
        }

        /// <summary>A press and release held long enough for any frame to see it.</summary>
        public void Click()
        {
            Xdo("mousedown", "1");
            Thread.Sleep(100);
            Xdo("mouseup", "1");
        }

        public void Dispose()
        {
            if (!_program.HasExited)
            {
                XDoTool.Kill(_program.Id, SigTerm);
                if (!_program.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    _program.Kill(entireProcessTree: true);
                }
            }

            _program.Dispose();
            _screen.Dispose();
            _dir.Dispose();
        }

        /// <summary>Waits a few seconds at most for <paramref name="done"/>; fails with <paramref name="otherwise"/>.</summary>
        public void WaitUntil(Func<bool> done, string otherwise)
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < s_patience && !_program.HasExited)
            {
                if (done())
                {
                    return;
                }

                Thread.Sleep(20);
            }

            Assert.Fail($"{otherwise}{(_program.HasExited ? "; the program ended: " + _stderr.Result : "")}");
        }

        /// <summary>Shows another client's window over <paramref name="region"/> of the program's window.</summary>
        public Process Show(string xmessage, Vector4 region)
        {
            var info = new ProcessStartInfo(xmessage) { UseShellExecute = false };
            info.Environment["DISPLAY"] = _display;
            info.ArgumentList.Add("-geometry");
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{(int)region.Z}x{(int)region.W}+{_left + (int)region.X}+{_top + (int)region.Y}"));
            info.ArgumentList.Add("tutup");
            return Process.Start(info)!;
        }

        /// <summary>The region's pixels on the X screen now.</summary>
        public uint[] Read(Vector4 r)
        {
            // Clipped to the window in its own coordinates, then moved to where it sits on the screen.
            int x = Math.Max(0, (int)r.X);
            int y = Math.Max(0, (int)r.Y);
            int w = Math.Min((int)MathF.Ceiling(r.X + r.Z) - x, 1280 - x);
            int h = Math.Min((int)MathF.Ceiling(r.Y + r.W) - y, 720 - y);
            return _screen.Read(_left + x, _top + y, w, h);
        }
    }
}
