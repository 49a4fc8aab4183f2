using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// A picture patched where it changed equals one drawn whole, pixel for pixel, as the X screen
/// shows it. Each case runs one scripted session twice on a fixed clock (the ordinary way, and
/// with every frame drawn in full) and holds both on the same frame to read the screen.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class DamageDrawingTests(WindowFixture fixture)
{
    private const int HoldAt = 200;

    private static readonly (int Width, int Height) Smaller = (1000, 600);

    public static TheoryData<string, string, bool> Sessions => new()
    {
        {
            // A card carried round, dropped, and the pointer resting on a button.
            "latihan_seret",
            """
            { "frame": 20, "pointer": "move", "at": "objek/kartu_panjang" },
            { "frame": 22, "pointer": "down", "at": "objek/kartu_panjang" },
            { "frame": 30, "pointer": "move", "x": 500, "y": 300 },
            { "frame": 40, "pointer": "move", "x": 700, "y": 420 },
            { "frame": 50, "pointer": "move", "x": 640, "y": 200 },
            { "frame": 60, "pointer": "up", "x": 640, "y": 200 },
            { "frame": 70, "pointer": "down", "at": "objek/kartu_panjang" },
            { "frame": 75, "pointer": "move", "at": "papan/slot_meter/pos" },
            { "frame": 82, "pointer": "up", "at": "papan/slot_meter/pos" },
            { "frame": 120, "pointer": "move", "at": "tombol_ulangi" },
            """,
            false
        },
        {
            // A tool copied off the rack and carried over the others.
            "latihan_salin",
            """
            { "frame": 20, "pointer": "move", "at": "rak/neraca" },
            { "frame": 22, "pointer": "down", "at": "rak/neraca" },
            { "frame": 30, "pointer": "move", "x": 400, "y": 400 },
            { "frame": 40, "pointer": "move", "x": 300, "y": 200 },
            { "frame": 50, "pointer": "move", "x": 900, "y": 450 },
            { "frame": 70, "pointer": "up", "x": 900, "y": 450 },
            { "frame": 90, "pointer": "move", "at": "rak/mistar" },
            """,
            false
        },
        {
            // The lens following the pointer over the instrument, the jaw dragged, an answer typed (its caret blinking), a hover.
            "jangka_sorong",
            """
            { "frame": 20, "pointer": "down", "at": "tombol_kaca" },
            { "frame": 22, "pointer": "up", "at": "tombol_kaca" },
            { "frame": 30, "pointer": "move", "at": "jangka/alat/rahang_geser" },
            { "frame": 32, "pointer": "down", "at": "jangka/alat/rahang_geser" },
            { "frame": 40, "pointer": "move", "x": 700, "y": 300 },
            { "frame": 50, "pointer": "move", "x": 820, "y": 310 },
            { "frame": 55, "pointer": "up", "x": 820, "y": 310 },
            { "frame": 60, "pointer": "move", "x": 400, "y": 260 },
            { "frame": 70, "pointer": "move", "x": 600, "y": 240 },
            { "frame": 90, "pointer": "down", "at": "jawaban" },
            { "frame": 92, "pointer": "up", "at": "jawaban" },
            { "frame": 100, "text": "23,4" },
            { "frame": 110, "key": "down", "name": "Backspace" },
            { "frame": 111, "key": "up", "name": "Backspace" },
            { "frame": 130, "pointer": "move", "at": "cek" },
            """,
            false
        },
        {
            // A hint that animates all the time, the pointer crossing it.
            "hukum_pascal",
            """
            { "frame": 30, "pointer": "move", "x": 200, "y": 200 },
            { "frame": 60, "pointer": "move", "x": 640, "y": 360 },
            { "frame": 90, "pointer": "move", "x": 1000, "y": 500 },
            """,
            false
        },
        {
            // The window made smaller as soon as it shows, then a card dragged onto its slot and a hover.
            "latihan_seret",
            """
            { "frame": 90, "pointer": "down", "at": "objek/kartu_panjang" },
            { "frame": 95, "pointer": "move", "at": "papan/slot_meter/pos" },
            { "frame": 100, "pointer": "move", "at": "judul" },
            { "frame": 105, "pointer": "up", "at": "papan/slot_meter/pos" },
            { "frame": 130, "pointer": "move", "at": "tombol_ulangi" },
            """,
            true
        },
    };

    [SkippableTheory]
    [MemberData(nameof(Sessions))]
    public void A_patched_picture_equals_one_drawn_whole(string scene, string events, bool resized)
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using XScreen? screen = XScreen.TryOpen(display, out string? why);
        Skip.If(screen is null, why);
        using var dir = new TempFolder();
        string script = dir.Write("script.json", $"[\n{events}\n]");

        (uint[] patched, string patchedLog) = Hold(scene, script, dir.File("patched"), everyFrame: false, resized, xdotool, display, screen!);
        Skip.If(patchedLog.Contains("cannot put part of the picture", StringComparison.Ordinal), "the driver cannot copy part of the back buffer to the screen");
        Assert.DoesNotContain(" 0 patched", patchedLog, StringComparison.Ordinal);
        (uint[] whole, string wholeLog) = Hold(scene, script, dir.File("whole"), everyFrame: true, resized, xdotool, display, screen!);
        Assert.Contains(" 0 patched", wholeLog, StringComparison.Ordinal);

        Assert.True(patched.Length == whole.Length, "the two windows differ in size");
        Assert.True(whole.Distinct().Take(20).Count() == 20, "the whole picture is nearly blank: the scene was not read off the screen");
        if (!patched.AsSpan().SequenceEqual(whole))
        {
            Assert.Fail(Differences(patched, whole, resized ? Smaller.Width : 1280));
        }
    }

    /// <summary>Runs the session to frame <see cref="HoldAt"/>, which never ends, and reads the window off the screen.</summary>
    private static (uint[] Pixels, string Log) Hold(string scene, string script, string data, bool everyFrame, bool resize, string xdotool, string display, XScreen screen)
    {
        string logPath = Path.Combine(data, "labfisika.log");
        using Process p = DesktopProgram.Start(
            ["--scene", scene, "--window", "1280x720", "--fixed-dt", "0.016", "--play", script, "--data-dir", data],
            display,
            new Dictionary<string, string?>
            {
                ["LABFISIKA_HANG_AT_FRAME"] = HoldAt.ToString(CultureInfo.InvariantCulture),
                [FrameDrawDecision.EveryFrameVariable] = everyFrame ? "1" : null,

                // Only the drawing's own decisions put pictures on the screen.
                [FrameDrawDecision.FallbackVariable] = "1000000",
            });
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            if (resize)
            {
                // Long before the script's first event (frame 90, a second and a half in).
                XDoTool.Run(xdotool, display, "windowsize", window, Smaller.Width.ToString(CultureInfo.InvariantCulture), Smaller.Height.ToString(CultureInfo.InvariantCulture));
            }

            string log = "";
            Assert.True(
                XDoTool.WaitFor(
                    () =>
                    {
                        log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
                        return log.Contains($"frame {HoldAt} held", StringComparison.Ordinal);
                    },
                    p),
                $"the program never reached frame {HoldAt}; {(p.HasExited ? stderr.Result : "it is still running")}");
            Dictionary<string, string> geometry = XDoTool.Run(xdotool, display, "getwindowgeometry", "--shell", window)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2))
                .ToDictionary(kv => kv[0], kv => kv[1]);
            int x = int.Parse(geometry["X"], CultureInfo.InvariantCulture);
            int y = int.Parse(geometry["Y"], CultureInfo.InvariantCulture);
            int w = int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture);
            int h = int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture);

            // The last picture may still be on its way to the server: read until two reads agree.
            uint[] last = screen.Read(x, y, w, h);
            for (int i = 0; i < 20; i++)
            {
                Thread.Sleep(200);
                uint[] now = screen.Read(x, y, w, h);
                if (now.AsSpan().SequenceEqual(last))
                {
                    break;
                }

                last = now;
            }

            if (p.HasExited)
            {
                Assert.Fail($"the program ended before its picture was read: {stderr.Result}");
            }

            if (resize)
            {
                Assert.Equal(Smaller, (w, h));
            }

            return (last, log);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }
    }

    /// <summary>How many pixels differ, where, and the first few.</summary>
    private static string Differences(uint[] patched, uint[] whole, int width)
    {
        int count = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var first = new StringBuilder();
        for (int i = 0; i < whole.Length; i++)
        {
            if (patched[i] == whole[i])
            {
                continue;
            }

            int x = i % width;
            int y = i / width;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
            if (count++ < 5)
            {
                first.Append(CultureInfo.InvariantCulture, $" ({x}, {y}) {patched[i]:X6} for {whole[i]:X6};");
            }
        }

        return $"{count} pixels differ, within ({x0}, {y0})–({x1}, {y1}):{first}";
    }
}
