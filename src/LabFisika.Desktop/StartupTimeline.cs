using System.Diagnostics;
using System.Globalization;

namespace LabFisika.Desktop;

/// <summary>
/// What the start-up phases cost, for the start-up benchmark: with LABFISIKA_REPORT_FIRST_FRAME=1
/// the program prints each phase (milliseconds since Main, on which thread) and the wall-clock time
/// of Main, so the benchmark can also tell how long the runtime took to get there.
/// </summary>
/// <remarks>
/// Phases are kept as raw timestamps in plain arrays and turned into text only when printed: a
/// list of tuples would be compiled at its first use, in the middle of the start-up it measures.
/// </remarks>
public static class StartupTimeline
{
    private const int Capacity = 64;

    private static readonly string[] s_names = new string[Capacity];
    private static readonly long[] s_from = new long[Capacity];
    private static readonly long[] s_to = new long[Capacity];
    private static readonly bool[] s_onMain = new bool[Capacity];
    private static readonly Lock s_lock = new();
    private static int s_count;
    private static long s_main;
    private static long s_mainUnixMicros;
    private static int s_reported;

    /// <summary>Set once the first frame is on screen: work that would slow it waits for this.</summary>
    public static ManualResetEventSlim FirstFrameShown { get; } = new();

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
        if (Enabled)
        {
            Add(name, from, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Records the JIT time the calling thread has spent so far, as a phase of its own.</summary>
    public static void JitSoFar()
    {
        if (Enabled)
        {
            long ticks = (long)(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds * Stopwatch.Frequency);
            Add("jit-so-far", s_main, s_main + ticks);
        }
    }

    /// <summary>
    /// Prints the "first-frame" line the benchmark waits for, and nothing else: the phases wait for
    /// the exit, so that turning them into text is not timed as part of the first frame.
    /// </summary>
    public static void ReportFirstFrame()
    {
        FirstFrameShown.Set();
        if (!Enabled)
        {
            return;
        }

        JitSoFar();
        Console.WriteLine("first-frame");
    }

    /// <summary>Prints when Main began, every phase, the way out among them, then when Main returns.</summary>
    public static void ReportExit()
    {
        if (!Enabled)
        {
            return;
        }

        long returns = Stopwatch.GetTimestamp();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main-at-unix-us {s_mainUnixMicros}"));
        PrintNew();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main-returns {Ms(returns):0.00}"));
    }

    private static void Add(string name, long from, long to)
    {
        bool onMain = Environment.CurrentManagedThreadId == 1;
        lock (s_lock)
        {
            if (s_count < Capacity)
            {
                s_names[s_count] = name;
                s_from[s_count] = from;
                s_to[s_count] = to;
                s_onMain[s_count] = onMain;
                s_count++;
            }
        }
    }

    private static void PrintNew()
    {
        lock (s_lock)
        {
            for (int i = s_reported; i < s_count; i++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phase {s_names[i]} {(s_onMain[i] ? "main" : "helper")} {Ms(s_from[i]):0.00} {Ms(s_to[i]):0.00}"));
            }

            s_reported = s_count;
        }
    }

    private static double Ms(long timestamp) => Stopwatch.GetElapsedTime(s_main, timestamp).TotalMilliseconds;
}
