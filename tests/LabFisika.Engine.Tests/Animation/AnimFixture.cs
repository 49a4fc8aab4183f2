using LabFisika.Engine.Animation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Animation;

/// <summary>Collects the tags of the events that called it, in order.</summary>
public sealed class Recorder : Component
{
    public List<string> Hits = [];

    public Action<string>? OnHit;

    [SceneCall]
    public void Hit(string tag)
    {
        Hits.Add(tag);
        OnHit?.Invoke(tag);
    }
}

/// <summary>
/// A scene with one object "panel" carrying an animator (and a recorder for its events), with
/// optional children. The clip "ramp" moves x from 0 to 1 over one second, so x reads the clip time.
/// </summary>
public sealed class AnimScene
{
    public AnimScene(Animator animator, params SceneObject[] children)
        : this(animator, null, children)
    {
    }

    /// <summary><paramref name="setup"/> runs before the scene loads (the animator reads its data when it first runs).</summary>
    public AnimScene(Animator animator, Action<AnimScene>? setup, params SceneObject[] children)
    {
        Animator = animator;
        Root = new SceneObject("panel");
        Recorder = new Recorder();
        Root.AddComponent(Recorder);
        Root.AddComponent(animator);
        foreach (SceneObject c in children)
        {
            World.Under(Root, c);
        }

        setup?.Invoke(this);
        var catalog = new CodeSceneCatalog().Add("a", () => [Root]);
        World = new World(catalog, "a");
    }

    public World World { get; } = null!;

    public SceneObject Root { get; }

    public Animator Animator { get; }

    public Recorder Recorder { get; }

    public float X => Root.Transform.LocalPosition.X;

    public void Frames(int n, float dt = 0.125f) => World.Frames(n, dt);

    public AnimationEvent Event(float time, string tag) =>
        new() { Time = time, Run = new DesignerCall { Target = Root, ComponentType = typeof(Recorder), Method = nameof(Recorder.Hit), Argument = tag } };
}

public static class A
{
    public static Keyframe Key(float time, params float[] value) => new() { Time = time, Value = value };

    public static Keyframe KeyBy(float time, Interpolation how, params float[] value) =>
        new() { Time = time, Value = value, Interpolation = how };

    public static Keyframe ColorKey(float time, Color color) => new() { Time = time, Color = color };

    public static AnimationTrack Track(TrackProperty property, string target, params Keyframe[] keys) =>
        new() { Property = property, Target = target, Keys = [.. keys] };

    /// <summary>x of the animator's own object from 0 to 1 over the first second.</summary>
    public static AnimationTrack Ramp(Interpolation how = Interpolation.Linear) =>
        Track(TrackProperty.LocalPosition, "", KeyBy(0, how, 0, 0), Key(1, 1, 0));

    public static AnimationClip Clip(string name, float length, bool loop, params AnimationTrack[] tracks) =>
        new() { Name = name, Length = length, Loop = loop, Tracks = [.. tracks] };

    public static AnimatorState State(string name, string clip, float speed = 1f) => new() { Name = name, Clip = clip, Speed = speed };

    public static AnimatorTransition Go(string from, string to, string trigger = "", bool onEnd = false) =>
        new() { From = from, To = to, Trigger = trigger, OnEnd = onEnd };

    /// <summary>States "idle" (x held at 5) and "ramp" (x from 0 to 1 over a second, held).</summary>
    public static Animator IdleAndRamp(params AnimatorTransition[] transitions) => Build(false, transitions);

    /// <summary>The same two states with "ramp" first, so the animator starts in it.</summary>
    public static Animator RampAndIdle(params AnimatorTransition[] transitions) => Build(true, transitions);

    private static Animator Build(bool rampFirst, AnimatorTransition[] transitions) => new()
    {
        Clips =
        [
            Clip("idle", 0, false, Track(TrackProperty.LocalPosition, "", Key(0, 5, 0))),
            Clip("ramp", 1, false, Ramp()),
        ],
        States = rampFirst ? [State("ramp", "ramp"), State("idle", "idle")] : [State("idle", "idle"), State("ramp", "ramp")],
        Transitions = [.. transitions],
    };
}
