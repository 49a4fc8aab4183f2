using System.Text;
using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// A node of a scene: a name, an active flag, a transform and its components. An object built
/// outside a runtime (a prefab, a scene being read) gets no notifications until it is attached.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;

    public SceneObject(string name)
    {
        _name = name;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value)
            {
                return;
            }

            string old = _name;
            _name = value;
            if (ActiveInHierarchy)
            {
                Runtime?.Names.Rename(this, old);
            }
        }
    }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime this object lives in, or null while it is only a blueprint.</summary>
    public SceneRuntime? Runtime { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a running scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    internal bool Persistent { get; set; }

    /// <summary>Active, but its components not told yet: a loading scene becomes active as a whole first.</summary>
    internal bool ActivationPending { get; set; }

    /// <summary>Position in a depth-first walk of the scene, refreshed each drawn frame; later is on top.</summary>
    internal int HierarchyOrder { get; set; }

    /// <summary>The intersection of the clip rectangles of the clipping ancestors, in window pixels, this frame.</summary>
    internal RectF ClipRect { get; set; }

    internal bool HasClip { get; set; }

    internal int IndexOf(Component c) => _components.IndexOf(c);

    internal bool ClipContains(System.Numerics.Vector2 p) => !HasClip || ClipRect.Contains(p.X, p.Y);

    /// <summary>Names from the root down, joined by "/".</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent is null)
            {
                return _name;
            }

            var sb = new StringBuilder(_name);
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                sb.Insert(0, '/').Insert(0, t.Object.Name);
            }

            return sb.ToString();
        }
    }

    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Object is not null)
        {
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.Object.Path}'");
        }

        component.Object = this;
        _components.Add(component);
        if (ActiveInHierarchy && component.Enabled)
        {
            Runtime!.ComponentActivated(component);
        }

        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of type T; a scene error when there is none.</summary>
    public T Require<T>()
        where T : class =>
        GetComponent<T>() ?? throw new SceneException($"object '{Path}' has no {typeof(T).Name}");

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (Transform t in Transform.Children)
        {
            if (t.Object.Name == name)
            {
                return t.Object;
            }
        }

        return null;
    }

    public override string ToString() => Path;

    internal void RefreshActive()
    {
        bool now = Runtime is not null && !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        ActivationPending = false;
        if (now)
        {
            Runtime!.ObjectActivated(this);
        }
        else
        {
            Runtime?.ObjectDeactivated(this);
        }

        // Children follow; the count is re-read because a hook may have moved children.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Object.RefreshActive();
        }
    }

    /// <summary>
    /// Marks this subtree active and findable without telling any component, collecting the objects
    /// whose components are still to be told, in scene order.
    /// </summary>
    internal void ActivateQuietly(List<SceneObject> pending)
    {
        bool now = Runtime is not null && !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (!now || ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = true;
        ActivationPending = true;
        Runtime!.Names.Add(this);
        pending.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Object.ActivateQuietly(pending);
        }
    }

    internal void DetachFromParent()
    {
        if (Transform.Parent is { } p)
        {
            p.RemoveChild(Transform);
            Transform.ClearParent();
        }
        else
        {
            Runtime?.RemoveRoot(this);
        }
    }

    internal void AttachAsRoot() => Runtime?.AddRoot(this);

    internal void OnParentChanged() => RefreshActive();

    internal int RootIndex() => Runtime?.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => Runtime?.MoveRoot(this, index);

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    internal void Walk(Action<SceneObject> action)
    {
        action(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Object.Walk(action);
        }
    }
}

/// <summary>A fault in the scene's data or wiring, logged by the runtime with the object's path.</summary>
public sealed class SceneException(string message) : Exception(message);
