using System.Numerics;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests;

/// <summary>A runtime over scenes built in code, driven frame by frame with a scripted pointer.</summary>
public sealed class Harness
{
    public Harness(ISceneCatalog catalog, string first, PreferenceStore? prefs = null, params string[] clips)
    {
        Runtime = new SceneRuntime(catalog, prefs ?? PreferenceStore.InMemory(), Log, Urls)
        {
            // Short silent clips under the names the scene's audio sources use.
            AudioClips = new AudioClipLibrary([.. clips.Select(c => new AudioClip(c, new float[4410]))]),
        };
        Assert.True(Runtime.LoadFirstScene(first));
    }

    public MemoryLog Log { get; } = new();

    public RecordingUrlOpener Urls { get; } = new();

    public SceneRuntime Runtime { get; }

    public static SceneObject Obj(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }

        return o;
    }

    public static SceneObject Under(SceneObject parent, SceneObject child)
    {
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    public SceneObject Get(string path) =>
        Runtime.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Runtime.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>One frame of 0.02 s, which is also one physics step.</summary>
    public void Frame(Vector2? pointer = null, bool? held = null)
    {
        if (pointer is { } p)
        {
            Runtime.Input.SetPointerPosition(p);
        }

        if (held is { } h)
        {
            Runtime.Input.SetPointerHeld(h);
        }

        Runtime.Frame(0.02f);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Presses on <paramref name="from"/>, carries the pointer to <paramref name="to"/> over some frames, holds there, releases.</summary>
    public void Drag(Vector3 from, Vector3 to, int moveFrames = 10, int holdFrames = 10)
    {
        Frame(ScreenOf(from), true);
        for (int i = 1; i <= moveFrames; i++)
        {
            Frame(ScreenOf(Vector3.Lerp(from, to, i / (float)moveFrames)), true);
        }

        for (int i = 0; i < holdFrames; i++)
        {
            Frame(ScreenOf(to), true);
        }

        Frame(ScreenOf(to), false);
    }
}
