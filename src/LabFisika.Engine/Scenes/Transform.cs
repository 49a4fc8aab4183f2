using System.Numerics;

namespace LabFisika.Engine.Scenes;

/// <summary>Position and scale of a scene object, relative to its parent. No rotation: the scenes are flat.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => World().Position;

        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            (Vector3 at, Vector3 scale) = Parent.World();
            LocalPosition = SafeDivide(value - at, scale);
        }
    }

    /// <summary>The world scale: the product of every local scale up to the root.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>
    /// <see cref="Position"/> and <see cref="LossyScale"/> together, in one walk up the parents
    /// instead of a walk for the scale at every level (the same sums and products in the same
    /// order, so the same bits).
    /// </summary>
    private (Vector3 Position, Vector3 Scale) World()
    {
        if (Parent is null)
        {
            return (LocalPosition, _localScale);
        }

        (Vector3 at, Vector3 scale) = Parent.World();
        return (at + (scale * LocalPosition), scale * _localScale);
    }

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => Parent is null ? Object.RootIndex() : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                Object.SetRootIndex(value);
                return;
            }

            List<Transform> list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root), last among its
    /// siblings. With <paramref name="keepWorld"/> its world position and scale stay as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot put '{Object.Path}' under its own descendant '{parent.Object.Path}'");
        }

        if (parent is not null && parent.Object.Runtime != Object.Runtime)
        {
            throw new InvalidOperationException($"'{Object.Path}' and '{parent.Object.Path}' are not in the same scene");
        }

        Vector3 world = Position;
        Vector3 lossy = LossyScale;
        Object.DetachFromParent();
        Parent = parent;
        if (parent is null)
        {
            Object.AttachAsRoot();
        }
        else
        {
            parent._children.Add(this);
        }

        if (keepWorld)
        {
            LocalScale = parent is null ? lossy : SafeDivide(lossy, parent.LossyScale);
            Position = world;
        }

        Object.OnParentChanged();
    }

    /// <summary>Links a blueprint under a parent, keeping its local values; no notifications.</summary>
    internal void LinkUnder(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void RemoveChild(Transform child) => _children.Remove(child);

    internal void ClearParent() => Parent = null;

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
