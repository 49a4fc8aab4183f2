using System.Diagnostics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Bench;

internal static class Measure
{
    /// <summary>Median over rounds of the mean time per call, in microseconds, and bytes allocated per call.</summary>
    public static (double MicrosPerCall, double BytesPerCall) Loop(Action body, int callsPerRound, int rounds = 7, int warmup = 300)
    {
        // Long enough for tiered compilation to settle on optimised code.
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmup || Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds < 500; i++)
        {
            body();
        }

        var times = new double[rounds];
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerRound; i++)
            {
                body();
            }

            times[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / callsPerRound;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(times);
        return (times[rounds / 2], bytes / (double)(rounds * callsPerRound));
    }

    /// <summary>One frame of a sixtieth of a second: update, then draw at 1280x720.</summary>
    public static void Step(SceneRuntime rt, IRenderer renderer)
    {
        rt.Frame(1f / 60f);
        rt.Draw(renderer, 1280, 720);
    }

    /// <summary>Times <paramref name="frame"/> over 2,000 calls a round and prints its cost and allocations.</summary>
    public static void Frames(string name, Action frame)
    {
        (double micros, double bytes) = Loop(frame, callsPerRound: 2000);
        Row(name, micros, "µs/frame");
        Row("  allocated", bytes, "bytes/frame");
    }

    public static void Row(string name, double value, string unit) =>
        Console.WriteLine($"  {name,-52} {value,12:0.###} {unit}");
}
