using System.Globalization;
using System.Text.Json;

namespace LabFisika.Bench;

/// <summary>
/// Peak memory (the kernel's high-water mark of resident pages) of every shipped scene in the
/// published program's window at 1280x720 and 1920x1080, against the bare window at the same size,
/// each round a bare run followed at once by every scene's. With <c>--before DIR</c> (a checkout
/// of another commit) that build is published too and each scene runs with both in turn, so the
/// two are compared within one session. The bare window runs twice a round: clearing only, and
/// drawing a line of text too, since drawing anything at all keeps the driver's compiled shader
/// code resident. <c>--archived</c> publishes both as the release archive is instead.
/// </summary>
internal static class MemoryBench
{
    private const int Frames = 300;
    private const int Rounds = 3;

    public static void Run(string root, string[] args)
    {
        int at = Array.IndexOf(args, "--before");
        string? beforeRoot = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        // --archived: the program and the bare window both published as the release archive is.
        bool archived = args.Contains("--archived");
        Console.WriteLine($"peak memory, {Frames} frames a run, the median of {Rounds} rounds{(archived ? ", published as archived" : "")}");
        string app = archived ? Published.PublishArchived(root, "src/LabFisika.Desktop", "app-archive") : Published.Publish(root, "src/LabFisika.Desktop", "app");
        string bare = archived ? Published.PublishArchived(root, "bench/BareWindow", "bare-archive") : Published.Publish(root, "bench/BareWindow", "bare");
        string? before = beforeRoot is null ? null : Published.Publish(beforeRoot, "src/LabFisika.Desktop", "app-before");
        using var display = new Published.Display();
        string work = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        string[] scenes = [.. Directory.EnumerateFiles(Path.Combine(root, "content", "scenes"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)];
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        Console.WriteLine(before is null
            ? "  | scene | window | peak MiB | × bare | × bare drawing text |"
            : "  | scene | window | before peak MiB | × bare | × bare drawing text | after peak MiB | × bare | × bare drawing text |");
        Console.WriteLine(before is null ? "  | --- | --- | ---: | ---: | ---: |" : "  | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (string size in new[] { "1280x720", "1920x1080" })
        {
            var bares = new List<double>();
            var drawingBares = new List<double>();
            var after = scenes.ToDictionary(s => s, _ => new List<double>());
            var was = scenes.ToDictionary(s => s, _ => new List<double>());
            var shown = new Dictionary<string, string>();
            for (int round = 0; round < Rounds; round++)
            {
                string bareStats = Path.Combine(work, "bare.json");
                Published.RunToEnd(bare, ["--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", bareStats], env);
                bares.Add(Peak(bareStats).MiB);
                Published.RunToEnd(bare, ["--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", bareStats, "--draw", "text"], env);
                drawingBares.Add(Peak(bareStats).MiB);
                foreach (string scene in scenes)
                {
                    (double mib, string name) = RunApp(app, scene, size, work, env);
                    after[scene].Add(mib);
                    shown[scene] = name == scene ? scene : $"{scene} → {name}";
                    if (before is not null)
                    {
                        was[scene].Add(RunApp(before, scene, size, work, env).MiB);
                    }
                }
            }

            double b = Published.Median(bares);
            double d = Published.Median(drawingBares);
            Console.WriteLine(before is null
                ? string.Create(CultureInfo.InvariantCulture, $"  | bare window | {size} | {b:0} | 1.00 | {b / d:0.00} |")
                : string.Create(CultureInfo.InvariantCulture, $"  | bare window | {size} | {b:0} | 1.00 | {b / d:0.00} | {b:0} | 1.00 | {b / d:0.00} |"));
            Console.WriteLine(before is null
                ? string.Create(CultureInfo.InvariantCulture, $"  | bare window drawing text | {size} | {d:0} | {d / b:0.00} | 1.00 |")
                : string.Create(CultureInfo.InvariantCulture, $"  | bare window drawing text | {size} | {d:0} | {d / b:0.00} | 1.00 | {d:0} | {d / b:0.00} | 1.00 |"));
            foreach (string scene in scenes)
            {
                double a = Published.Median(after[scene]);
                double w = before is null ? 0 : Published.Median(was[scene]);
                Console.WriteLine(before is null
                    ? string.Create(CultureInfo.InvariantCulture, $"  | {shown[scene]} | {size} | {a:0} | {a / b:0.00} | {a / d:0.00} |")
                    : string.Create(CultureInfo.InvariantCulture, $"  | {shown[scene]} | {size} | {w:0} | {w / b:0.00} | {w / d:0.00} | {a:0} | {a / b:0.00} | {a / d:0.00} |"));
            }
        }

        Directory.Delete(work, recursive: true);
    }

    private static (double MiB, string Scene) RunApp(string app, string scene, string size, string work, Dictionary<string, string> env)
    {
        string stats = Path.Combine(work, "app.json");
        Published.RunToEnd(
            app,
            ["--scene", scene, "--window", size, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(work, "data"), "--stats", stats],
            env);
        return Peak(stats);
    }

    private static (double MiB, string Scene) Peak(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement s = doc.RootElement;
        return (s.GetProperty("peakMiB").GetDouble(), s.TryGetProperty("scene", out JsonElement n) ? n.GetString() ?? "" : "");
    }
}
