/*
 * Plays seeded random input against a scene and reports the first fault. Run makes a runner, and
 * Play loops: Next draws an event, Apply hands it to the engine's input through MonkeyInput, and
 * Step runs, draws and checks a frame. A failed check goes to Fail, which sets _fault; the loops
 * that play events and Step itself stop on that field. Restart replaces the runtime at the start,
 * after a quit and after straying too long, so code must read _rt anew after a Step. Replaying a
 * seed depends on the draws from _rng keeping their order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Monkey;

/// <summary>What went wrong, where, and the events that led there.</summary>
public sealed record MonkeyFault(int EventIndex, long Frame, string CurrentScene, string Message, string RecentEvents);

/// <summary>The outcome of one monkey run from one scene.</summary>
public sealed record MonkeyReport(
    string Scene,
    int Seed,
    int Events,
    long Frames,
    int Quits,
    int Returns,
    int EventsInScene,
    int DragsOntoColliders,
    IReadOnlyCollection<string> ScenesVisited,
    MonkeyFault? Fault)
{
    public string Summary => string.Create(
        CultureInfo.InvariantCulture,
        $"monkey from '{Scene}', seed {Seed}: {Events:N0} events ({EventsInScene:N0} in '{Scene}'), {Frames:N0} frames, {Quits} quits, {Returns} returns, {DragsOntoColliders:N0} drags onto colliders, visited {string.Join(", ", ScenesVisited)}");

    public override string ToString()
    {
        if (Fault is not { } f)
        {
            return Summary;
        }

        // The replay plays one event more than the fault's index, so the faulty one is the last,
        // and traces from 30 events earlier but not below 0. A fault at event 100 gives --events
        // 101 --trace-from 70; one at event 12 gives 13 and 0.
        return string.Create(
            CultureInfo.InvariantCulture,
            $"""
            FAULT from scene '{Scene}', seed {Seed}, at event {f.EventIndex} (frame {f.Frame}) in scene '{f.CurrentScene}':
            {f.Message}
            replay: dotnet run -c Release --project bench/LabFisika.Bench -- soak --scene {Scene} --seed {Seed} --events {f.EventIndex + 1} --trace-from {Math.Max(0, f.EventIndex - 30)}
               or: LABFISIKA_MONKEY_SEED={Seed} dotnet test tests/LabFisika.App.Tests --filter FullyQualifiedName~Monkey
            last events before the fault (index: event):
            {f.RecentEvents}
            {Summary}
            """);
    }
}

/// <summary>
/// A seeded monkey: random pointer moves, presses, drags, releases, wheel turns, typed text and keys,
/// several events a frame, frames of a fixed length, every frame drawn. It stops at the first
/// exception that escapes the runtime, the first warning or error the runtime logs, or the first
/// position or scale that is not a finite number. A quit restarts the scene; a monkey that has
/// wandered off into other scenes for a while is brought back to it, so that the scene it started
/// from gets most of the events. The same seed gives the same run.
/// </summary>
public sealed class MonkeyRunner
{
    public const float FrameSeconds = 1f / 60f;

    private const int Remembered = 40;

    /// <summary>
    /// PickKey takes three keys in four from here. Q, R and P are the chord that wipes the
    /// preferences.
    /// </summary>
    private static readonly Key[] NamedKeys =
        [Engine.Basics.Key.Escape, Engine.Basics.Key.Left, Engine.Basics.Key.Right, Engine.Basics.Key.Up, Engine.Basics.Key.Down,
         Engine.Basics.Key.Tab, Engine.Basics.Key.Enter, Engine.Basics.Key.Q, Engine.Basics.Key.R, Engine.Basics.Key.P];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>
    /// Awkward input for parsers and text layout: 1e39 is beyond the range of a float, one entry is
    /// half of a surrogate pair, one a combining mark with nothing before it, and the last is 2000
    /// characters long.
    /// </summary>
    private static readonly string[] Texts =
    [
        "a", "Q", "r", "p", "7", "0", "3,14", "9.81", "-0", "-1", "1e39", "NaN", "∞", " ", "  ", "\n", "\r\n", "\t", "\b",
        "\0", "\u007f", "é", "μ", "Δ²", "×÷", "°", "≈", "—", "😀", "\ud83d", "\u0301", "١٢٣", "kilogram (kg)",
        "Laboratorium Fisika", "<b>", "</color>", "{0}", "%s", "../../etc/passwd", "'\"", new string('x', 2000),
    ];

    /// <summary>
    /// Weights, not percentages: they add up to 94, so a drag is drawn 12 times in 94. Changing one
    /// changes what a seed plays.
    /// </summary>
    private static readonly (MonkeyEventKind Kind, int Weight)[] Mix =
    [
        (MonkeyEventKind.Move, 24),
        (MonkeyEventKind.Press, 10),
        (MonkeyEventKind.Release, 10),
        (MonkeyEventKind.Drag, 12),
        (MonkeyEventKind.Wheel, 5),
        (MonkeyEventKind.Type, 6),
        (MonkeyEventKind.KeyDown, 6),
        (MonkeyEventKind.KeyUp, 6),
        (MonkeyEventKind.KeyTap, 10),
        (MonkeyEventKind.Wait, 4),
        (MonkeyEventKind.Resize, 1),
    ];

    /// <summary>
    /// Must stay below Mix: static fields are initialised in textual order, and Mix would otherwise
    /// still be null here.
    /// </summary>
    private static readonly int MixTotal = Mix.Sum(m => m.Weight);

    // The shipped clips, made once: scenes with sounds must find their clips as in the app.
    private static readonly Lazy<AudioClipLibrary> ShippedClips = new(LoadShippedClips);

    private readonly ISceneCatalog _catalog;
    private readonly string _scene;
    private readonly int _seed;
    private readonly int _strayLimit;
    private readonly Random _rng;
    /// <summary>
    /// One log and one preference store serve all runtimes of a run, so settings saved before a
    /// quit are there after the restart.
    /// </summary>
    private readonly FaultLog _log = new();
    private readonly PreferenceStore _prefs = PreferenceStore.InMemory();
    private readonly RecordingRenderer _renderer = new();
    /// <summary>
    /// A ring: event i sits in slot i % 40 and overwrites event i - 40.
    /// </summary>
    private readonly (int Index, MonkeyEvent Event)[] _recent = new (int, MonkeyEvent)[Remembered];
    private readonly List<Target> _targets = [];
    private readonly SortedSet<string> _visited = new(StringComparer.Ordinal);
    private readonly Action<int, MonkeyEvent>? _trace;
    private readonly Action<SceneRuntime>? _afterFrame;
    private SceneRuntime _rt = null!;
    private long _targetsFrame = -1;
    private int _width = 1280;
    private int _height = 720;
    private int _index;
    private long _frames;
    private int _quits;
    private int _returns;
    private int _inScene;
    private int _dragsOnto;
    private MonkeyFault? _fault;

    private MonkeyRunner(ISceneCatalog catalog, string scene, int seed, int strayLimit, Action<int, MonkeyEvent>? trace, Action<SceneRuntime>? afterFrame)
    {
        _afterFrame = afterFrame;
        _catalog = catalog;
        _scene = scene;
        _seed = seed;
        _strayLimit = strayLimit;
        _trace = trace;
        _rng = new Random(seed);
    }

    /// <summary>
    /// Plays <paramref name="events"/> random events from <paramref name="scene"/>. After
    /// <paramref name="strayLimit"/> events in other scenes in a row the scene is started again.
    /// <paramref name="trace"/> sees every event with its index before it is played,
    /// <paramref name="afterFrame"/> the runtime after every frame.
    /// </summary>
    public static MonkeyReport Run(
        ISceneCatalog catalog,
        string scene,
        int seed,
        int events,
        int strayLimit = 400,
        Action<int, MonkeyEvent>? trace = null,
        Action<SceneRuntime>? afterFrame = null)
    {
        var m = new MonkeyRunner(catalog, scene, seed, strayLimit, trace, afterFrame);
        int played = m.Play(events);
        return new MonkeyReport(scene, seed, played, m._frames, m._quits, m._returns, m._inScene, m._dragsOnto, m._visited, m._fault);
    }

    private int Play(int events)
    {
        if (!Restart())
        {
            return 0;
        }

        // Events handed over since the last frame. A frame runs once there are perFrame of them, a
        // number from 1 to 4 that is drawn anew each time.
        int gathered = 0;
        int perFrame = 1 + _rng.Next(4);
        int stray = 0;
        int played = 0;
        for (_index = 0; _index < events && _fault is null; _index++)
        {
            MonkeyEvent e = Next();
            // Recorded and traced before it is played, so an event that brings the run down is in
            // both.
            _recent[_index % Remembered] = (_index, e);
            _trace?.Invoke(_index, e);
            played++;
            if (_rt.CurrentSceneName == _scene)
            {
                _inScene++;
                stray = 0;
            }
            else if (++stray > _strayLimit)
            {
                // With the default limit of 400, the 401st event in a row outside the scene leads
                // here. That event was aimed at the old scene's targets but is played in the new
                // runtime.
                stray = 0;
                _returns++;
                if (!Restart())
                {
                    break;
                }
            }

            // True means that the event's own frames have already taken in the input gathered
            // before it.
            if (Apply(e))
            {
                gathered = 0;
            }
            else if (++gathered >= perFrame)
            {
                Step();
                gathered = 0;
                perFrame = 1 + _rng.Next(4);
            }
        }

        if (_fault is null && gathered > 0)
        {
            // The loop has left _index one past the last event. Step it back so that a fault in
            // this closing frame is pinned on an event that was played: after 100 events, on 99.
            _index = played - 1;
            Step();
        }

        return played;
    }

    /// <summary>Plays one event; true when it ran frames of its own.</summary>
    private bool Apply(in MonkeyEvent e)
    {
        InputState input = _rt.Input;
        switch (e.Kind)
        {
            case MonkeyEventKind.Move:
                MonkeyInput.Move(input, e.At);
                return false;
            case MonkeyEventKind.Press:
                MonkeyInput.Press(input, e.At);
                return false;
            case MonkeyEventKind.Release:
                MonkeyInput.Release(input, e.At);
                return false;
            case MonkeyEventKind.Wheel:
                MonkeyInput.Wheel(input, e.At, e.Amount);
                return false;
            case MonkeyEventKind.Type:
                MonkeyInput.Type(input, e.Text!);
                return false;
            case MonkeyEventKind.KeyDown:
                MonkeyInput.Key(input, e.Key, true);
                return false;
            case MonkeyEventKind.KeyUp:
                MonkeyInput.Key(input, e.Key, false);
                return false;
            case MonkeyEventKind.Resize:
                // Only stored here; the next Step or RefreshTargets passes the size to the camera.
                _width = (int)e.At.X;
                _height = (int)e.At.Y;
                return false;
            case MonkeyEventKind.KeyTap:
                MonkeyInput.Key(input, e.Key, true);
                Step();
                // One frame for the press, Hold more with the key down and one for the release, so
                // Hold 0 still takes two frames.
                for (int i = 0; i < e.Hold && _fault is null; i++)
                {
                    Step();
                }

                // The runtime may have been restarted by a quit: release on the current one.
                MonkeyInput.Key(_rt.Input, e.Key, false);
                Step();
                return true;
            case MonkeyEventKind.Drag:
                Drag(e);
                return true;
            default:
                for (int i = 0; i < e.Frames && _fault is null; i++)
                {
                    Step();
                }

                return true;
        }
    }

    private void Drag(in MonkeyEvent e)
    {
        // Takes Frames + Hold + 2 frames. With Frames 4 and Hold 2 the pointer moves to 1/4, 2/4,
        // 3/4 and 4/4 of the way, rests for two frames and is then released: 8 in all.
        MonkeyInput.Press(_rt.Input, e.At);
        Step();
        for (int i = 1; i <= e.Frames + e.Hold && _fault is null; i++)
        {
            // With Frames 0 this is never true, which avoids dividing by zero; the release below
            // then jumps straight to the end point.
            if (i <= e.Frames)
            {
                MonkeyInput.Move(_rt.Input, Vector2.Lerp(e.At, e.To, i / (float)e.Frames));
            }

            // A key tapped mid-drag: Escape leaves the scene with a card in hand.
            if (i == e.KeyAt)
            {
                MonkeyInput.Key(_rt.Input, e.Key, true);
            }
            else if (i == e.KeyAt + 1)
            {
                // NextDrag keeps KeyAt below Frames + Hold, so this release falls inside the loop.
                // Without a key KeyAt is -1, and neither branch is taken because i starts at 1.
                MonkeyInput.Key(_rt.Input, e.Key, false);
            }

            Step();
        }

        MonkeyInput.Release(_rt.Input, e.To);
        Step();
    }

    /// <summary>One frame as the desktop host runs it: viewport, update, draw; a quit starts the scene again.</summary>
    private void Step()
    {
        // Callers may step again after a fault; returning here keeps the first one from being
        // overwritten.
        if (_fault is not null)
        {
            return;
        }

        _frames++;
        try
        {
            _rt.Camera.SetViewport(_width, _height);
            _rt.Frame(FrameSeconds);
            _rt.Draw(_renderer, _width, _height);
        }
        catch (Exception ex)
        {
            Fail($"unhandled {ex}");
            return;
        }

        _visited.Add(_rt.CurrentSceneName);
        // Outside the try: an exception thrown by the callback leaves Run instead of becoming a
        // fault.
        _afterFrame?.Invoke(_rt);
        // Checked ahead of the log, so when one frame yields both, the bad transform is what gets
        // reported.
        if ((FirstNotFinite(_rt.Roots) ?? FirstNotFinite(_rt.PersistentRoots)) is { } bad)
        {
            Fail($"'{bad.Object.Path}' has a position or scale that is not a finite number: {bad.LocalPosition}, {bad.LocalScale}");
            return;
        }

        if (_log.First is { } line)
        {
            Fail(line);
            return;
        }

        if (_rt.QuitRequested)
        {
            // Last of all, so a frame that both fails and quits still ends the run. The result of
            // Restart can be ignored: when it fails it has set _fault.
            _quits++;
            Restart();
        }
    }

    private static Transform? FirstNotFinite(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (FirstNotFinite(roots[i].Transform) is { } bad)
            {
                return bad;
            }
        }

        return null;
    }

    private static Transform? FirstNotFinite(Transform t)
    {
        Vector3 p = t.LocalPosition;
        Vector3 s = t.LocalScale;
        // One test covers six numbers: a NaN or infinity in any of them makes the sum NaN or
        // infinite, and opposite infinities add up to NaN. Rotation is not looked at.
        if (!float.IsFinite(p.X + p.Y + p.Z + s.X + s.Y + s.Z))
        {
            return t;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FirstNotFinite(t.GetChild(i)) is { } bad)
            {
                return bad;
            }
        }

        return null;
    }

    private static AudioClipLibrary LoadShippedClips()
    {
        // Climbs from the test's output folder until a content folder holds the clip file. If none
        // does, the library is empty. The separate log keeps loading messages out of the run's
        // faults.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string content = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(content, AudioClipLibrary.ContentFile)))
            {
                return AudioClipLibrary.LoadContent(content, new MemoryLog());
            }
        }

        return new AudioClipLibrary();
    }

    /// <summary>The application's first scene.</summary>
    private const string StartScene = "loading";

    private bool Restart()
    {
        _rt = new SceneRuntime(_catalog, _prefs, _log) { AudioClips = ShippedClips.Value };
        _rt.Camera.SetViewport(_width, _height);
        // The new runtime has a frame count of its own that could equal the old stamp, and the old
        // runtime's targets would then stay in use.
        _targetsFrame = -1;
        try
        {
            // As a run does: the start-up scene first, for the objects that live through every
            // switch (the configuration and the like), then at once the scene under test.
            bool viaStart = _scene != StartScene && _catalog.Contains(StartScene);
            if (!_rt.LoadFirstScene(viaStart ? StartScene : _scene))
            {
                Fail(_log.First ?? $"scene '{_scene}' did not load: {_rt.LoadError}");
                return false;
            }

            if (viaStart)
            {
                // The first frame lets the start-up scene run; the switch is carried out by the
                // second, hence the name check after it. Neither is counted in _frames.
                _rt.Frame(0.02f);
                _rt.SwitchScene(_scene);
                _rt.Frame(0.02f);
                if (_rt.CurrentSceneName != _scene)
                {
                    Fail(_log.First ?? $"scene '{_scene}' did not load: {_rt.LoadError}");
                    return false;
                }
            }
        }
        catch (Exception ex)
        {
            Fail($"unhandled while loading: {ex}");
            return false;
        }

        _visited.Add(_scene);
        return true;
    }

    private void Fail(string message)
    {
        var recent = new StringBuilder();
        // Oldest first, at most 40: at event 100 it lists 61 to 100, at event 5 only 0 to 5.
        for (int i = Math.Max(0, _index - Remembered + 1); i <= _index; i++)
        {
            (int index, MonkeyEvent e) = _recent[i % Remembered];
            recent.Append(CultureInfo.InvariantCulture, $"  {index}: {e}\n");
        }

        _fault = new MonkeyFault(_index, _frames, _rt.CurrentSceneName, message, recent.ToString().TrimEnd());
    }

    // ---- the events ----
    private MonkeyEvent Next()
    {
        // Walks the weights with what is left of the roll: 30 is not below Move's 24 and leaves 6,
        // which is below Press's 10, so Press is drawn.
        int roll = _rng.Next(MixTotal);
        MonkeyEventKind kind = MonkeyEventKind.Move;
        foreach ((MonkeyEventKind k, int w) in Mix)
        {
            if (roll < w)
            {
                kind = k;
                break;
            }

            roll -= w;
        }

        switch (kind)
        {
            case MonkeyEventKind.Drag:
                return NextDrag();
            case MonkeyEventKind.Wheel:
                // Usually up to 3 either way; one turn in four goes up to 200 either way.
                return new MonkeyEvent(kind, At: PickPoint(), Amount: (_rng.NextSingle() - 0.5f) * (_rng.Next(4) == 0 ? 400f : 6f));
            case MonkeyEventKind.Type:
                return new MonkeyEvent(kind, Text: PickText());
            case MonkeyEventKind.KeyDown:
            case MonkeyEventKind.KeyUp:
                // Down and up are drawn apart, so a key can stay held over many events, or be
                // released without having been pressed.
                return new MonkeyEvent(kind, Key: PickKey());
            case MonkeyEventKind.KeyTap:
                return new MonkeyEvent(kind, Key: PickKey(), Hold: _rng.Next(3) == 0 ? _rng.Next(30) : 0);
            case MonkeyEventKind.Wait:
                // One wait in four is long, 30 to 149 frames; the others last 1 to 10.
                return new MonkeyEvent(kind, Frames: _rng.Next(4) == 0 ? 30 + _rng.Next(120) : 1 + _rng.Next(10));
            case MonkeyEventKind.Resize:
                return new MonkeyEvent(kind, At: PickViewport());
            default:
                return new MonkeyEvent(kind, At: PickPoint());
        }
    }

    private MonkeyEvent NextDrag()
    {
        Target? from = PickTarget(collidersFirst: true);
        // Four in five drags start inside the picked target; the rest, and all drags when nothing
        // can be picked, start wherever PickPoint says.
        Vector2 at = from is { } f && _rng.Next(5) != 0 ? PointIn(f.Rect) : PickPoint();
        Target? to = null;
        Vector2 end;
        if (_rng.Next(4) != 0 && PickTarget(collidersFirst: true) is { } t)
        {
            to = t;
            end = PointIn(t.Rect);
        }
        else
        {
            end = PickPoint();
        }

        // Counts drags whose two picked targets are colliders of different objects. It tells what
        // was aimed at, not what the scene made of it.
        if (from is { IsCollider: true } a && to is { IsCollider: true } b && a.Object != b.Object)
        {
            _dragsOnto++;
        }

        int frames = _rng.Next(6) == 0 ? 0 : 1 + _rng.Next(20);
        int hold = _rng.Next(4) == 0 ? 0 : _rng.Next(40);
        // Needs two frames or more, so that the key can go down in one and up in the next. With
        // exactly 2, Next(1) is 0 and KeyAt is 1: down in frame 1, up in frame 2.
        bool key = frames + hold > 1 && _rng.Next(8) == 0;
        return new MonkeyEvent(MonkeyEventKind.Drag, at, end, Key: key ? PickKey() : default, Frames: frames, Hold: hold, KeyAt: key ? 1 + _rng.Next(frames + hold - 1) : -1);
    }

    /// <summary>Mostly a point on something that takes the pointer; else any pixel, now and then outside the window.</summary>
    private Vector2 PickPoint()
    {
        // Below 65 aims at a target. If there is none, the roll is also below 97 and gives a pixel
        // in the window, as 65 to 96 do; the last 3 in 100 may land outside.
        int roll = _rng.Next(100);
        if (roll < 65 && PickTarget(collidersFirst: false) is { } t)
        {
            return PointIn(t.Rect);
        }

        if (roll < 97)
        {
            return new Vector2(_rng.NextSingle() * _width, _rng.NextSingle() * _height);
        }

        // Reaches from one window size before the edge to one beyond the far edge: -1280 to 2560
        // across for a width of 1280.
        return new Vector2((_rng.NextSingle() * 3f - 1f) * _width, (_rng.NextSingle() * 3f - 1f) * _height);
    }

    private Vector2 PointIn(RectF r) => _rng.Next(5) == 0
        ? new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f))
        : new Vector2(r.X + (_rng.NextSingle() * r.Width), r.Y + (_rng.NextSingle() * r.Height));

    private Target? PickTarget(bool collidersFirst)
    {
        RefreshTargets();
        if (_targets.Count == 0)
        {
            return null;
        }

        // Four times in five the choice is among the colliders only; otherwise, or if there are
        // none, each target has the same chance.
        if (collidersFirst && _rng.Next(5) != 0)
        {
            int colliders = 0;
            foreach (Target t in _targets)
            {
                colliders += t.IsCollider ? 1 : 0;
            }

            if (colliders > 0)
            {
                int pick = _rng.Next(colliders);
                foreach (Target t in _targets)
                {
                    // pick goes down only on colliders: with pick 1 the first collider lowers it
                    // to 0 and the second is returned.
                    if (t.IsCollider && pick-- == 0)
                    {
                        return t;
                    }
                }
            }
        }

        return _targets[_rng.Next(_targets.Count)];
    }

    /// <summary>The screen rectangles of the active colliders and UI elements, taken once a frame.</summary>
    private void RefreshTargets()
    {
        // Events drawn within one frame share the same list, even after a Resize among them.
        if (_targetsFrame == _rt.FrameCount)
        {
            return;
        }

        _targetsFrame = _rt.FrameCount;
        _targets.Clear();
        Camera camera = _rt.Camera;
        camera.SetViewport(_width, _height);
        foreach (Collider2D c in _rt.Physics.Colliders)
        {
            _targets.Add(new Target(c.ScreenRect(camera), c.Object, IsCollider: true));
        }

        foreach (SceneObject o in _rt.AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (Component c in o.Components)
            {
                if (c is UiElement ui && ui.IsActiveAndEnabled)
                {
                    _targets.Add(new Target(ui.ScreenRect(camera), o, IsCollider: false));
                }
            }
        }
    }

    private Key PickKey() => _rng.Next(4) != 0 ? NamedKeys[_rng.Next(NamedKeys.Length)] : AllKeys[_rng.Next(AllKeys.Length)];

    private string PickText()
    {
        if (_rng.Next(3) != 0)
        {
            return Texts[_rng.Next(Texts.Length)];
        }

        const string Alphabet = "abcdefghijklmnopqrstuvwxyzQRP0123456789,.-+ éμΔ²°×";
        // One text in three is made up here, 1 to 12 characters long.
        var chars = new char[1 + _rng.Next(12)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = Alphabet[_rng.Next(Alphabet.Length)];
        }

        return new string(chars);
    }

    /// <summary>
    /// A third each: the starting size, a random size from 320 by 200 to 2559 by 1439, and one of
    /// two fixed sizes.
    /// </summary>
    private Vector2 PickViewport() => _rng.Next(3) switch
    {
        0 => new Vector2(1280, 720),
        1 => new Vector2(320 + _rng.Next(2240), 200 + _rng.Next(1240)),
        _ => _rng.Next(2) == 0 ? new Vector2(1920, 1080) : new Vector2(800, 600),
    };

    private readonly record struct Target(RectF Rect, SceneObject Object, bool IsCollider);

    /// <summary>Keeps the first warning or error the runtime logs; information lines pass.</summary>
    private sealed class FaultLog : ILog
    {
        public string? First { get; private set; }

        public void Write(LogLevel level, string message)
        {
            // First is not cleared by a restart, so a warning logged while a scene loads ends the
            // run at the next Step.
            if (level is not (LogLevel.Info or LogLevel.Debug) && First is null)
            {
                First = $"{level}: {message}";
            }
        }
    }
}
