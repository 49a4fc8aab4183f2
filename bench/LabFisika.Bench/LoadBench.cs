using System.Diagnostics;
using LabFisika.App;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.Bench;

/// <summary>Time to load each shipped scene: the first read from disk, and a reload from the parsed cache.</summary>
internal static class LoadBench
{
    public static void Run(string root)
    {
        Console.WriteLine("scene load (build + attach + first frame)");
        ComponentRegistry registry = ComponentRegistry.Create(AppAssembly.Assembly);
        foreach (string name in new ContentCatalog(Paths.Content(root), registry).Names.Order())
        {
            // A fresh catalog each time: the first load reads and parses the file.
            long start = Stopwatch.GetTimestamp();
            var catalog = new ContentCatalog(Paths.Content(root), registry);
            Load(catalog, name);
            double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            (double warm, _) = Measure.Loop(() => Load(catalog, name), callsPerRound: 50, warmup: 20);
            Measure.Row($"{name}, first load", cold, "ms");
            Measure.Row($"{name}, reload", warm / 1000.0, "ms");
        }
    }

    private static void Load(ISceneCatalog catalog, string name)
    {
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        if (!rt.LoadFirstScene(name))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        rt.Frame(1f / 60f);
    }
}
