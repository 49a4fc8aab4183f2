using System.Diagnostics;
using System.Globalization;

namespace LabFisika.Bench;

/// <summary>
/// Start-up of the published program against the bare Raylib window published the same way, run
/// in turn in one session so the machine's noise hits all alike: first the time to the first
/// presented frame in a few configurations, then the whole process with --frames 1 (start to exit)
/// in pairs, the ratio taken pair by pair. The program reports its phases, the way out too; their
/// medians show where the time goes.
/// </summary>
/// <remarks>
/// Options after "startup": --pairs-only skips the configurations; --pairs N sets the number of
/// pairs (default 21); --base DIR also publishes the program of another checkout (e.g. main
/// unpacked with git archive) and runs it in each round beside this one, for before and after.
/// </remarks>
internal static class StartupBench
{
    private const int Runs = 15;

    public static void Run(string root, string[] args)
    {
        bool pairsOnly = args.Contains("--pairs-only");
        int pairs = Option(args, "--pairs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 21;
        string? baseRoot = Option(args, "--base") is { } b ? Path.GetFullPath(b) : null;
        using var display = new Published.Display();
        if (!pairsOnly)
        {
            FirstFrames(root, display.Name);
        }

        WholeProcess(root, baseRoot, pairs, display.Name);
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void FirstFrames(string root, string display)
    {
        Console.WriteLine("start-up to first presented frame (published, ReadyToRun unless said)");
        string app = Published.Publish(root, "src/LabFisika.Desktop", "app");
        string jit = Published.Publish(root, "src/LabFisika.Desktop", "app-jit", "-p:PublishReadyToRun=false");
        string bare = Published.Publish(root, "bench/BareWindow", "bare");
        string archived = Published.PublishArchived(root, "src/LabFisika.Desktop", "app-archive");
        string bareArchived = Published.PublishArchived(root, "bench/BareWindow", "bare-archive");
        string data = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        string[] appArgs = ["--scene", "loading", "--frames", "2", "--data-dir", data];

        var cases = new (string Name, string Exe, string[] Args, Dictionary<string, string> Env)[]
        {
            ("LabFisika, scene loading", app, appArgs, []),
            ("… plain start (all on the main thread)", app, appArgs, new() { ["LABFISIKA_PLAIN_START"] = "1" }),
            ("… without ReadyToRun", jit, appArgs, []),
            ("… TieredPGO off", app, appArgs, new() { ["DOTNET_TieredPGO"] = "0" }),
            ("… TieredCompilation off", app, appArgs, new() { ["DOTNET_TieredCompilation"] = "0" }),
            ("LabFisika as archived (self-contained, compiled wholly ahead on Linux)", archived, appArgs, []),
            ("bare window, self-contained, composite", bareArchived, [], []),
            ("bare Raylib window (bench/BareWindow)", bare, [], []),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var phases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (int i = 0; i < Runs + 1; i++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                Timed run = Time(cases[c].Exe, cases[c].Args, cases[c].Env, display);

                // The first round only warms the disk cache.
                if (i == 0)
                {
                    continue;
                }

                times[c].Add(run.FirstFrameMs);
                if (c == 0)
                {
                    Add(phases, run.Phases);
                }
            }
        }

        double bareMedian = Published.Median(times[^1]);
        Console.WriteLine($"  median of {Runs} rounds; ratio against the bare window");
        for (int c = 0; c < cases.Length; c++)
        {
            double m = Published.Median(times[c]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {cases[c].Name,-48} {m,8:0} ms   {m / bareMedian,5:0.00}×"));
        }

        int a = Array.FindIndex(cases, k => k.Exe == archived);
        int b = Array.FindIndex(cases, k => k.Exe == bareArchived);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  as archived against the bare window published the same way: {Published.Median(times[a]) / Published.Median(times[b]):0.00}×"));
        Console.WriteLine("  phases of the first case (median ms; helper = the start-up thread, in parallel with main)");
        Print(phases);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The whole process with --frames 1, from its start to its exit, as issue measurements take
    /// it: each program run with a data folder of its own (a first start, which writes its
    /// preferences), followed at once by the bare window published the same way.
    /// </summary>
    private static void WholeProcess(string root, string? baseRoot, int pairs, string display)
    {
        Console.WriteLine("whole process with --frames 1, start to exit, in rounds (program, bare window) per way of publishing");
        var groups = new List<(string Name, List<(string Name, string Exe, bool App, string[] Args)> Members)>
        {
            (OperatingSystem.IsLinux() ? "archived (self-contained, compiled wholly ahead: one native executable)" : "archived (self-contained, composite ReadyToRun)",
                [("LabFisika", Published.PublishArchived(root, "src/LabFisika.Desktop", "app-archive"), true, [])]),
            ("self-contained, composite ReadyToRun (the Windows archive)", [("LabFisika", Published.PublishComposite(root, "src/LabFisika.Desktop", "app-composite"), true, [])]),
            ("framework-dependent ReadyToRun", [("LabFisika", Published.Publish(root, "src/LabFisika.Desktop", "app"), true, [])]),
        };
        if (!OperatingSystem.IsLinux())
        {
            // The archive is the composite image there: once is enough.
            groups.RemoveAt(1);
        }

        if (baseRoot is not null)
        {
            // A checkout from before the native executable is compiled the way it was archived then.
            groups[^2].Members.Insert(0, ("LabFisika (base)", Published.PublishComposite(baseRoot, "src/LabFisika.Desktop", "app-composite-base"), true, []));
            groups[^1].Members.Insert(0, ("LabFisika (base)", Published.Publish(baseRoot, "src/LabFisika.Desktop", "app-base"), true, []));
        }

        string bareFd = Published.Publish(root, "bench/BareWindow", "bare");
        string[] bares = [Published.PublishArchived(root, "bench/BareWindow", "bare-archive"), Published.PublishComposite(root, "bench/BareWindow", "bare-composite"), bareFd];
        for (int g = 0; g < groups.Count; g++)
        {
            string bare = g == groups.Count - 1 ? bareFd : bares[g];
            // Drawing anything makes a software driver compile its first shader in that frame, which a
            // window that only clears never does; the program always draws, so it is given against both.
            groups[g].Members.Add(("bare window drawing a line of text", bare, false, DrawText));
            groups[g].Members.Add(("bare window, first frame unpaced", bare, false, Unpaced));
            groups[g].Members.Add(("bare window", bare, false, []));
        }

        string data = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        const int WarmUp = 2;
        var runs = groups.Select(g => g.Members.Select(_ => new List<Timed>()).ToArray()).ToArray();
        int counter = 0;
        for (int i = 0; i < pairs + WarmUp; i++)
        {
            for (int g = 0; g < groups.Count; g++)
            {
                for (int m = 0; m < groups[g].Members.Count; m++)
                {
                    (string _, string exe, bool isApp, string[] extra) = groups[g].Members[m];
                    string[] args = isApp ? ["--frames", "1", "--data-dir", Path.Combine(data, $"d{counter++}")] : extra;
                    Timed run = Time(exe, args, [], display);
                    if (i >= WarmUp)
                    {
                        runs[g][m].Add(run);
                    }
                }
            }
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"  {pairs} rounds after {WarmUp} warm-up ones; ms are medians, × bare is the median of the ratios round by round");
        Console.WriteLine($"  {"",-50} {"first frame",12} {"× bare",7} {"× unpaced",10} {"× text",7} {"exit",8} {"× bare",7} {"× unpaced",10} {"× text",7} {"after frame",12}");
        for (int g = 0; g < groups.Count; g++)
        {
            Console.WriteLine($"  {groups[g].Name}");
            List<Timed> bare = runs[g][^1];
            List<Timed> unpaced = runs[g][^2];
            List<Timed> text = runs[g][^3];
            for (int m = 0; m < groups[g].Members.Count; m++)
            {
                List<Timed> r = runs[g][m];
                double ff = Published.Median(r.Select(x => x.FirstFrameMs));
                double ex = Published.Median(r.Select(x => x.ExitMs));
                double after = Published.Median(r.Select(x => x.ExitMs - x.FirstFrameMs));
                Console.WriteLine(string.Create(c, $"    {groups[g].Members[m].Name,-48} {ff,12:0.0} {Ratio(r, bare, x => x.FirstFrameMs),6:0.00}× {Ratio(r, unpaced, x => x.FirstFrameMs),9:0.00}× {Ratio(r, text, x => x.FirstFrameMs),6:0.00}× {ex,8:0.0} {Ratio(r, bare, x => x.ExitMs),6:0.00}× {Ratio(r, unpaced, x => x.ExitMs),9:0.00}× {Ratio(r, text, x => x.ExitMs),6:0.00}× {after,12:0.0}"));
            }
        }

        for (int g = 0; g < groups.Count; g++)
        {
            int m = groups[g].Members.FindIndex(x => x.App && x.Name == "LabFisika");
            var columns = new[] { runs[g][m], runs[g][^2], runs[g][^1] }.Select(list =>
            {
                var phases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
                foreach (Timed r in list)
                {
                    Add(phases, r.Phases);
                }

                return phases;
            }).ToArray();
            Console.WriteLine($"  phases, {groups[g].Name} (median ms; helper = the start-up thread, beside main)");
            Console.WriteLine($"    {"",-40} {"LabFisika",10} {"bare, unpaced",14} {"bare",8}");
            foreach (string k in columns.SelectMany(x => x.Keys).Distinct())
            {
                string Cell(Dictionary<string, List<double>> p, int w) => p.TryGetValue(k, out List<double>? v) ? Published.Median(v).ToString("0.0", c).PadLeft(w) : new string(' ', w);
                Console.WriteLine($"    {k,-40} {Cell(columns[0], 10)} {Cell(columns[1], 14)} {Cell(columns[2], 8)}");
            }
        }

        Directory.Delete(data, recursive: true);
    }

    private static readonly string[] Unpaced = ["--first-frame", "unpaced"];

    private static readonly string[] DrawText = ["--draw", "text"];

    /// <summary>The median of the ratios round by round.</summary>
    private static double Ratio(List<Timed> runs, List<Timed> bare, Func<Timed, double> of) => Published.Median(runs.Zip(bare, (x, y) => of(x) / of(y)));

    private static void Add(Dictionary<string, List<double>> into, Dictionary<string, double> phases)
    {
        foreach ((string k, double v) in phases)
        {
            (into.TryGetValue(k, out List<double>? l) ? l : into[k] = []).Add(v);
        }
    }

    private static void Print(Dictionary<string, List<double>> phases)
    {
        foreach ((string k, List<double> v) in phases)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {k,-40} {Published.Median(v),8:0.0}"));
        }
    }

    private sealed record Timed(double FirstFrameMs, double ExitMs, Dictionary<string, double> Phases);

    /// <summary>
    /// Milliseconds from starting the process to its "first-frame" line and to its exit, and the
    /// phases it printed: each as its length, with the runtime's way in (process start to Main)
    /// and its way out (Main's return to the exit).
    /// </summary>
    private static Timed Time(string exe, string[] args, Dictionary<string, string> env, string display)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        psi.Environment["LABFISIKA_REPORT_FIRST_FRAME"] = "1";
        foreach ((string k, string v) in env)
        {
            psi.Environment[k] = v;
        }

        var phases = new Dictionary<string, double>(StringComparer.Ordinal);
        var c = CultureInfo.InvariantCulture;
        long spawnUnixUs = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        double at = double.NaN;
        double mainAtMs = double.NaN, mainReturnsMs = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            string[] f = line.Split(' ');
            if (f is ["main-at-unix-us", string us])
            {
                mainAtMs = (long.Parse(us, c) - spawnUnixUs) / 1000.0;
                phases["runtime start to Main"] = mainAtMs;
            }
            else if (f is ["phase", string name, string thread, string from, string to])
            {
                double ms = double.Parse(to, c) - double.Parse(from, c);
                phases[$"{name} ({thread})"] = ms;
                if (name == "first-frame")
                {
                    phases["Main to first frame presented"] = double.Parse(to, c);
                }
            }
            else if (f is ["main-returns", string ret])
            {
                mainReturnsMs = double.Parse(ret, c);
            }
            else if (double.IsNaN(at) && line.Contains("first-frame", StringComparison.Ordinal))
            {
                at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        p.WaitForExit();
        double exit = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!double.IsNaN(mainReturnsMs) && !double.IsNaN(mainAtMs))
        {
            phases["Main's return to exit (runtime)"] = exit - mainAtMs - mainReturnsMs;
        }

        return double.IsNaN(at) ? throw new InvalidOperationException($"{Path.GetFileName(exe)} never reported its first frame (exit {p.ExitCode}): {stderr}") : new Timed(at, exit, phases);
    }
}
