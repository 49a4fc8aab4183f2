using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Audio;

/// <summary>A runtime with a clip library of plain tones and a backend of the test's choice.</summary>
public sealed class AudioStage
{
    public AudioStage(Func<IReadOnlyList<SceneObject>> scene, IAudioBackend? backend = null)
    {
        Runtime = new SceneRuntime(new CodeSceneCatalog().Add("s", scene), new PlatformServices(Log, PreferenceStore.InMemory()) { Audio = backend ?? Recording })
        {
            AudioClips = new AudioClipLibrary([Tone("pendek", 0.1), Tone("sedang", 0.5), Tone("panjang", 2)]),
        };
        Assert.True(Runtime.LoadFirstScene("s"));
    }

    public RecordingAudioBackend Recording { get; } = new();

    public MemoryLog Log { get; } = new();

    public SceneRuntime Runtime { get; }

    /// <summary>A silent clip of <paramref name="seconds"/>: sources only need its length.</summary>
    public static AudioClip Tone(string name, double seconds) =>
        new(name, new float[(int)Math.Round(seconds * AudioClip.SampleRate)]);

    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }

        return o;
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(dt);
        }
    }

    /// <summary>Frames of <paramref name="dt"/> until the source stops, counted; fails after <paramref name="limit"/>.</summary>
    public int FramesUntilSilent(AudioSource source, float dt, int limit = 10_000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Runtime.Frame(dt);
            if (!source.IsPlaying)
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException($"still playing after {limit} frames");
    }
}
