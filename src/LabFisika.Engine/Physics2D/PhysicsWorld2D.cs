using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Physics2D;

/// <summary>
/// Trigger overlaps between the enabled colliders of active objects, checked at a fixed step.
/// Every step each overlapping pair is told to both objects; a pair that stops overlapping
/// (moved apart, disabled, deactivated or destroyed) is told once as an overlap end.
/// </summary>
public sealed class PhysicsWorld2D
{
    public const float DefaultStep = 0.02f;
    private const int MaxStepsPerFrame = 5;

    private readonly SceneRuntime _runtime;
    private readonly List<Collider2D> _active = [];
    private readonly Dictionary<int, Collider2D> _byId = [];
    private readonly List<long> _ended = [];
    private HashSet<long> _previous = [];
    private HashSet<long> _current = [];
    private int _nextId;
    private float _accumulator;

    internal PhysicsWorld2D(SceneRuntime runtime) => _runtime = runtime;

    public float Step { get; set; } = DefaultStep;

    public IReadOnlyList<Collider2D> Colliders => _active;

    /// <summary>Runs the steps that are due after <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= Step && steps < MaxStepsPerFrame)
        {
            _accumulator -= Step;
            StepOnce();
            steps++;
        }

        if (steps == MaxStepsPerFrame)
        {
            // A long stall: drop the backlog rather than spiral.
            _accumulator = 0;
        }
    }

    /// <summary>One physics step: overlap stay for every overlapping pair, then the ends.</summary>
    public void StepOnce()
    {
        _current.Clear();
        // Hooks may switch colliders on or off mid-step: re-read the count each time.
        for (int i = 0; i < _active.Count; i++)
        {
            Collider2D a = _active[i];
            for (int j = i + 1; j < _active.Count; j++)
            {
                Collider2D b = _active[j];
                if (a.Object == b.Object || !Collider2D.Overlap(a, b))
                {
                    continue;
                }

                _current.Add(Key(a.Id, b.Id));
                Notify(a, b, stay: true);
                Notify(b, a, stay: true);
            }
        }

        _ended.Clear();
        foreach (long key in _previous)
        {
            if (!_current.Contains(key))
            {
                _ended.Add(key);
            }
        }

        foreach (long key in _ended)
        {
            int ia = (int)(key >> 32);
            int ib = (int)(key & 0xffffffff);
            if (_byId.TryGetValue(ia, out Collider2D? a) && _byId.TryGetValue(ib, out Collider2D? b))
            {
                Notify(a, b, stay: false);
                Notify(b, a, stay: false);
            }
        }

        (_previous, _current) = (_current, _previous);
        ForgetDestroyed();
    }

    internal void Register(Collider2D c)
    {
        if (c.Id < 0)
        {
            c.Id = _nextId++;
            _byId[c.Id] = c;
        }

        if (!_active.Contains(c))
        {
            _active.Add(c);
        }
    }

    internal void Unregister(Collider2D c) => _active.Remove(c);

    private static long Key(int a, int b) => ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);

    private void Notify(Collider2D self, Collider2D other, bool stay)
    {
        SceneObject obj = self.Object;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (stay)
                {
                    c.TriggerStay(other);
                }
                else
                {
                    c.TriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportSceneError(c, stay ? "overlap" : "overlap end", ex);
            }
        }
    }

    private void ForgetDestroyed()
    {
        if (_byId.Count == _active.Count)
        {
            return;
        }

        // A destroyed collider is in no live pair by now: its overlap ends were told this step.
        _ended.Clear();
        foreach ((int id, Collider2D c) in _byId)
        {
            if (c.Object.IsDestroyed)
            {
                _ended.Add(id);
            }
        }

        foreach (long id in _ended)
        {
            _byId.Remove((int)id);
        }
    }
}
