/*
 * Checks that a value reported as flushed survives when the writing process is killed. In each
 * round RunChildAndKill starts CrashChild in a separate process, follows the counters it prints,
 * and kills it after a random delay. The test then opens the same folder itself and compares the
 * loaded counter with the last one printed. The folder is kept across rounds, so a child begins
 * with whatever the previous one left behind.
 */
using System.Diagnostics;
using System.Globalization;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

public sealed class PreferenceStoreCrashTests
{
    private const int Rounds = 50;

    [Fact]
    public void KillingTheWriterAtAnyMomentNeverLosesAFlushedValue()
    {
        using var folder = new TempFolder();
        // The seed goes into the failure messages, so the same sequence of delays can be used
        // again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int loaded = 0;
        int maxFlushed = 0;

        for (int round = 0; round < Rounds; round++)
        {
            string context = $"round {round}, seed {seed}";
            ChildRun run = RunChildAndKill(folder.Path, random);
            Assert.False(run.ExitedByItself, $"{context}: the child stopped by itself:\n{run.StandardError}");
            // The child logs to standard error, so this covers what it found when it opened the
            // store.
            Assert.DoesNotContain("damaged", run.StandardError, StringComparison.Ordinal);
            maxFlushed = Math.Max(maxFlushed, run.LastFlushed);

            var log = new MemoryLog();
            using PreferenceStore store = PreferenceStore.Open(folder.Path, log);
            int counter = store.GetInt(CrashChild.CounterKey);

            // The loaded value may be higher than the last one printed: the writer thread may have
            // saved a later value, or the kill came between Flush and the print.
            Assert.True(counter >= run.LastFlushed, $"{context}: loaded {counter}, but {run.LastFlushed} was reported flushed");
            // Each child continues from what the previous round loaded.
            Assert.True(counter >= loaded, $"{context}: loaded {counter} after loading {loaded} earlier");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
            loaded = counter;
        }

        // If every child died before its first flush, LastFlushed would stay 0 and the checks
        // above would prove nothing.
        Assert.True(maxFlushed > 0, "no child ever got as far as a flush");
    }

    private static ChildRun RunChildAndKill(string folder, Random random)
    {
        string testAssembly = typeof(CrashChild).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost(), ["exec", testAssembly])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The runtime runs a startup hook before the main program, which is how this assembly
        // becomes the child. The folder variable passes on where to write.
        start.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
        start.Environment[CrashChild.FolderVariable] = folder;

        int lastFlushed = 0;
        using var started = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream.
            if (e.Data is null)
            {
                return;
            }

            // "start 12" only tells that the store has loaded; a bare number is a counter whose
            // Flush has returned.
            if (e.Data.StartsWith("start", StringComparison.Ordinal))
            {
                started.Set();
            }
            else if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                lastFlushed = value;
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            // Output handlers run on other threads than the one that reads the text at the end.
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };

        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        // Mostly kill while saving; sometimes while the child is still starting up and loading.
        if (random.Next(5) == 0)
        {
            // About one round in five takes this path, with up to 149 ms from process start.
            Thread.Sleep(random.Next(150));
        }
        else
        {
            // A hang guard, not a measurement.
            started.Wait(TimeSpan.FromSeconds(30));
            Thread.Sleep(random.Next(60));
        }

        // Read before the kill, after which a killed child would also count as exited.
        bool exitedByItself = child.HasExited;
        if (!exitedByItself)
        {
            child.Kill(entireProcessTree: true);
        }

        // Also waits until both output streams are drained.
        child.WaitForExit();
        lock (errors)
        {
            return new ChildRun(Volatile.Read(ref lastFlushed), exitedByItself, errors.ToString());
        }
    }

    private static string DotnetHost()
    {
        // The test host normally runs under the dotnet muxer; use the same one.
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        // Without either hint, the plain name is left for the system to find on the search path.
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    private sealed record ChildRun(int LastFlushed, bool ExitedByItself, string StandardError);
}
