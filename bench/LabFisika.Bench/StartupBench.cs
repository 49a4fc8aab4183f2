using System.Diagnostics;

namespace LabFisika.Bench;

/// <summary>
/// Process start to first presented frame: the real program against a bare Raylib window, run
/// alternately in one session so the machine's noise hits both alike. Needs a display; starts
/// Xvfb when there is none.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 9;

    public static void Run(string root)
    {
        Console.WriteLine("start-up to first presented frame");
        string config = AppContext.BaseDirectory.Contains("Release", StringComparison.Ordinal) ? "Release" : "Debug";
        string app = Path.Combine(root, "src", "LabFisika.Desktop", "bin", config, "net10.0", "LabFisika.Desktop.dll");
        string bare = Path.Combine(root, "bench", "BareWindow", "bin", config, "net10.0", "BareWindow.dll");
        foreach (string project in new[] { "src/LabFisika.Desktop", "bench/BareWindow" })
        {
            RunToEnd("dotnet", ["build", "-c", config, "-v", "q", "--nologo", Path.Combine(root, project)], null);
        }

        using Xvfb? xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : Xvfb.Start();
        string? display = xvfb?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        string data = Directory.CreateTempSubdirectory("labfisika-bench-").FullName;

        var appTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            double a = TimeToMark(app, ["--scene", "loading", "--frames", "2", "--data-dir", data], display);
            double b = TimeToMark(bare, [], display);

            // The first pair only warms the disk cache.
            if (i > 0)
            {
                appTimes.Add(a);
                bareTimes.Add(b);
            }
        }

        double appMedian = Median(appTimes);
        double bareMedian = Median(bareTimes);
        Measure.Row("LabFisika (scene loading), median", appMedian, "ms");
        Measure.Row("bare Raylib window, median", bareMedian, "ms");
        Measure.Row("ratio", appMedian / bareMedian, "x");
        Directory.Delete(data, recursive: true);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Milliseconds from starting the process to its "first-frame" line on stdout.</summary>
    private static double TimeToMark(string dll, string[] args, string? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        psi.Environment["LABFISIKA_REPORT_FIRST_FRAME"] = "1";
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (double.IsNaN(at) && line.Contains("first-frame", StringComparison.Ordinal))
            {
                at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        p.WaitForExit();
        return double.IsNaN(at) ? throw new InvalidOperationException($"{Path.GetFileName(dll)} never reported its first frame") : at;
    }

    private static void RunToEnd(string file, string[] args, string? display)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        using Process p = Process.Start(psi)!;
        p.WaitForExit();
    }

    private sealed class Xvfb : IDisposable
    {
        private readonly Process _process;

        private Xvfb(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        public static Xvfb Start()
        {
            for (int n = 90; n < 110; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }

                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
                foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                {
                    psi.ArgumentList.Add(a);
                }

                Process p = Process.Start(psi)!;
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                {
                    Thread.Sleep(50);
                }

                return new Xvfb(p, $":{n}");
            }

            throw new InvalidOperationException("no free display number for Xvfb");
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
