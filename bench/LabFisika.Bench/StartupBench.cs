using System.Diagnostics;
using System.Globalization;

namespace LabFisika.Bench;

/// <summary>
/// Process start to the first presented frame: the published program in a few configurations
/// against the bare Raylib window, run in turn in one session so the machine's noise hits all alike.
/// The program reports its start-up phases; their medians show where the time goes.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 15;

    public static void Run(string root)
    {
        Console.WriteLine("start-up to first presented frame (published, ReadyToRun unless said)");
        string app = Published.Publish(root, "src/LabFisika.Desktop", "app");
        string jit = Published.Publish(root, "src/LabFisika.Desktop", "app-jit", "-p:PublishReadyToRun=false");
        string bare = Published.Publish(root, "bench/BareWindow", "bare");
        string archived = Published.PublishSelfContained(root, "src/LabFisika.Desktop", "app-archive");
        string bareArchived = Published.PublishSelfContained(root, "bench/BareWindow", "bare-archive");
        using var display = new Published.Display();
        string data = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;
        string[] appArgs = ["--scene", "loading", "--frames", "2", "--data-dir", data];

        var cases = new (string Name, string Exe, string[] Args, Dictionary<string, string> Env)[]
        {
            ("LabFisika, scene loading", app, appArgs, []),
            ("… plain start (all on the main thread)", app, appArgs, new() { ["LABFISIKA_PLAIN_START"] = "1" }),
            ("… without ReadyToRun", jit, appArgs, []),
            ("… TieredPGO off", app, appArgs, new() { ["DOTNET_TieredPGO"] = "0" }),
            ("… TieredCompilation off", app, appArgs, new() { ["DOTNET_TieredCompilation"] = "0" }),
            ("LabFisika as archived (self-contained, composite)", archived, appArgs, []),
            ("bare window, self-contained, composite", bareArchived, [], []),
            ("bare Raylib window (bench/BareWindow)", bare, [], []),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var phases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (int i = 0; i < Runs + 1; i++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                (double ms, Dictionary<string, double> ph) = TimeToFirstFrame(cases[c].Exe, cases[c].Args, cases[c].Env, display.Name);

                // The first round only warms the disk cache.
                if (i == 0)
                {
                    continue;
                }

                times[c].Add(ms);
                if (c == 0)
                {
                    foreach ((string k, double v) in ph)
                    {
                        (phases.TryGetValue(k, out List<double>? l) ? l : phases[k] = []).Add(v);
                    }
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
        foreach ((string k, List<double> v) in phases)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {k,-34} {Published.Median(v),8:0.0}"));
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>Milliseconds from starting the process to its "first-frame" line, and the phases it printed before it.</summary>
    private static (double Ms, Dictionary<string, double> Phases) TimeToFirstFrame(string exe, string[] args, Dictionary<string, string> env, string display)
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
        long spawnUnixUs = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!double.IsNaN(at))
            {
                continue;
            }

            string[] f = line.Split(' ');
            if (f is ["main-at-unix-us", string us])
            {
                phases["runtime start to Main"] = (long.Parse(us, CultureInfo.InvariantCulture) - spawnUnixUs) / 1000.0;
            }
            else if (f is ["phase", string name, string thread, string from, string to])
            {
                double ms = double.Parse(to, CultureInfo.InvariantCulture) - double.Parse(from, CultureInfo.InvariantCulture);
                phases[$"{name} ({thread})"] = ms;
                if (name == "first-frame")
                {
                    phases["Main to first frame presented"] = double.Parse(to, CultureInfo.InvariantCulture);
                }
            }
            else if (line.Contains("first-frame", StringComparison.Ordinal))
            {
                at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        p.WaitForExit();
        return double.IsNaN(at) ? throw new InvalidOperationException($"{Path.GetFileName(exe)} never reported its first frame") : (at, phases);
    }
}
