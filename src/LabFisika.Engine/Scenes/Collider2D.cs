using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// A 2D trigger area on an object. It hits the pointer and overlaps other colliders while enabled
/// and active. The shapes and the overlap steps are the physics world's (Physics2D); the kernel
/// holds the base because overlap hooks name it.
/// </summary>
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

}

/// <summary>The active colliders, in the order they went active: what the pointer's router picks among.</summary>
public interface IColliderList
{
    IReadOnlyList<Collider2D> Colliders { get; }
}
