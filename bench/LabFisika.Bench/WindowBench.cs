using System.Globalization;
using System.Text.Json;

namespace LabFisika.Bench;

/// <summary>
/// Every shipped scene in the published program's window at 1280x720 and 1920x1080, from its
/// --stats, against the bare window at the same size in the same round: frames per second, the
/// 99th-percentile frame, processor seconds per 600 steady frames, peak memory. The yardstick
/// clears the colour buffer only, as the program does; it runs with Mesa's own number of
/// rasteriser threads and again with the program's (<c>LP_NUM_THREADS</c>), so neither side
/// gains from the setting alone. The drag exercises run once more while a scripted pointer
/// carries their first item in circles, patched where the picture changed and drawn whole every
/// frame, with the share of the window's pixels drawn per frame. Each case runs once a round;
/// the table gives the medians over the rounds, the ratios taken within each round.
/// </summary>
/// <remarks>
/// Options: <c>--size WxH</c> (repeatable; both sizes by default), <c>--scene NAME</c> (repeatable;
/// "drag" for the drag exercises only), <c>--rounds N</c> (1 by default), <c>--before DIR</c> (a
/// published program, e.g. main's, run in the same rounds right after this checkout's, case by case).
/// </remarks>
internal static class WindowBench
{
    /// <summary>
    /// 60 frames of settling and 600 steady ones. The heading writes its 60 separately, so the two
    /// must be changed together.
    /// </summary>
    private const int Frames = 660;

    // Mesa's variable, and the value the program sets for itself where the user did not.
    private const string ThreadsVariable = "LP_NUM_THREADS";
    private const string ProgramThreads = "2";

    // The first item each drag exercise offers.
    private static readonly (string Scene, string Item)[] s_drags = [("latihan_salin", "rak/neraca"), ("latihan_seret", "objek/kartu_panjang")];

