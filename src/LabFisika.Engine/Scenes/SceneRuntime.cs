using System.Collections.Concurrent;
using System.Numerics;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Routines;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Runs scenes. One frame, in this order:
/// 1 input, 2 main-thread queue, 3 start what has not started, 4 physics steps due,
/// 5 pointer events (hover, presses, drags, wheel: UI first, then 2D colliders, each inside its
/// clip, bubbling to the parents until used; a press is owned until its release), then keyboard
/// focus (typing and Tab go to the focused element),
/// 6 each-frame hooks, 7 timed routines, 8 animators, 9 draw (separately, <see cref="Draw"/>),
/// 10 end of frame: destroy what was marked, then apply a requested scene switch.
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
    private readonly List<Renderer2D> _subtreeList = [];
    private DrawKey[] _subtreeKeys = new DrawKey[64];
    private bool _drawingSubtree;
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private string? _pendingScene;
    private readonly Stack<(SceneObject Obj, bool HasClip, RectF Clip)> _walk = new();
    private readonly PointerRouter _router;

    public SceneRuntime(ISceneCatalog catalog, PlatformServices services)
    {
        Catalog = catalog;
        Services = services;
        Physics = new PhysicsWorld2D(this);
        Routines = new RoutineScheduler(this);
        _router = new PointerRouter(this);
    }

    public SceneRuntime(ISceneCatalog catalog, PreferenceStore prefs, ILog log, IUrlOpener? urls = null)
        : this(catalog, new PlatformServices(log, prefs) { Urls = urls ?? new RecordingUrlOpener() })
    {
    }

    public PlatformServices Services { get; }

    public ISceneCatalog Catalog { get; }

    public PreferenceStore Prefs => Services.Prefs;

    public ILog Log => Services.Log;

    public IUrlOpener Urls => Services.Urls;

    public IClipboard Clipboard => Services.Clipboard;

    /// <summary>Makes the sound of audio sources.</summary>
    public IAudioBackend Audio => Services.Audio;

    /// <summary>The clips audio sources name.</summary>
    public AudioClipLibrary AudioClips { get; set; } = new();

    public InputState Input { get; } = new();

    public PhysicsWorld2D Physics { get; }

    public RoutineScheduler Routines { get; }

    public AnimatorSystem Animators { get; } = new();

    public NameIndex Names { get; } = new();

    public Camera Camera { get; private set; } = new();

    public string CurrentSceneName { get; private set; } = "";

    /// <summary>Diagnostics of the last scene that failed to load, for the backend to show.</summary>
    public string? LoadError { get; private set; }

    public bool QuitRequested { get; private set; }

    public long FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public double Time { get; private set; }

    /// <summary>Game time runs at this rate (0 pauses it); <see cref="ScaledDeltaTime"/> follows it, routines do not.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>This frame's time in game seconds: the frame time times <see cref="TimeScale"/>.</summary>
    public float ScaledDeltaTime { get; private set; }

    /// <summary>The element that has the keyboard (an input field), or null.</summary>
    public UiElement? Focused { get; private set; }

    /// <summary>Text measured as the backend draws it; set by each <see cref="Draw"/>.</summary>
    public ITextMetrics TextMetrics { get; private set; } = ApproximateTextMetrics.Instance;

    /// <summary>The object under the pointer as of this frame's routing.</summary>
    public SceneObject? Hovered => _router.Hovered;

    internal IReadOnlyList<Component> LiveComponents => _live;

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
        ScaledDeltaTime = dt * TimeScale;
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

        // 5. pointer, then keyboard
        RefreshHierarchyOrder();
        _router.Route(Input);
        RouteKeyboard();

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

        // 8. animators, in game time
        Animators.Step(ScaledDeltaTime);

        // 10. end of frame
        EndOfFrame();
    }

    /// <summary>Draws the scene through <paramref name="renderer"/>; sizes follow the viewport.</summary>
    public void Draw(IRenderer renderer, float viewportWidth, float viewportHeight)
    {
        Camera.SetViewport(viewportWidth, viewportHeight);
        TextMetrics = renderer;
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

        Span<DrawKey> keys = Sorted(_drawList, ref _drawKeys);
        bool clipOn = false;
        RectF clip = default;
        foreach (DrawKey key in keys)
        {
            Renderer2D r = _drawList[key.Index];
            SceneObject o = r.Object;
            if (o.HasClip)
            {
                if (r.TryGetScreenBounds(Camera, out RectF bounds) && !bounds.Intersects(o.ClipRect))
                {
                    continue;
                }

                if (!clipOn || clip != o.ClipRect)
                {
                    clipOn = true;
                    clip = o.ClipRect;
                    renderer.SetClip(true, clip);
                }
            }
            else if (clipOn)
            {
                clipOn = false;
                renderer.SetClip(false, default);
            }

            try
            {
                r.Draw(renderer, Camera);
            }
            catch (Exception ex)
            {
                ReportSceneError(r, "draw", ex);
            }
        }

        if (clipOn)
        {
            renderer.SetClip(false, default);
        }
    }

    /// <summary>
    /// Draws the active renderers under <paramref name="root"/> (itself included) once more, through
    /// another camera, inside <paramref name="clip"/>: what a magnifier's lens shows. Called from a
    /// renderer's own draw; subtree draws do not nest.
    /// </summary>
    public void DrawSubtree(SceneObject root, IRenderer renderer, Camera camera, in RectF clip)
    {
        if (_drawingSubtree)
        {
            return;
        }

        _drawingSubtree = true;
        try
        {
            _subtreeList.Clear();
            for (int i = 0; i < _drawList.Count; i++)
            {
                Renderer2D r = _drawList[i];
                if (r.IsLive && r.IsActiveAndEnabled && r.Object.Transform.IsChildOf(root.Transform))
                {
                    _subtreeList.Add(r);
                }
            }

            Span<DrawKey> keys = Sorted(_subtreeList, ref _subtreeKeys);
            RectF current = clip;
            renderer.SetClip(true, current);
            foreach (DrawKey key in keys)
            {
                Renderer2D r = _subtreeList[key.Index];

                // A scroll view inside the lens still clips its content, at the lens's zoom.
                RectF itemClip = r.Object.HasClip ? Rezoom(r.Object.ClipRect, camera).Intersect(clip) : clip;
                if (r.TryGetScreenBounds(camera, out RectF bounds) && !bounds.Intersects(itemClip))
                {
                    continue;
                }

                if (itemClip != current)
                {
                    current = itemClip;
                    renderer.SetClip(true, current);
                }

                try
                {
                    r.Draw(renderer, camera);
                }
                catch (Exception ex)
                {
                    ReportSceneError(r, "draw", ex);
                }
            }
        }
        finally
        {
            _drawingSubtree = false;
        }
    }

    /// <summary>The renderers of <paramref name="list"/> in draw order, as keys into it; the key array grows, never shrinks.</summary>
    private static Span<DrawKey> Sorted(List<Renderer2D> list, ref DrawKey[] keys)
    {
        // Sort keys taken once per renderer: the world z walks up the parents.
        int n = list.Count;
        if (keys.Length < n)
        {
            keys = new DrawKey[Math.Max(n, keys.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            Renderer2D r = list[i];
            keys[i] = new DrawKey(r.Order, r.Object.Transform.Position.Z, r.Object.HierarchyOrder, r.Object.IndexOf(r), i);
        }

        Span<DrawKey> sorted = keys.AsSpan(0, n);
        sorted.Sort();
        return sorted;
    }

    /// <summary>A screen rectangle of the main camera as the same world area seen through <paramref name="camera"/>.</summary>
    private RectF Rezoom(in RectF rect, Camera camera)
    {
        Vector3 a = camera.WorldToScreen(Camera.ScreenToWorld(new Vector3(rect.X, rect.Y, 0)));
        Vector3 b = camera.WorldToScreen(Camera.ScreenToWorld(new Vector3(rect.Right, rect.Bottom, 0)));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Gives the keyboard to <paramref name="element"/> (null: to nobody); the one losing it is told.</summary>
    public void SetFocus(UiElement? element)
    {
        if (Focused == element)
        {
            return;
        }

        UiElement? old = Focused;
        Focused = element;
        if (old is { IsLive: true })
        {
            Call(old, Hook.FocusLost);
        }
    }

    /// <summary>The next (or previous) active focusable element after <paramref name="from"/> in hierarchy order, wrapping.</summary>
    public UiElement? NextFocusable(UiElement from, bool backwards)
    {
        UiElement? best = null;
        UiElement? wrap = null;
        int at = from.Object.HierarchyOrder;
        foreach (Component c in _live)
        {
            if (c is not UiElement { Focusable: true } e || e == from || !e.IsLive || !e.IsActiveAndEnabled)
            {
                continue;
            }

            int h = e.Object.HierarchyOrder;
            bool after = backwards ? h < at : h > at;
            if (after && (best is null || (backwards ? h > best.Object.HierarchyOrder : h < best.Object.HierarchyOrder)))
            {
                best = e;
            }

            if (wrap is null || (backwards ? h > wrap.Object.HierarchyOrder : h < wrap.Object.HierarchyOrder))
            {
                wrap = e;
            }
        }

        return best ?? wrap;
    }

    /// <summary>Draw order of two objects, as the pointer sees it: positive when <paramref name="a"/> is on top.</summary>
    internal static int CompareDrawOrder(SceneObject a, SceneObject b) => DrawKey.CompareObjects(a, b);

    /// <summary>A press went down on <paramref name="hit"/> (null: on nothing): the keyboard leaves an element pressed outside.</summary>
    internal void PressedAt(SceneObject? hit)
    {
        if (Focused is not { } focused)
        {
            return;
        }

        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            if (o == focused.Object)
            {
                return;
            }
        }

        SetFocus(null);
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
        TellActivated(obj);
    }

    private void TellActivated(SceneObject obj)
    {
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
        _router.Forget(obj);
        if (Focused?.Object == obj)
        {
            SetFocus(null);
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
        // A loading scene tells its objects in scene order; one added or enabled before its turn waits for it.
        if (c.Object.ActivationPending)
        {
            return;
        }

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
        _router.Reset();
        SetFocus(null);

        // The new camera sees the same window until the backend says otherwise.
        content.Camera.SetViewport(Camera.ViewportWidth, Camera.ViewportHeight);
        Camera = content.Camera;
        CurrentSceneName = name;

        // The whole scene is in place and active before the first hook, so that a hook can find
        // and reach any object of it, a later root's included.
        var pending = new List<SceneObject>();
        foreach (SceneObject root in content.Roots)
        {
            root.Walk(o => o.Runtime = this);
            _roots.Add(root);
        }

        foreach (SceneObject root in content.Roots)
        {
            root.ActivateQuietly(pending);
        }

        // An object a hook switched off (or on, already told) before its turn is no longer pending.
        foreach (SceneObject obj in pending)
        {
            if (obj.ActivationPending)
            {
                obj.ActivationPending = false;
                TellActivated(obj);
            }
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

    /// <summary>
    /// Numbers every object in hierarchy order and gives it the clip of its clipping ancestors.
    /// Iterative, so no nesting depth can exhaust the stack.
    /// </summary>
    private void RefreshHierarchyOrder()
    {
        int counter = 0;

        // Popped in order: the scene's roots with their subtrees first, then the persistent ones.
        for (int i = _persistentRoots.Count - 1; i >= 0; i--)
        {
            _walk.Push((_persistentRoots[i], false, default));
        }

        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            _walk.Push((_roots[i], false, default));
        }

        while (_walk.Count > 0)
        {
            (SceneObject obj, bool hasClip, RectF clip) = _walk.Pop();
            obj.HierarchyOrder = counter++;
            obj.HasClip = hasClip;
            obj.ClipRect = clip;
            if (obj.GetComponent<UiElement>() is { Clip: true } ui && ui.Enabled)
            {
                RectF own = ui.ScreenRect(Camera);
                clip = hasClip ? clip.Intersect(own) : own;
                hasClip = true;
            }

            Transform t = obj.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                _walk.Push((t.GetChild(i).Object, hasClip, clip));
            }
        }
    }

    private void RouteKeyboard()
    {
        if (Focused is not { } focused)
        {
            return;
        }

        if (!focused.IsLive || !focused.IsActiveAndEnabled)
        {
            SetFocus(null);
            return;
        }

        if (Input.TypingCount > 0)
        {
            Call(focused, Hook.Typing);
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
                case Hook.Typing: c.Typing(Input); break;
                case Hook.FocusLost: c.FocusLost(); break;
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
        Hook.Typing => "typing",
        Hook.FocusLost => "focus lost",
        Hook.BecameInactive => "became inactive",
        _ => "destroyed",
    };

    private enum Hook
    {
        Created,
        BecameActive,
        Start,
        Update,
        Typing,
        FocusLost,
        BecameInactive,
        Destroyed,
    }

    /// <summary>
    /// Draw order: sorting order, then farther z first, then hierarchy order (later on top), then
    /// the renderer's place among its object's components, so ties never depend on the sort.
    /// </summary>
    private readonly record struct DrawKey(int Order, float Z, int Hierarchy, int Slot, int Index) : IComparable<DrawKey>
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

            if (Hierarchy != other.Hierarchy)
            {
                return Hierarchy.CompareTo(other.Hierarchy);
            }

            return Slot != other.Slot ? Slot.CompareTo(other.Slot) : Index.CompareTo(other.Index);
        }

        private static DrawKey Of(SceneObject o) =>
            new(o.GetComponent<Renderer2D>()?.Order ?? 0, o.Transform.Position.Z, o.HierarchyOrder, 0, 0);
    }
}
