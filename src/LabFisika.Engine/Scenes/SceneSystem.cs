namespace LabFisika.Engine.Scenes;

/// <summary>The frame steps a system may take; <see cref="SceneRuntime.Frame"/> runs them at their numbers.</summary>
public enum FrameStep
{
    /// <summary>Step 1, after the input is read: overlays over the scene, which may keep the frame's input.</summary>
    Overlays,

    /// <summary>Step 4: the physics steps that are due.</summary>
    Physics,

    /// <summary>Step 5, first: the pointer's events.</summary>
    Pointer,

    /// <summary>Step 5, then: the keyboard for the focused element.</summary>
    Keyboard,

    /// <summary>Step 8: animators, in game time.</summary>
    Animation,
}

/// <summary>
/// A system above the kernel (physics, pointer routing, focus, animators). The runtime never names
/// one: a system is made on first use through <see cref="SceneRuntime.System{T}"/>, takes its
/// <see cref="RunsIn"/> step of the frame and hears of objects that leave and of the scene being left.
/// </summary>
public abstract class SceneSystem(SceneRuntime runtime)
{
    protected SceneRuntime Runtime { get; } = runtime;

    /// <summary>The frame step this system runs in, or null for none.</summary>
    protected internal virtual FrameStep? RunsIn => null;

    /// <summary>Runs the system's frame step; <paramref name="dt"/> is the step's time (game time for animators).</summary>
    protected internal virtual void RunStep(float dt)
    {
    }

    /// <summary>An object went inactive or away: let go of it.</summary>
    protected internal virtual void ObjectDeactivated(SceneObject obj)
    {
    }

    /// <summary>The scene is being left: drop the pointer's and the keyboard's holds.</summary>
    protected internal virtual void SceneLeaving()
    {
    }

    /// <summary>A press went down on <paramref name="hit"/> (null: on nothing).</summary>
    protected internal virtual void PressedAt(SceneObject? hit)
    {
    }
}
