using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// A resumable routine. The body yields the seconds of frame time to wait before it goes on
/// (0 or less: the next frame).
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<float> body, long frame)
    {
        Owner = owner;
        Body = body;
        StartedFrame = frame;
    }

    public Component Owner { get; }

    public bool IsFinished { get; internal set; }

    internal IEnumerator<float> Body { get; }

    internal float Remaining { get; set; }

    internal long StartedFrame { get; }
}

/// <summary>The runtime's routines, stepped once per frame after the components' frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly SceneRuntime _runtime;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(SceneRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<float> body)
    {
        var routine = new Routine(owner, body, _runtime.FrameCount);
        if (!owner.IsActiveAndEnabled)
        {
            routine.IsFinished = true;
            return routine;
        }

        if (Advance(routine))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    /// <summary>Drops, without resuming, every routine that belongs to a component of <paramref name="obj"/>.</summary>
    internal void DropOwnedBy(SceneObject obj)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner.Object == obj)
            {
                r.IsFinished = true;
            }
        }
    }

    internal void Step(float dt)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsFinished || r.StartedFrame == _runtime.FrameCount)
            {
                continue;
            }

            r.Remaining -= dt;
            if (r.Remaining <= 0f)
            {
                Advance(r);
            }
        }

        _routines.RemoveAll(static r => r.IsFinished);
    }

    private bool Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _runtime.ReportSceneError(r.Owner, "routine", ex);
            more = false;
        }

        if (!more)
        {
            r.IsFinished = true;
            return false;
        }

        r.Remaining = r.Body.Current;
        return true;
    }
}
