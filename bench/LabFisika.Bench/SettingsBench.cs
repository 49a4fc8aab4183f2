using System.Diagnostics;
using LabFisika.App;
using LabFisika.App.Settings;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Bench;

/// <summary>
/// The settings page with the music player that came from start-up: the four components that read
/// the store every frame and the player's name lookup of "video", against the same frame with them
/// switched off; the film page with the film playing; and the music's synthesis at start.
/// </summary>
internal static class SettingsBench
{
    public static void Run(string root)
    {
        Console.WriteLine("settings (headless, 1280x720, update + draw)");
        string content = Paths.Content(root);
        var catalog = new ContentCatalog(content, ComponentRegistry.Create(AppAssembly.Assembly));

        var watch = Stopwatch.StartNew();
        AudioClipLibrary clips = AudioClipLibrary.LoadContent(content, new MemoryLog());
        double loadMs = watch.Elapsed.TotalMilliseconds;
        AudioClip music = clips.Get("musik")!;
        Measure.Row($"every clip made at start ({clips.Count} clips)", loadMs, "ms");
        (double renderMicros, _) = Measure.Loop(() => ClipSynth.Render(Description(content)), callsPerRound: 1, rounds: 5, warmup: 1);
        Measure.Row($"  of which the music ({music.Length:0.0} s of samples)", renderMicros / 1000, "ms");

        var renderer = new RecordingRenderer();
        SceneRuntime rt = Through(catalog, clips, "pengaturan");
        Component[] polling = [.. rt.AllObjects().SelectMany(o => o.Components).Where(c => c is BgmVolume or BgmSetVolume or SoundSetting or SoundVolume)];

        // Measured on, off, on: the first pass of a run is slower while the code settles.
        Measure.Loop(() => Measure.Step(rt, renderer), callsPerRound: 2000);
        Measure.Frames("pengaturan with the music playing", () => Measure.Step(rt, renderer));
        Switch(polling, false);
        Measure.Frames($"  the same, the {polling.Length} polling components off", () => Measure.Step(rt, renderer));
        Switch(polling, true);
        Measure.Frames("  on again", () => Measure.Step(rt, renderer));

        SceneRuntime film = Through(catalog, clips, "video_pascal");
        film.Find("video")!.Require<VideoPlayer>().Loop = true;
        film.Find("video")!.Require<VideoPlayer>().Play();
        Measure.Frames("video_pascal, the film playing (music muted)", () => Measure.Step(film, renderer));
    }

    private static void Switch(Component[] components, bool on)
    {
        foreach (Component c in components)
        {
            c.Enabled = on;
        }
    }

    /// <summary>From the start-up scene through "main" (where the music starts) to <paramref name="scene"/>.</summary>
    private static SceneRuntime Through(ISceneCatalog catalog, AudioClipLibrary clips, string scene)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("volume_bgm", 1);
        var rt = new SceneRuntime(catalog, new PlatformServices(new MemoryLog(), prefs)) { AudioClips = clips };
        if (!rt.LoadFirstScene("loading"))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        rt.Frame(1f / 60f);
        rt.SwitchScene("main");
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        rt.SwitchScene(scene);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        if (rt.Find("bgm")?.GetComponent<AudioSource>() is not { IsPlaying: true })
        {
            throw new InvalidOperationException("the music is not playing");
        }

        return rt;
    }

    private static ClipDescription Description(string content) =>
        ClipFile.Parse(File.ReadAllText(Path.Combine(content, AudioClipLibrary.ContentFile)), AudioClipLibrary.ContentFile).Single(c => c.Name == "musik");
}
