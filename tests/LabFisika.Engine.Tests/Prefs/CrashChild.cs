using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

/// <summary>
/// Runs in the child process of the crash test (see <see cref="StartupHook"/>): keeps changing
/// preferences until killed, printing after each Flush the counter value that is now durable.
/// </summary>
internal static class CrashChild
{
    public const string FolderVariable = "LABFISIKA_PREFS_CRASH_CHILD_FOLDER";
    public const string CounterKey = "counter";

    public static void Run(string folder)
    {
        // A short write delay keeps the writer thread saving alongside the Flush calls.
        using PreferenceStore store = PreferenceStore.Open(folder, new StandardErrorLog(), TimeSpan.FromMilliseconds(1));
        int counter = store.GetInt(CounterKey);
        Console.WriteLine($"start {counter}");
        while (true)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetFloat("ratio", counter / 7f);
            store.SetString("note", $"catatan \"{counter}\"\n");
            // Some rounds are left to the writer thread alone.
            if (counter % 4 != 0)
            {
                store.Flush();
                Console.WriteLine(counter);
            }
        }
    }

    private sealed class StandardErrorLog : ILog
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
