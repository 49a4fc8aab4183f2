using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Physics2D;

/// <summary>
/// Trigger overlaps between the enabled colliders of active objects, checked at a fixed step.
/// Every step each overlapping pair is told to both objects; a pair that stops overlapping
/// (moved apart, disabled, deactivated or destroyed) is told once as an overlap end.
/// </summary>
public sealed class PhysicsWorld2D : SceneSystem, IColliderList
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

    internal PhysicsWorld2D(SceneRuntime runtime)
        : base(runtime) => _runtime = runtime;

    protected internal override FrameStep? RunsIn => FrameStep.Physics;

    protected internal override void RunStep(float dt) => Advance(dt);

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
                if (a.Object == b.Object || !Overlap(a, b))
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

    /// <summary>Whether the last step found <paramref name="a"/> and <paramref name="b"/> overlapping (and told both).</summary>
    public bool OverlappedLastStep(Collider2D a, Collider2D b) =>
        a.Id >= 0 && b.Id >= 0 && _previous.Contains(Key(a.Id, b.Id));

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

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            float r = ca.WorldRadius + cb.WorldRadius;
            return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) < r * r;
        }

        if (a is CircleCollider2D c1)
        {
            return CircleBox(c1, b.WorldBounds);
        }

        if (b is CircleCollider2D c2)
        {
            return CircleBox(c2, a.WorldBounds);
        }

        (Vector2 amin, Vector2 amax) = a.WorldBounds;
        (Vector2 bmin, Vector2 bmax) = b.WorldBounds;
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    private static bool CircleBox(CircleCollider2D c, (Vector2 Min, Vector2 Max) box)
    {
        Vector2 center = c.WorldCenter;
        Vector2 nearest = Vector2.Clamp(center, box.Min, box.Max);
        float r = c.WorldRadius;
        return Vector2.DistanceSquared(center, nearest) < r * r;
    }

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

/// <summary>The physics world as seen from a runtime.</summary>
public static class PhysicsRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The runtime's trigger world, made when the first collider goes live.</summary>
        public PhysicsWorld2D Physics => runtime.System(static r => new PhysicsWorld2D(r));
    }
}
