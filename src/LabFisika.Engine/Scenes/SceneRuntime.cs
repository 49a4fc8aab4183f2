using System.Collections.Concurrent;
using System.Numerics;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Runs scenes. One frame, in this order:
/// 1 input, 2 main-thread queue, 3 start what has not started, 4 physics steps due,
/// 5 pointer events (hover, presses, drags, wheel: UI first, then 2D colliders, each inside its
/// clip, bubbling to the parents until used; a press is owned until its release), then keyboard
/// focus (typing and Tab go to the focused element),
/// 6 each-frame hooks, 7 timed routines, 8 animators,
/// 9 layout and draw (separately, <see cref="Layout"/> then <see cref="Draw(IRenderer)"/>, once or more),
/// 10 end of frame: destroy what was marked, then apply a requested scene switch.
/// The scene graph and the component lifecycle live here; drawing in <see cref="DrawList"/>, scene
/// loading in <see cref="SceneLoader"/>, hook calls in <see cref="HookDispatch"/>.
/// </summary>
public sealed class SceneRuntime
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _persistentRoots = [];
    private readonly List<Component> _live = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private string? _pendingScene;
    private readonly PointerRouter _router;
    private readonly SceneLoader _loader;

    public SceneRuntime(ISceneCatalog catalog, PlatformServices services)
    {
        Catalog = catalog;
        Services = services;
        Physics = new PhysicsWorld2D(this);
        Routines = new RoutineScheduler(this);
        _router = new PointerRouter(this);
        Drawing = new DrawList(this);
        _loader = new SceneLoader(this);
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

    public Camera Camera { get; internal set; } = new();

    public string CurrentSceneName { get; internal set; } = "";

    /// <summary>Diagnostics of the last scene that failed to load, for the backend to show.</summary>
    public string? LoadError { get; internal set; }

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

    /// <summary>Text measured as the backend draws it; the host gives it once (headless: a fixed advance per character).</summary>
    public ITextMetrics TextMetrics { get; set; } = ApproximateTextMetrics.Instance;

    /// <summary>The active renderers in draw order, as of the last <see cref="Layout"/>.</summary>
    public DrawList Drawing { get; }

    /// <summary>The object under the pointer as of this frame's routing.</summary>
    public SceneObject? Hovered => _router.Hovered;

    internal IReadOnlyList<Component> LiveComponents => _live;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<SceneObject> PersistentRoots => _persistentRoots;

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public bool LoadFirstScene(string name) => _loader.Load(name);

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
        RunPosted();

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
                HookDispatch.Call(this, c, Hook.Update);
            }
        }

        // 7. routines
        Routines.Step(dt);

        // 8. animators, in game time
        Animators.Step(ScaledDeltaTime);

        // 10. end of frame
        EndOfFrame();
    }

    /// <summary>
    /// Frame step 9, before drawing: the viewport, hierarchy order and clips, then every active
    /// renderer lays out (text with <see cref="TextMetrics"/>) and the draw list is sorted.
    /// </summary>
    public void Layout(float viewportWidth, float viewportHeight)
    {
        Camera.SetViewport(viewportWidth, viewportHeight);
        RefreshHierarchyOrder();
        Drawing.Layout(_live, TextMetrics, Camera);
    }

    /// <summary>Draws the last <see cref="Layout"/> through <paramref name="renderer"/>; changes nothing, so it may run any number of times.</summary>
    public void Draw(IRenderer renderer)
    {
        renderer.Clear(Camera.Background);
        Drawing.Draw(renderer, Camera);
    }

    /// <summary><see cref="Layout"/> at the viewport's size, then <see cref="Draw(IRenderer)"/>.</summary>
    public void Draw(IRenderer renderer, float viewportWidth, float viewportHeight)
    {
        Layout(viewportWidth, viewportHeight);
        Draw(renderer);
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
            HookDispatch.Call(this, old, Hook.FocusLost);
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

    internal void TellActivated(SceneObject obj)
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
            HookDispatch.Call(this, c, Hook.Created);

            // Created may have switched the object off again.
            if (!c.IsActiveAndEnabled)
            {
                return;
            }
        }

        HookDispatch.Call(this, c, Hook.BecameActive);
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
            HookDispatch.Call(this, c, Hook.BecameInactive);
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

    /// <summary>Clears the pointer's and the keyboard's hold on the scene that goes.</summary>
    internal void ResetInput()
    {
        _router.Reset();
        SetFocus(null);
    }

    internal List<SceneObject> SceneRoots => _roots;

    /// <summary>Frame step 2: actions posted from other threads, in the order they were posted.</summary>
    private void RunPosted()
    {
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
            HookDispatch.Call(this, c, Hook.Start);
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
            _loader.Load(next);
        }

        _live.RemoveAll(static c => !c.IsLive);
    }

    internal void DestroyNow(SceneObject obj)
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
                    HookDispatch.Call(this, c, Hook.Destroyed);
                }

                c.IsLive = false;
            }

            o.DestroyPending = false;
        });
        obj.DetachFromParent();
    }

    private void RefreshHierarchyOrder() => Drawing.RefreshHierarchy(_roots, _persistentRoots, Camera);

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
            HookDispatch.Call(this, focused, Hook.Typing);
        }
    }
}
