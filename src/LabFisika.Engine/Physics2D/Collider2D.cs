using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Physics2D;

/// <summary>A 2D trigger area on an object. It hits the pointer and overlaps other colliders while enabled and active.</summary>
public abstract class Collider2D : Component
{
    [SceneField]
    public Vector2 Offset;

    /// <summary>
    /// How the pointer meets this collider. By default it passes: a press its object and parents
    /// leave unused goes on to the collider below. Ignore leaves the overlaps working.
    /// </summary>
    [SceneField]
    public PointerFilter PointerFilter = PointerFilter.Pass;

    internal int Id { get; set; } = -1;

    public Vector2 WorldCenter
    {
        get
        {
            Vector3 p = Transform.Position;
            Vector3 s = Transform.LossyScale;
            return new Vector2(p.X + (Offset.X * s.X), p.Y + (Offset.Y * s.Y));
        }
    }

    /// <summary>Axis-aligned bounds in world units: min and max corners.</summary>
    public abstract (Vector2 Min, Vector2 Max) WorldBounds { get; }

    public abstract bool ContainsWorldPoint(Vector2 point);

    /// <summary>The collider's bounding box on screen.</summary>
    public RectF ScreenRect(Camera camera)
    {
        (Vector2 min, Vector2 max) = WorldBounds;
        Vector2 c = (min + max) / 2f;
        return camera.WorldBoxToScreen(new Vector3(c, Transform.Position.Z), max - min);
    }

    protected internal override void WriteState(StateWriter state)
    {
        RectF r = ScreenRect(Runtime.Camera);
        state.Rect("screenRect", r.X, r.Y, r.Width, r.Height);
    }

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

    protected internal override void BecameActive() => Object.Runtime?.Physics.Register(this);

    protected internal override void BecameInactive() => Object.Runtime?.Physics.Unregister(this);

    private static bool CircleBox(CircleCollider2D c, (Vector2 Min, Vector2 Max) box)
    {
        Vector2 center = c.WorldCenter;
        Vector2 nearest = Vector2.Clamp(center, box.Min, box.Max);
        float r = c.WorldRadius;
        return Vector2.DistanceSquared(center, nearest) < r * r;
    }
}

/// <summary>A rectangle collider, <see cref="Size"/> in local units.</summary>
[SceneComponent("box_collider_2d")]
public sealed class BoxCollider2D : Collider2D
{
    [SceneField]
    public Vector2 Size = Vector2.One;

    public override (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            Vector2 half = new(MathF.Abs(Size.X * s.X) / 2f, MathF.Abs(Size.Y * s.Y) / 2f);
            Vector2 c = WorldCenter;
            return (c - half, c + half);
        }
    }

    public override bool ContainsWorldPoint(Vector2 point)
    {
        (Vector2 min, Vector2 max) = WorldBounds;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}

/// <summary>A circle collider; the radius follows the larger of the x and y world scales.</summary>
[SceneComponent("circle_collider_2d")]
public sealed class CircleCollider2D : Collider2D
{
    [SceneField]
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            float r = WorldRadius;
            Vector2 c = WorldCenter;
            return (c - new Vector2(r), c + new Vector2(r));
        }
    }

    public override bool ContainsWorldPoint(Vector2 point) =>
        Vector2.DistanceSquared(point, WorldCenter) <= WorldRadius * WorldRadius;
}
