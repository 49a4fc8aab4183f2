using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Animation;

/// <summary>
/// The running animators of one runtime, advanced once per frame after the timed routines.
/// Animators join when they become active and leave when they become inactive; a fault in
/// one is logged with its object's path and the others go on.
/// </summary>
public sealed class AnimatorSystem(SceneRuntime runtime) : SceneSystem(runtime)
{
    private readonly List<Animator?> _animators = [];
    private int _holes;

    /// <summary>Animators running now.</summary>
    public int Count => _animators.Count - _holes;

    protected internal override FrameStep? RunsIn => FrameStep.Animation;

    protected internal override void RunStep(float dt) => Step(dt);

    /// <summary>Advances every running animator by <paramref name="dt"/> seconds, in the order they joined.</summary>
    public void Step(float dt)
    {
        // Animators that join during the step (an event showed an object) begin next frame.
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            if (_animators[i] is not { } a)
            {
                continue;
            }

            try
            {
                a.Step(dt);
            }
            catch (Exception ex)
            {
                a.ReportFault(ex);
            }
        }

        if (_holes > 0)
        {
            Compact();
        }
    }

    internal void Add(Animator a)
    {
        a.SystemIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a.SystemIndex >= 0 && a.SystemIndex < _animators.Count && _animators[a.SystemIndex] == a)
        {
            _animators[a.SystemIndex] = null;
            _holes++;
        }

        a.SystemIndex = -1;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            if (_animators[r] is { } a)
            {
                a.SystemIndex = w;
                _animators[w++] = a;
            }
        }

        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}

/// <summary>The animators as seen from a runtime.</summary>
public static class AnimatorRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The runtime's running animators, made when the first animator goes live.</summary>
        public AnimatorSystem Animators => runtime.System(static r => new AnimatorSystem(r));
    }
}
