using System.Diagnostics;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>The state of a running program, as the window tests read it.</summary>
public static class LiveDump
{
    private const int SigUsr1 = 10;

    /// <summary>The state written at once on SIGUSR1 into <paramref name="dump"/> (the program's --dump-state file).</summary>
    public static JsonDocument Inspect(Process p, string dump)
    {
        File.Delete(dump);
        Assert.Equal(0, XDoTool.Kill(p.Id, SigUsr1));
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (File.Exists(dump))
            {
                try
                {
                    return JsonDocument.Parse(File.ReadAllText(dump));
                }
                catch (JsonException)
                {
                    // Caught mid-write: read again.
                }
                catch (IOException)
                {
                    // Still being written: read again.
                }
            }

            Thread.Sleep(50);
        }

        throw new Xunit.Sdk.XunitException("no state dump after SIGUSR1");
    }

    /// <summary>The active object at <paramref name="path"/>.</summary>
    public static JsonElement Obj(JsonDocument dump, string path) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path && o.GetProperty("activeInHierarchy").GetBoolean());
}
