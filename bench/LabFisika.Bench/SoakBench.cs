/*
 * Expands the seeds and scenes asked for into a flat list of runs and plays them through the
 * monkey runner, up to --jobs at a time. The parallel runs share one content catalogue, the
 * console and a fault count; a lock keeps a run's result lines together and the count exact. An
 * unknown option or scene name ends with code 2 before anything is played. Otherwise the code is 1
 * when a run reported a fault and 0 when none did.
 */
using System.Diagnostics;
using System.Globalization;
using LabFisika.App;
using LabFisika.App.Tests.Monkey;
using LabFisika.Engine.Loading;

namespace LabFisika.Bench;

/// <summary>
/// The seeded monkey at length: every shipped scene (or one), one seed or many, 100,000 events each
/// by default. Prints a line per run and every fault with its replay command; exits 1 on a fault.
/// </summary>
internal static class SoakBench
{
    private const string Usage = "usage: soak [--events N] [--seed S] [--seeds K] [--scene NAME] [--jobs J] [--trace-from I] [--culture NAME]";

    public static int Run(string root, string[] args)
    {
        int events = 100_000;
        // The mask clears the sign bit, so the default seed stays non-negative even after the tick
        // count has wrapped below zero.
        int seed = Environment.TickCount & 0x7fffffff;
        int seeds = 1;
        int jobs = 1;
        int traceFrom = -1;
        string? scene = null;
        CultureInfo culture = CultureInfo.CurrentCulture;
        for (int i = 0; i < args.Length; i++)
        {
            // An option at the end of the line gets an empty value instead of an index past the
            // array; for the numeric options int.Parse then throws.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--events": events = Number(value); i++; break;
                case "--seed": seed = Number(value); i++; break;
                case "--seeds": seeds = Number(value); i++; break;
                case "--jobs": jobs = Number(value); i++; break;
                case "--trace-from": traceFrom = Number(value); i++; break;
                case "--scene": scene = value; i++; break;
                case "--culture": culture = CultureInfo.GetCultureInfo(value); i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var catalog = new ContentCatalog(Paths.Content(root), ComponentRegistry.Create(AppAssembly.Assembly));
        if (scene is not null && !catalog.Contains(scene))
        {
            Console.Error.WriteLine($"no scene '{scene}'; shipped: {string.Join(", ", catalog.Names)}");
            return 2;
        }

        string[] scenes = scene is null ? [.. catalog.Names] : [scene];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {events:N0} events per scene, seeds {seed}..{seed + seeds - 1}, scenes {string.Join(", ", scenes)}, culture '{(culture.Name.Length == 0 ? "invariant" : culture.Name)}'"));

        var runs = new List<(int Seed, string Scene)>();
        for (int s = 0; s < seeds; s++)
        {
            foreach (string name in scenes)
            {
                // Scenes vary fastest: seed 5 with two seeds and scenes A and B gives (5, A), (5,
                // B), (6, A), (6, B).
                runs.Add((seed + s, name));
            }
        }

        int faults = 0;
        Lock gate = new();
        // ParallelOptions rejects 0 and reads -1 as no limit, so a job count below one is raised
        // to one.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, run =>
        {
            // Set inside the body because the culture belongs to the running thread or flow, and
            // workers differ. The report lines here format with the invariant culture, so the
            // choice affects the run and not their numbers.
            CultureInfo.CurrentCulture = culture;
            // Without --trace-from the runner gets null and no callback. Trace lines are written
            // outside the lock, so with several jobs they can mix; the scene and seed in front
            // tell them apart.
            Action<int, MonkeyEvent>? trace = traceFrom < 0 ? null : (i, e) =>
            {
                if (i >= traceFrom)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {run.Scene} {run.Seed} {i}: {e}"));
                }
            };
            long start = Stopwatch.GetTimestamp();
            MonkeyReport report = MonkeyRunner.Run(catalog, run.Scene, run.Seed, events, trace: trace);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            lock (gate)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report.Summary}; {seconds:0.00} s, {report.Events / seconds:N0} events/s"));
                if (report.Fault is not null)
                {
                    // Incremented under the lock, or two workers could lose a count. The read
                    // below is after Parallel.ForEach has returned, when the bodies have finished.
                    faults++;
                    Console.WriteLine(report);
                }
            }
        });

        Console.WriteLine(faults == 0 ? "soak: no faults" : $"soak: {faults} run(s) with a fault");
        return faults == 0 ? 0 : 1;
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
