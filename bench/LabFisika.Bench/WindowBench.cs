using System.Globalization;
using System.Text.Json;

namespace LabFisika.Bench;

/// <summary>
/// Every shipped scene in the published program's window at 1280x720 and 1920x1080, from its
/// --stats, against the bare window at the same size in the same session: frames per second, the
/// 99th-percentile frame, processor seconds per 600 steady frames, peak memory. The yardstick
/// clears the colour buffer only, as the program does; a second bare row clears depth too. The
/// drag exercises run once more while a scripted pointer carries their first item in circles,
/// patched where the picture changed and drawn whole every frame, with the share of the
/// window's pixels drawn per frame.
/// </summary>
internal static class WindowBench
{
    private const int Frames = 660;

    // The first item each drag exercise offers.
    private static readonly (string Scene, string Item)[] s_drags = [("latihan_salin", "rak/neraca"), ("latihan_seret", "objek/kartu_panjang")];

    public static void Run(string root)
    {
        Console.WriteLine($"windowed frames, {Frames} per run at 60 fps (the first {60} left out of the processor time)");
        string app = Published.Publish(root, "src/LabFisika.Desktop", "app");
        string bare = Published.Publish(root, "bench/BareWindow", "bare");
        using var display = new Published.Display();
        string work = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        string[] scenes = [.. Directory.EnumerateFiles(Path.Combine(root, "content", "scenes"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)];
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        Console.WriteLine("  | scene | window | fps | p99 frame ms | present ms (mean) | CPU s / 600 frames | × bare | peak MiB | × bare | pixels drawn |");
        Console.WriteLine("  | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (string size in new[] { "1280x720", "1920x1080" })
        {
            string bareStats = Path.Combine(work, $"bare-{size}.json");
            Published.RunToEnd(bare, ["--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", bareStats], env);
            Figures b = Figures.Read(bareStats);
            Print("bare window", size, b, b);

            // Raylib's own clear, colour and depth: what the yardstick was before both cleared colour only.
            string depthStats = Path.Combine(work, $"bare-depth-{size}.json");
            Published.RunToEnd(bare, ["--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", depthStats, "--clear", "depth"], env);
            Print("bare window, colour and depth cleared", size, Figures.Read(depthStats), b);
            foreach (string scene in scenes)
            {
                string stats = Path.Combine(work, $"{scene}-{size}.json");
                Published.RunToEnd(
                    app,
                    ["--scene", scene, "--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(work, "data"), "--stats", stats],
                    env);
                Figures a = Figures.Read(stats);
                Print(a.Scene == scene ? scene : $"{scene} → {a.Scene}", size, a, b);
            }

            foreach ((string scene, string item) in s_drags)
            {
                string script = Path.Combine(work, $"drag-{scene}-{size}.json");
                File.WriteAllText(script, DragScript(item, size));
                foreach (bool whole in new[] { false, true })
                {
                    string stats = Path.Combine(work, $"{scene}-drag-{size}-{whole}.json");
                    var drawEnv = new Dictionary<string, string>(env) { ["LABFISIKA_DRAW_EVERY_FRAME"] = whole ? "1" : "0" };
                    Published.RunToEnd(
                        app,
                        ["--scene", scene, "--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(work, "data"), "--stats", stats, "--play", script],
                        drawEnv);
                    Print($"{scene}, dragging{(whole ? ", every frame drawn whole" : "")}", size, Figures.Read(stats), b);
                }
            }
        }

        Directory.Delete(work, recursive: true);
    }

    /// <summary>From frame 31 the item is held and carried round a circle of a fifth of the window's height, a turn a second.</summary>
    private static string DragScript(string item, string size)
    {
        string[] wh = size.Split('x');
        double w = double.Parse(wh[0], CultureInfo.InvariantCulture);
        double h = double.Parse(wh[1], CultureInfo.InvariantCulture);
        var events = new List<string>
        {
            $$"""{ "frame": 30, "pointer": "move", "at": "{{item}}" }""",
            $$"""{ "frame": 31, "pointer": "down", "at": "{{item}}" }""",
        };
        for (int f = 32; f <= Frames; f++)
        {
            double a = 2 * Math.PI * (f - 32) / 60.0;
            events.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "frame": {{f}}, "pointer": "move", "x": {{(w / 2) + (h / 5 * Math.Cos(a)):0.0}}, "y": {{(h / 2) + (h / 5 * Math.Sin(a)):0.0}} }"""));
        }

        return "[\n" + string.Join(",\n", events) + "\n]\n";
    }

    private static void Print(string name, string size, Figures a, Figures bare) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  | {name} | {size} | {a.Fps:0.0} | {a.P99:0.0} | {(double.IsNaN(a.Present) ? "–" : a.Present.ToString("0.0", CultureInfo.InvariantCulture))} | {a.CpuPer600:0.00} | {a.CpuPer600 / bare.CpuPer600:0.00} | {a.PeakMiB:0} | {a.PeakMiB / bare.PeakMiB:0.00} | {(double.IsNaN(a.Shaded) ? "–" : (a.Shaded * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %")} |"));

    private sealed record Figures(string Scene, double Fps, double P99, double Present, double CpuPer600, double PeakMiB, double Shaded)
    {
        public static Figures Read(string path)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement s = doc.RootElement;
            double steadyFrames = s.GetProperty("steadyFrames").GetDouble();
            double present = s.TryGetProperty("present", out JsonElement p) ? p.GetProperty("meanMs").GetDouble() : double.NaN;
            return new Figures(
                s.GetProperty("scene").GetString()!,
                s.GetProperty("fps").GetDouble(),
                s.GetProperty("frame").GetProperty("p99Ms").GetDouble(),
                present,
                s.GetProperty("steadyCpuSeconds").GetDouble() / steadyFrames * 600,
                s.GetProperty("peakMiB").GetDouble(),
                s.TryGetProperty("shadedShare", out JsonElement shaded) ? shaded.GetDouble() : double.NaN);
        }
    }
}
