using System.Collections.Concurrent;
using System.Numerics;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Routines;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Runs scenes. One frame, in this order:
/// 1 input, 2 main-thread queue, 3 start what has not started, 4 physics steps due,
/// 5 pointer routing (UI first, then 2D colliders; a press captures the pointer until released),
/// 6 each-frame hooks, 7 timed routines, 8 draw (separately, <see cref="Draw"/>),
/// 9 end of frame: destroy what was marked, then apply a requested scene switch.
/// </summary>
public sealed class SceneRuntime
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _persistentRoots = [];
    private readonly List<Component> _live = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Renderer2D> _drawList = [];
    private DrawKey[] _drawKeys = new DrawKey[64];
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private string? _pendingScene;
    private int _hierarchyCounter;
    private SceneObject? _captured;
    private bool _capturedIsUi;

    public SceneRuntime(ISceneCatalog catalog, PreferenceStore prefs, ILog log, IUrlOpener? urls = null)
    {
        Catalog = catalog;
        Prefs = prefs;
        Log = log;
        Urls = urls ?? new RecordingUrlOpener();
        Physics = new PhysicsWorld2D(this);
        Routines = new RoutineScheduler(this);
    }

    public ISceneCatalog Catalog { get; }

    public PreferenceStore Prefs { get; }

    public ILog Log { get; }

    public IUrlOpener Urls { get; }

    /// <summary>Makes the sound of audio sources; the null backend until the host sets one.</summary>
    public IAudioBackend Audio { get; set; } = NullAudioBackend.Instance;

    /// <summary>The clips audio sources name.</summary>
    public AudioClipLibrary AudioClips { get; set; } = new();

    public InputState Input { get; } = new();

    public PhysicsWorld2D Physics { get; }

    public RoutineScheduler Routines { get; }

    public NameIndex Names { get; } = new();

    public Camera Camera { get; private set; } = new();

    public string CurrentSceneName { get; private set; } = "";

    /// <summary>Diagnostics of the last scene that failed to load, for the backend to show.</summary>
    public string? LoadError { get; private set; }

    public bool QuitRequested { get; private set; }

    public long FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public double Time { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<SceneObject> PersistentRoots => _persistentRoots;

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public bool LoadFirstScene(string name) => LoadScene(name);

    /// <summary>Switches to <paramref name="name"/> after the current frame. A name outside the scene list is logged and ignored.</summary>
    public void SwitchScene(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Catalog.Contains(name))
        {
            Log.Warn($"scene switch to '{name}' ignored: no such scene; staying in '{CurrentSceneName}'");
            return;
        }

        _pendingScene = name;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    public SceneObject? Find(string name) => Names.Find(name);

    /// <summary>Keeps the root of <paramref name="obj"/> across scene switches.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.Persistent)
        {
            return;
        }

        _roots.Remove(root);
        root.Persistent = true;
        _persistentRoots.Add(root);
    }

    /// <summary>Marks an object (and its children) for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.DestroyPending || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components under <paramref name="parent"/>
    /// (null: the scene root), keeping the original's local position and scale. The copy's components
    /// start before their first frame.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, int siblingIndex = -1)
    {
        SceneObject copy = Cloner.Clone(original);
        Attach(copy, parent, siblingIndex);
        return copy;
    }

    /// <summary>Attaches a blueprint object (not yet in any runtime) under a parent or at the root.</summary>
    public void Attach(SceneObject obj, Transform? parent = null, int siblingIndex = -1)
    {
        if (obj.Runtime is not null)
        {
            throw new InvalidOperationException($"'{obj.Path}' is already in a scene");
        }

        obj.Walk(o => o.Runtime = this);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            obj.Transform.LinkUnder(parent);
        }

        if (siblingIndex >= 0)
        {
            obj.Transform.SiblingIndex = siblingIndex;
        }

        obj.RefreshActive();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of unscaled time; drawing is separate.</summary>
    public void Frame(float dt)
    {
        FrameCount++;
        DeltaTime = dt;
        Time += dt;

        // 1. input
        Input.BeginFrame();

        // 2. actions posted from other threads
        while (_mainThread.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"main-thread action failed: {ex.Message}");
            }
        }

        // 3. start what has not started
        RunStarts();

        // 4. physics
        Physics.Advance(dt);

        // 5. pointer
        RefreshHierarchyOrder();
        RoutePointer();

        // 6. each frame
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _live[i];
            if (c.IsLive && c.HasStarted && c.IsActiveAndEnabled)
            {
                Call(c, Hook.Update);
            }
        }

        // 7. routines
        Routines.Step(dt);

        // 9. end of frame
        EndOfFrame();
    }

    /// <summary>Draws the scene through <paramref name="renderer"/>; sizes follow the viewport.</summary>
    public void Draw(IRenderer renderer, float viewportWidth, float viewportHeight)
    {
        Camera.SetViewport(viewportWidth, viewportHeight);
        renderer.Clear(Camera.Background);
        RefreshHierarchyOrder();
        _drawList.Clear();
        foreach (Component c in _live)
        {
            if (c is Renderer2D r && c.IsLive && c.IsActiveAndEnabled)
            {
                _drawList.Add(r);
            }
        }

        // Sort keys taken once per renderer: the world z walks up the parents.
        int n = _drawList.Count;
        if (_drawKeys.Length < n)
        {
            _drawKeys = new DrawKey[Math.Max(n, _drawKeys.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            Renderer2D r = _drawList[i];
            _drawKeys[i] = new DrawKey(r.Order, r.Object.Transform.Position.Z, r.Object.HierarchyOrder, i);
        }

        Span<DrawKey> keys = _drawKeys.AsSpan(0, n);
        keys.Sort();
        foreach (DrawKey key in keys)
        {
            Renderer2D r = _drawList[key.Index];
            try
            {
                r.Draw(renderer, Camera);
            }
            catch (Exception ex)
            {
                ReportSceneError(r, "draw", ex);
            }
        }
    }

    /// <summary>Every object of the scene and the persistent ones, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        foreach (IReadOnlyList<SceneObject> list in new[] { (IReadOnlyList<SceneObject>)_roots, _persistentRoots })
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                stack.Push(list[i]);
            }

            while (stack.Count > 0)
            {
                SceneObject o = stack.Pop();
                yield return o;
                for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
                {
                    stack.Push(o.Transform.GetChild(i).Object);
                }
            }
        }
    }

    /// <summary>Logs a fault in a hook with the object's path, the component and the hook; the app goes on.</summary>
    public void ReportSceneError(Component c, string hook, Exception ex)
    {
        string what = ex is SceneException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
        Log.Error($"scene error in '{c.Object.Path}' ({c.GetType().Name}, {hook}): {what}");
    }

    // ---- scene graph bookkeeping ----
    internal void ObjectActivated(SceneObject obj)
    {
        Names.Add(obj);
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Enabled)
            {
                ComponentActivated(list[i]);
            }
        }
    }

    internal void ObjectDeactivated(SceneObject obj)
    {
        Names.Remove(obj);
        Routines.DropOwnedBy(obj);
        if (_captured == obj)
        {
            _captured = null;
        }

        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Enabled)
            {
                ComponentDeactivated(list[i]);
            }
        }
    }

    internal void ComponentActivated(Component c)
    {
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            c.IsLive = true;
            _live.Add(c);
            Call(c, Hook.Created);

            // Created may have switched the object off again.
            if (!c.IsActiveAndEnabled)
            {
                return;
            }
        }

        Call(c, Hook.BecameActive);
        if (!c.HasStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void ComponentDeactivated(Component c)
    {
        if (c.WasCreated)
        {
            Call(c, Hook.BecameInactive);
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (obj.Persistent)
        {
            _persistentRoots.Add(obj);
        }
        else
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!_roots.Remove(obj))
        {
            _persistentRoots.Remove(obj);
        }
    }

    internal int RootIndexOf(SceneObject obj) => obj.Persistent ? _persistentRoots.IndexOf(obj) : _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        List<SceneObject> list = obj.Persistent ? _persistentRoots : _roots;
        if (list.Remove(obj))
        {
            list.Insert(Math.Clamp(index, 0, list.Count), obj);
        }
    }

    private bool LoadScene(string name)
    {
        SceneContent content;
        try
        {
            content = Catalog.Build(name);
        }
        catch (SceneLoadException ex)
        {
            LoadError = ex.Message;
            Log.Error($"scene '{name}' did not load:\n{ex.Message}");
            return false;
        }

        LoadError = null;
        foreach (SceneObject root in _roots.ToArray())
        {
            DestroyNow(root);
        }

        _roots.Clear();
        _captured = null;

        // The new camera sees the same window until the backend says otherwise.
        content.Camera.SetViewport(Camera.ViewportWidth, Camera.ViewportHeight);
        Camera = content.Camera;
        CurrentSceneName = name;

        // Give the whole scene its runtime first, so that activation hooks can find any object.
        foreach (SceneObject root in content.Roots)
        {
            root.Walk(o => o.Runtime = this);
            _roots.Add(root);
        }

        foreach (SceneObject root in content.Roots)
        {
            root.RefreshActive();
        }

        return true;
    }

    private void RunStarts()
    {
        // Components created by a Start run their own Start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            c.StartQueued = false;
            if (c.HasStarted || !c.IsLive || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.HasStarted = true;
            Call(c, Hook.Start);
        }

        _startQueue.Clear();
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            LoadScene(next);
        }

        _live.RemoveAll(static c => !c.IsLive);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.Walk(static o => o.IsDestroyed = true);
        obj.RefreshActive();
        obj.Walk(o =>
        {
            foreach (Component c in o.Components)
            {
                if (c.WasCreated && c.IsLive)
                {
                    Call(c, Hook.Destroyed);
                }

                c.IsLive = false;
            }

            o.DestroyPending = false;
        });
        obj.DetachFromParent();
    }

    private void RefreshHierarchyOrder()
    {
        _hierarchyCounter = 0;
        foreach (SceneObject root in _roots)
        {
            Number(root);
        }

        foreach (SceneObject root in _persistentRoots)
        {
            Number(root);
        }
    }

    private void Number(SceneObject obj)
    {
        obj.HierarchyOrder = _hierarchyCounter++;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Number(obj.Transform.GetChild(i).Object);
        }
    }

    private void RoutePointer()
    {
        if (Input.PointerWentDown)
        {
            _captured = HitUi(Input.PointerPosition);
            _capturedIsUi = _captured is not null;
            _captured ??= HitCollider(Input.PointerPosition);
            if (_captured is not null)
            {
                Broadcast(_captured, _capturedIsUi ? Hook.UiPointerDown : Hook.PointerDown);
            }
        }
        else if (Input.PointerHeld && _captured is not null && !_capturedIsUi)
        {
            Broadcast(_captured, Hook.PointerHeld);
        }

        if (Input.PointerWentUp && _captured is { } obj)
        {
            _captured = null;
            if (_capturedIsUi)
            {
                Broadcast(obj, Hook.UiPointerUp);
                if (obj.ActiveInHierarchy && HitUi(Input.PointerPosition) == obj)
                {
                    Broadcast(obj, Hook.UiClick);
                }
            }
            else
            {
                Broadcast(obj, Hook.PointerUp);
            }
        }
    }

    private SceneObject? HitUi(Vector2 p)
    {
        SceneObject? best = null;
        foreach (Component c in _live)
        {
            if (c is UiElement { RaycastTarget: true } ui && c.IsLive && c.IsActiveAndEnabled
                && ui.ScreenRect(Camera).Contains(p.X, p.Y) && IsAbove(c.Object, best))
            {
                best = c.Object;
            }
        }

        return best;
    }

    private SceneObject? HitCollider(Vector2 p)
    {
        Vector3 w = Camera.ScreenToWorld(new Vector3(p, 0));
        var point = new Vector2(w.X, w.Y);
        SceneObject? best = null;
        foreach (Collider2D c in Physics.Colliders)
        {
            if (c.ContainsWorldPoint(point) && IsAbove(c.Object, best))
            {
                best = c.Object;
            }
        }

        return best;
    }

    private static bool IsAbove(SceneObject candidate, SceneObject? best) =>
        best is null || DrawKey.CompareObjects(candidate, best) > 0;

    private void Broadcast(SceneObject obj, Hook hook)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsLive && c.IsActiveAndEnabled)
            {
                Call(c, hook);
            }
        }
    }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.Created(); break;
                case Hook.BecameActive: c.BecameActive(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.PointerDown: c.PointerDown(); break;
                case Hook.PointerHeld: c.PointerHeld(); break;
                case Hook.PointerUp: c.PointerUp(); break;
                case Hook.UiPointerDown: c.UiPointerDown(); break;
                case Hook.UiPointerUp: c.UiPointerUp(); break;
                case Hook.UiClick: c.UiClick(); break;
                case Hook.BecameInactive: c.BecameInactive(); break;
                case Hook.Destroyed: c.Destroyed(); break;
            }
        }
        catch (Exception ex)
        {
            ReportSceneError(c, HookName(hook), ex);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Created => "created",
        Hook.BecameActive => "became active",
        Hook.Start => "start",
        Hook.Update => "each frame",
        Hook.PointerDown => "pointer down",
        Hook.PointerHeld => "pointer held",
        Hook.PointerUp => "pointer up",
        Hook.UiPointerDown => "ui pointer down",
        Hook.UiPointerUp => "ui pointer up",
        Hook.UiClick => "click",
        Hook.BecameInactive => "became inactive",
        _ => "destroyed",
    };

    private enum Hook
    {
        Created,
        BecameActive,
        Start,
        Update,
        PointerDown,
        PointerHeld,
        PointerUp,
        UiPointerDown,
        UiPointerUp,
        UiClick,
        BecameInactive,
        Destroyed,
    }

    /// <summary>Draw order: sorting order, then farther z first, then hierarchy order (later on top).</summary>
    private readonly record struct DrawKey(int Order, float Z, int Hierarchy, int Index) : IComparable<DrawKey>
    {
        public static int CompareObjects(SceneObject a, SceneObject b) =>
            Of(a).CompareTo(Of(b));

        public int CompareTo(DrawKey other)
        {
            if (Order != other.Order)
            {
                return Order.CompareTo(other.Order);
            }

            if (Z != other.Z)
            {
                return other.Z.CompareTo(Z);
            }

            return Hierarchy.CompareTo(other.Hierarchy);
        }

        private static DrawKey Of(SceneObject o) =>
            new(o.GetComponent<Renderer2D>()?.Order ?? 0, o.Transform.Position.Z, o.HierarchyOrder, 0);
    }
}
