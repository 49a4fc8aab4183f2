using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Animation;

/// <summary>What a track writes on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Not set: a track must name its property.</summary>
    None,

    /// <summary>The local position: [x, y] or [x, y, z]; a missing z keeps the object's own.</summary>
    LocalPosition,

    /// <summary>The local scale: [s] (x = y = s), [x, y] or [x, y, z]; a missing z keeps the object's own.</summary>
    LocalScale,

    /// <summary>The colour of the target's sprite, text label or UI image, from each key's <see cref="Keyframe.Color"/>.</summary>
    Color,

    /// <summary>The target's own active flag: [1] on, [0] off. Never interpolated.</summary>
    Active,
}

/// <summary>How the value goes from one key to the next; the earlier key's setting counts.</summary>
public enum Interpolation
{
    Linear,

    /// <summary>Slow start and slow finish (smoothstep).</summary>
    EaseInOut,

    /// <summary>Keeps the key's value until the next key.</summary>
    Step,
}

/// <summary>
/// A named piece of animation: key-framed tracks and timed events. Shared data: an animator
/// reads it when it first runs and keeps its own time and targets.
/// </summary>
public sealed class AnimationClip
{
    [SceneField]
    public string Name = "";

    /// <summary>Seconds; 0 means the time of the last key or event.</summary>
    [SceneField]
    public float Length;

    /// <summary>True: start again at the end. False: hold the last pose.</summary>
    [SceneField]
    public bool Loop;

    [SceneField]
    public List<AnimationTrack> Tracks = [];

    [SceneField]
    public List<AnimationEvent> Events = [];
}

/// <summary>One property of one object over time.</summary>
public sealed class AnimationTrack
{
    /// <summary>A path of child names from the animator's object, "a/b"; "" is the object itself.</summary>
    [SceneField]
    public string Target = "";

    [SceneField]
    public TrackProperty Property;

    /// <summary>In time order.</summary>
    [SceneField]
    public List<Keyframe> Keys = [];
}

public sealed class Keyframe
{
    /// <summary>Seconds from the clip's start.</summary>
    [SceneField]
    public float Time;

    /// <summary>The value of a position, scale or active-flag track.</summary>
    [SceneField]
    public float[] Value = [];

    /// <summary>The value of a colour track.</summary>
    [SceneField]
    public Color Color = Color.White;

    /// <summary>The way from this key to the next.</summary>
    [SceneField]
    public Interpolation Interpolation;
}

/// <summary>A bound call run each time the clip's time passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    [SceneField]
    public float Time;

    [SceneField]
    public DesignerCall? Run;
}

/// <summary>A state of an animator's state machine: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    [SceneField]
    public string Name = "";

    /// <summary>The name of one of the animator's clips; "" is a state that animates nothing.</summary>
    [SceneField]
    public string Clip = "";

    /// <summary>Multiplies the animator's speed; 0 or more.</summary>
    [SceneField]
    public float Speed = 1f;
}

/// <summary>
/// A move from one state (or any, "*") to another, taken when its trigger is set and, with
/// <see cref="OnEnd"/>, only once the clip has reached its end (a looping clip: at each wrap).
/// Taking it uses up the trigger.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>A state name, or "*" for any state.</summary>
    [SceneField]
    public string From = "";

    [SceneField]
    public string To = "";

    /// <summary>The trigger it waits for; "" for none (then <see cref="OnEnd"/> must be set).</summary>
    [SceneField]
    public string Trigger = "";

    [SceneField]
    public bool OnEnd;
}
