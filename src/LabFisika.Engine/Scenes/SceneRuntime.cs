using System.Collections.Concurrent;
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Runs scenes. One frame, in this order:
/// 1 input (overlays over the scene see it first and may keep it), 2 main-thread queue, 3 start what has not started, 4 physics steps due,
/// 5 pointer events (hover, presses, drags, wheel: UI first, then 2D colliders, each inside its
/// clip, bubbling to the parents until used; a press is owned until its release), then keyboard
/// focus (typing and Tab go to the focused element),
/// 6 each-frame hooks, 7 timed routines, 8 animators,
/// 9 layout and draw (separately, by the host, once or more),
/// 10 end of frame: destroy what was marked, then apply a requested scene switch.
/// The scene graph, the component lifecycle, routines and the frame order live here; steps 4, 5
/// and 8 and drawing belong to systems (<see cref="SceneSystem"/>) the runtime does not name,
/// scene loading to <see cref="SceneLoader"/>, hook calls to <see cref="HookDispatch"/>.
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
    private readonly SceneLoader _loader;
    private readonly Dictionary<Type, object> _systemsByType = [];
    private readonly List<SceneSystem> _systems = [];
    private readonly SceneSystem?[] _steps = new SceneSystem?[Enum.GetValues<FrameStep>().Length];

    public SceneRuntime(ISceneCatalog catalog, PlatformServices services)
    {
        Catalog = catalog;
        Services = services;
        Routines = new RoutineScheduler(this);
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

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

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

    /// <summary>Text measured as the backend draws it; the host gives it once (headless: a fixed advance per character).</summary>
    public ITextMetrics TextMetrics { get; set; } = ApproximateTextMetrics.Instance;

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

    /// <summary>
    /// The runtime's one <typeparamref name="T"/> (a system, or a service such as a clip library),
    /// made by <paramref name="create"/> the first time it is asked for.
    /// </summary>
    public T System<T>(Func<SceneRuntime, T> create)
        where T : class
    {
        if (_systemsByType.TryGetValue(typeof(T), out object? found))
        {
            return (T)found;
        }

        T made = create(this);
        SetSystem(made);
        return made;
    }

    /// <summary>The system that takes <paramref name="step"/>, or null.</summary>
    public SceneSystem? SystemIn(FrameStep step) => _steps[(int)step];

    /// <summary>The runtime's <typeparamref name="T"/> if one was made, else null.</summary>
    public T? FindSystem<T>()
        where T : class => _systemsByType.TryGetValue(typeof(T), out object? found) ? (T)found : null;

    /// <summary>Gives the runtime its <typeparamref name="T"/>, replacing one given before; a frame step has one system only.</summary>
    public void SetSystem<T>(T value)
        where T : class
    {
        if (_systemsByType.TryGetValue(typeof(T), out object? old) && old is SceneSystem gone)
        {
            _systems.Remove(gone);
            if (gone.RunsIn is { } s && _steps[(int)s] == gone)
            {
                _steps[(int)s] = null;
            }
        }

        _systemsByType[typeof(T)] = value;
        if (value is SceneSystem system)
        {
            _systems.Add(system);
            if (system.RunsIn is { } step)
            {
                if (_steps[(int)step] is { } taken)
                {
                    _systemsByType.Remove(typeof(T));
                    _systems.Remove(system);
                    throw new InvalidOperationException($"frame step {step} is already {taken.GetType().Name}'s");
                }

                _steps[(int)step] = system;
            }
        }
    }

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

        // 1. input; an overlay over the scene may keep it
        Input.BeginFrame();
        _steps[(int)FrameStep.Overlays]?.RunStep(dt);

        // 2. actions posted from other threads
        RunPosted();

        // 3. start what has not started
        RunStarts();

        // 4. physics
        _steps[(int)FrameStep.Physics]?.RunStep(dt);

        // 5. pointer, then keyboard
        _steps[(int)FrameStep.Pointer]?.RunStep(dt);
        _steps[(int)FrameStep.Keyboard]?.RunStep(dt);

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
        _steps[(int)FrameStep.Animation]?.RunStep(ScaledDeltaTime);

        // 10. end of frame
        EndOfFrame();
    }

    /// <summary>A press went down on <paramref name="hit"/> (null: on nothing); the systems are told (the keyboard leaves an element pressed outside).</summary>
    public void TellPressed(SceneObject? hit)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].PressedAt(hit);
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
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].ObjectDeactivated(obj);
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
            c.JoinSystems(this);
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
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].SceneLeaving();
        }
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
        DestroyMarked();
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            _loader.Load(next);

            // This frame is drawn with the new scene: it starts first, so that what its starts hide
            // or set up (a first-run panel, a stored page) never shows for a frame as loaded.
            RunStarts();
            DestroyMarked();
        }

        _live.RemoveAll(static c => !c.IsLive);
    }

    private void DestroyMarked()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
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
}
