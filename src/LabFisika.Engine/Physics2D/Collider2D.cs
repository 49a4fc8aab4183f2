using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Physics2D;

/// <summary>A collider shape the physics world steps: it joins the world while active, and the pointer's router.</summary>
public abstract class PhysicsCollider2D : Collider2D
{
    internal override void JoinSystems(SceneRuntime runtime) => PointerRouter.In(runtime);

    protected internal override void BecameActive() => Object.Runtime?.Physics.Register(this);

    protected internal override void BecameInactive() => Object.Runtime?.Physics.Unregister(this);
}

/// <summary>A rectangle collider, <see cref="Size"/> in local units.</summary>
[SceneComponent("box_collider_2d")]
public sealed class BoxCollider2D : PhysicsCollider2D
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
public sealed class CircleCollider2D : PhysicsCollider2D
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