    public static void Run(string root, string[] args)
    {
        List<string> sizes = [];
        List<string> only = [];
        int rounds = 1;
        string? before = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size":
                    sizes.Add(args[i + 1]);
                    break;
                case "--scene":
                    only.Add(args[i + 1]);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--before":
                    before = Path.Combine(Path.GetFullPath(args[i + 1]), "LabFisika.Desktop");
                    break;
                default:
                    throw new ArgumentException($"unknown window option {args[i]}");
            }
        }

        if (sizes.Count == 0)
        {
            sizes = ["1280x720", "1920x1080"];
        }

        Console.WriteLine($"windowed frames, {Frames} per run at 60 fps (the first 60 left out of the processor time), {rounds} round(s), medians");
        string app = Published.Publish(root, "src/LabFisika.Desktop", "app");
        string bare = Published.Publish(root, "bench/BareWindow", "bare");
        using var display = new Published.Display();
        string work = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        string[] scenes = [.. Directory.EnumerateFiles(Path.Combine(root, "content", "scenes"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(s => only.Count == 0 || only.Contains(s))
            .Order(StringComparer.Ordinal)];
        (string Scene, string Item)[] drags = [.. s_drags.Where(d => only.Count == 0 || only.Contains("drag") || only.Contains(d.Scene))];
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        string beforeHead = before is null ? "" : " before CPU s | before × bare | before p99 ms |";
        Console.WriteLine($"  | case | window | fps | p99 frame ms | CPU s / 600 frames | × bare | × bare, {ProgramThreads} threads | peak MiB | × bare |{beforeHead} pixels drawn |");
        Console.WriteLine($"  | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |{(before is null ? "" : " ---: | ---: | ---: |")} ---: |");
        foreach (string size in sizes)
        {
            var cases = new List<Case>
            {
                new("bare window", bare, ["--window", size], env, null),
                new($"bare window, {ThreadsVariable}={ProgramThreads}", bare, ["--window", size], With(env, ThreadsVariable, ProgramThreads), null),
            };
            if (only.Count == 0)
            {
                // Raylib's own clear, colour and depth: what the yardstick was before both cleared colour only.
                cases.Add(new("bare window, colour and depth cleared", bare, ["--window", size, "--clear", "depth"], env, null));
            }

            string data = Path.Combine(work, "data");
            foreach (string scene in scenes)
            {
                cases.Add(new(scene, app, ["--scene", scene, "--window", size, "--data-dir", data], env, before));
            }

            foreach ((string scene, string item) in drags)
            {
                string script = Path.Combine(work, $"drag-{scene}-{size}.json");
                File.WriteAllText(script, DragScript(item, size));
                foreach (bool whole in new[] { false, true })
                {
                    cases.Add(new(
                        $"{scene}, dragging{(whole ? ", every frame drawn whole" : "")}",
                        app,
                        ["--scene", scene, "--window", size, "--data-dir", data, "--play", script],
                        With(env, "LABFISIKA_DRAW_EVERY_FRAME", whole ? "1" : "0"),
                        before));
                }
            }

            for (int round = 0; round < rounds; round++)
            {
                foreach (Case c in cases)
                {
                    c.After.Add(Measure(c.Program, c.Args, c.Env, work));
                    if (c.Before is not null)
                    {
                        c.BeforeRuns.Add(Measure(c.Before, c.Args, c.Env, work));
                    }
                }
            }

            List<Figures> yard = cases[0].After;
            List<Figures> yardThreads = cases[1].After;
            foreach (Case c in cases)
            {
                Print(c, size, yard, yardThreads, before is not null);
            }
        }

        Directory.Delete(work, recursive: true);
    }

    private static Dictionary<string, string> With(Dictionary<string, string> env, string key, string value) =>
        new(env) { [key] = value };

    private static Figures Measure(string program, string[] args, Dictionary<string, string> env, string work)
    {
        string stats = Path.Combine(work, "stats.json");
        Published.RunToEnd(program, [.. args, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", stats], env);
        Figures f = Figures.Read(stats);
        File.Delete(stats);
        return f;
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

    private static double Median(List<Figures> runs, Func<Figures, double> value) => Published.Median(runs.Select(value));

    // Each round's run against that round's yardstick.
    private static double MedianRatio(List<Figures> runs, List<Figures> yard, Func<Figures, double> value) =>
        Published.Median(runs.Select((f, i) => value(f) / value(yard[i])));

    private static void Print(Case c, string size, List<Figures> yard, List<Figures> yardThreads, bool withBefore)
    {
        string scene = c.After[0].Scene;
        string name = c.Args.Length > 1 && c.Args[0] == "--scene" && scene != c.Args[1] && !c.Name.Contains(',', StringComparison.Ordinal) ? $"{c.Name} → {scene}" : c.Name;
        double shaded = Median(c.After, f => f.Shaded);
        string beforeCells = c.Before is null ? (withBefore ? " – | – | – |" : "") : string.Create(
            CultureInfo.InvariantCulture,
            $" {Median(c.BeforeRuns, f => f.CpuPer600):0.00} | {MedianRatio(c.BeforeRuns, yard, f => f.CpuPer600):0.00} | {Median(c.BeforeRuns, f => f.P99):0.0} |");
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  | {name} | {size} | {Median(c.After, f => f.Fps):0.0} | {Median(c.After, f => f.P99):0.0} | {Median(c.After, f => f.CpuPer600):0.00} | {MedianRatio(c.After, yard, f => f.CpuPer600):0.00} | {MedianRatio(c.After, yardThreads, f => f.CpuPer600):0.00} | {Median(c.After, f => f.PeakMiB):0} | {MedianRatio(c.After, yard, f => f.PeakMiB):0.00} |{beforeCells} {(double.IsNaN(shaded) ? "–" : (shaded * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %")} |"));
    }

    private sealed record Case(string Name, string Program, string[] Args, Dictionary<string, string> Env, string? Before)
    {
        public List<Figures> After { get; } = [];

        public List<Figures> BeforeRuns { get; } = [];
    }

    private sealed record Figures(string Scene, double Fps, double P99, double CpuPer600, double PeakMiB, double Shaded)
    {
        public static Figures Read(string path)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement s = doc.RootElement;
            double steadyFrames = s.GetProperty("steadyFrames").GetDouble();
            return new Figures(
                s.GetProperty("scene").GetString()!,
                s.GetProperty("fps").GetDouble(),
                s.GetProperty("frame").GetProperty("p99Ms").GetDouble(),
                s.GetProperty("steadyCpuSeconds").GetDouble() / steadyFrames * 600,
                s.GetProperty("peakMiB").GetDouble(),
                s.TryGetProperty("shadedShare", out JsonElement shaded) ? shaded.GetDouble() : double.NaN);
        }
    }
}
