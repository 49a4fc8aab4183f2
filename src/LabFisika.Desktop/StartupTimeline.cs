using System.Diagnostics;
using System.Globalization;

namespace LabFisika.Desktop;

/// <summary>
/// What the start-up phases cost, for the start-up benchmark: with LABFISIKA_REPORT_FIRST_FRAME=1
/// the program prints each phase (milliseconds since Main, on which thread) and the wall-clock time
/// of Main, so the benchmark can also tell how long the runtime took to get there.
/// </summary>
public static class StartupTimeline
{
    private static readonly List<(string Name, string Thread, double From, double To)> s_phases = [];
    private static readonly Lock s_lock = new();
    private static long s_main;
    private static long s_mainUnixMicros;
    private static int s_reported;

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("LABFISIKA_REPORT_FIRST_FRAME") == "1";

    /// <summary>Starts the clock; call first thing in Main.</summary>
    public static long Start()
    {
        s_main = Stopwatch.GetTimestamp();
        if (Enabled)
        {
            s_mainUnixMicros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        }

        return s_main;
    }

    /// <summary>Records a phase that began at <paramref name="from"/> (a Stopwatch timestamp) and ends now.</summary>
    public static void Phase(string name, long from)
    {
        if (!Enabled)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        string thread = Environment.CurrentManagedThreadId == 1 ? "main" : "helper";
        lock (s_lock)
        {
            s_phases.Add((name, thread, Ms(from), Ms(now)));
        }
    }

    /// <summary>Records the JIT time the calling thread has spent so far, as a phase of its own.</summary>
    public static void JitSoFar()
    {
        if (!Enabled)
        {
            return;
        }

        double ms = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        lock (s_lock)
        {
            s_phases.Add(("jit-so-far", Environment.CurrentManagedThreadId == 1 ? "main" : "helper", 0, ms));
        }
    }

    /// <summary>Prints the phases, then the "first-frame" line the benchmark waits for.</summary>
    public static void ReportFirstFrame()
    {
        if (!Enabled)
        {
            return;
        }

        JitSoFar();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"main-at-unix-us {s_mainUnixMicros}"));
        lock (s_lock)
        {
            foreach ((string name, string thread, double from, double to) in s_phases)
            {
                Console.WriteLine(string.Create(c, $"phase {name} {thread} {from:0.00} {to:0.00}"));
            }

            s_reported = s_phases.Count;
        }

        Console.WriteLine("first-frame");
    }

    /// <summary>Prints the phases since the first frame (the way out), then when Main returns.</summary>
    public static void ReportExit()
    {
        if (!Enabled)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        lock (s_lock)
        {
            for (int i = s_reported; i < s_phases.Count; i++)
            {
                (string name, string thread, double from, double to) = s_phases[i];
                Console.WriteLine(string.Create(c, $"phase {name} {thread} {from:0.00} {to:0.00}"));
            }

            s_reported = s_phases.Count;
        }

        Console.WriteLine(string.Create(c, $"main-returns {Ms(Stopwatch.GetTimestamp()):0.00}"));
    }

    private static double Ms(long timestamp) => Stopwatch.GetElapsedTime(s_main, timestamp).TotalMilliseconds;
}
