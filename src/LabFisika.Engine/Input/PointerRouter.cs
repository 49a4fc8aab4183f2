using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Input;

/// <summary>What the router asks of a UI element: how it meets the pointer and where it is on screen.</summary>
public interface IUiPointerTarget
{
    PointerFilter EffectiveFilter { get; }

    RectF ScreenRect(Camera camera);
}

/// <summary>
/// Turns the frame's pointer input into events (docs/design.md, "Pointer events"). A point's route is the topmost
/// UI element under it that its filter lets be hit, then, while nothing on the way stops, the
/// colliders under it from the one whose picture is drawn on top down. A press is offered along
/// the route, each start bubbling to its parents, until a handler uses it; that object owns the
/// press until its release. Past <see cref="DragThreshold"/> pixels a primary press offers a
/// drag from where the press was taken, up through every parent; the drag goes on by itself even
/// if the press's owner leaves. Hover follows the change of the chain under the pointer.
/// </summary>
public sealed class PointerRouter(SceneRuntime owner) : SceneSystem(owner)
{
    /// <summary>How far a press may wander, in window pixels, and still be a click.</summary>
    public const float DragThreshold = 8f;

    private readonly PointerEvent _event = new();
    private readonly Press[] _presses = [new(), new(), new()];

    // The keyboard's press (Enter or Space on the focused object) has its own record and event.
    private readonly PointerEvent _keyEvent = new();
    private readonly Press _key = new();

    // The objects under the pointer, root first; the last is the hovered one.
    private List<SceneObject> _chain = [];
    private List<SceneObject> _nextChain = [];

    // Where a point's route starts: the UI element hit, then the colliders in picture order.
    private readonly List<SceneObject> _route = [];
    private readonly List<Collider2D> _under = [];

    public SceneObject? Hovered => _chain.Count > 0 ? _chain[^1] : null;

    protected internal override FrameStep? RunsIn => FrameStep.Pointer;

    /// <summary>The runtime's router, made when the first UI element or collider goes live.</summary>
    public static PointerRouter In(SceneRuntime runtime) => runtime.System(static r => new PointerRouter(r));

    protected internal override void RunStep(float dt)
    {
        // Hit tests read hierarchy order and clips as of now.
        Runtime.Drawing.RefreshHierarchy(Runtime.Roots, Runtime.PersistentRoots, Runtime.Camera);
        Route(Runtime.Input);
    }

    protected internal override void ObjectDeactivated(SceneObject obj) => Forget(obj);

    protected internal override void SceneLeaving() => Reset();

    internal void Route(InputState input)
    {
        Vector2 pos = input.PointerPosition;
        if (!Captured())
        {
            Hover(pos, input.PointerDelta);
        }

        for (int i = 0; i < input.TransitionCount; i++)
        {
            PointerTransition t = input.GetTransition(i);
            if (t.Down)
            {
                BeginPress(t.Button, t.Position);
            }
            else
            {
                EndPress(t.Button, t.Position);
            }
        }

        for (int b = 0; b < _presses.Length; b++)
        {
            Press p = _presses[b];
            if (!p.Down || p.BegunThisFrame)
            {
                p.BegunThisFrame = false;
                continue;
            }

            Vector2 delta = pos - p.Last;
            p.Last = pos;
            Vector2 dragDelta = delta;
            if (b == (int)PointerButton.Primary && !p.DragOffered && Vector2.Distance(pos, p.Origin) > DragThreshold)
            {
                p.DragOffered = true;
                if (p.Hit is { ActiveInHierarchy: true } hit)
                {
                    Prepare((PointerButton)b, pos, pos - p.Origin, p);
                    p.DragOwner = Bubble(hit, Hook.BeginDrag, honourStop: false, out _);

                    // The way to the threshold counts too: what is dragged stays under the pointer.
                    dragDelta = pos - p.Origin;
                }
            }

            if (p.DragOwner is { } dragOwner && dragDelta != Vector2.Zero)
            {
                Prepare((PointerButton)b, pos, dragDelta, p);
                Deliver(dragOwner, Hook.Drag);
            }

            if (p.Owner is { } owner)
            {
                Prepare((PointerButton)b, pos, delta, p);
                Bubble(owner, Hook.PointerHeld, honourStop: true, out _);
            }
        }

        if (input.Wheel != Vector2.Zero)
        {
            RouteWheel(pos, input.Wheel);
        }
    }

    /// <summary>
    /// An object leaving the scene (inactive, destroyed): a press it owned is cancelled, a drag it
    /// owned ends (cancelled), and the press goes on from its nearest remaining parent.
    /// </summary>
    internal void Forget(SceneObject obj)
    {
        int at = _chain.IndexOf(obj);
        if (at >= 0)
        {
            // Its descendants leave with it: the chain keeps the part above.
            _chain.RemoveRange(at, _chain.Count - at);
        }

        if (_key.Down && _key.Owner == obj)
        {
            _key.Clear();
            PrepareKey(_key.Last);
            _keyEvent.Cancelled = true;
            Deliver(_keyEvent, obj, Hook.PointerCancel, leaving: true);
        }

        for (int b = 0; b < _presses.Length; b++)
        {
            Press p = _presses[b];
            if (!p.Down)
            {
                continue;
            }

            if (p.Hit == obj)
            {
                p.Hit = ActiveAncestor(obj);
            }

            if (p.DragOwner == obj)
            {
                p.DragOwner = null;
                Cancel(b, obj, Hook.EndDrag);
            }

            if (p.Owner == obj)
            {
                p.Owner = null;
                Cancel(b, obj, Hook.PointerCancel);
            }
        }
    }

    /// <summary>A scene change: presses still held on what stays (persistent objects) are cancelled too.</summary>
    internal void Reset()
    {
        _chain.Clear();
        if (_key.Down && _key.Owner is { } keyOwner)
        {
            _key.Clear();
            PrepareKey(_key.Last);
            _keyEvent.Cancelled = true;
            Deliver(_keyEvent, keyOwner, Hook.PointerCancel, leaving: true);
        }

        _key.Clear();
        for (int b = 0; b < _presses.Length; b++)
        {
            Press p = _presses[b];
            if (p.Down)
            {
                if (p.DragOwner is { } d)
                {
                    p.DragOwner = null;
                    Cancel(b, d, Hook.EndDrag);
                }

                if (p.Owner is { } o)
                {
                    p.Owner = null;
                    Cancel(b, o, Hook.PointerCancel);
                }
            }

            p.Clear();
        }
    }

    private void Cancel(int button, SceneObject obj, Hook hook)
    {
        Press p = _presses[button];
        Prepare((PointerButton)button, p.Last, Vector2.Zero, p);
        _event.Cancelled = true;
        DeliverLeaving(obj, hook);
    }

    private bool Captured()
    {
        foreach (Press p in _presses)
        {
            if (p.Down)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? ActiveAncestor(SceneObject obj)
    {
        for (SceneObject? o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    // ---- keyboard presses ----

    /// <summary>A pointer button is down: the pointer owns the scene's presses until it is up.</summary>
    public bool PointerPressed => Captured();

    /// <summary>The object that owns the primary button's press (what the pointer carries), or null.</summary>
    public SceneObject? PointerOwner => _presses[(int)PointerButton.Primary].Down ? _presses[(int)PointerButton.Primary].Owner : null;

    /// <summary>The object that owns the keyboard's press, or null when none is held.</summary>
    public SceneObject? KeyPressOwner => _key.Down ? _key.Owner : null;

    /// <summary>
    /// The keyboard presses <paramref name="target"/> as the pointer would at <paramref name="at"/>:
    /// a primary down bubbles up from it, and the object that used it owns the press (if nobody
    /// did, the target). Returns the owner, or null when the down switched it off; <paramref name="used"/>
    /// says whether a handler took the down.
    /// </summary>
    public SceneObject? BeginKeyPress(SceneObject target, Vector2 at, out bool used)
    {
        EndKeyPress(at, cancelled: true, carried: false);
        _key.Clear();
        _key.Down = true;
        _key.Origin = at;
        _key.Last = at;
        _key.Hit = target;
        _key.OnUi = target.GetComponent<IUiPointerTarget>() is not null;
        PrepareKey(at);
        SceneObject? taker = Bubble(_keyEvent, target, Hook.PointerDown, honourStop: true, out _);
        used = taker is not null;
        SceneObject user = taker ?? target;
        _key.Owner = user.ActiveInHierarchy ? user : null;
        if (_key.Owner is null)
        {
            _key.Clear();
        }

        return _key.Owner;
    }

    /// <summary>One frame of the keyboard's press held, at <paramref name="at"/> (where a carried thing is led).</summary>
    public void HoldKeyPress(Vector2 at)
    {
        if (!_key.Down || _key.Owner is not { } owner)
        {
            return;
        }

        PrepareKey(at);
        _keyEvent.Delta = at - _key.Last;
        _key.Last = at;
        Bubble(_keyEvent, owner, Hook.PointerHeld, honourStop: true, out _);
    }

    /// <summary>
    /// Ends the keyboard's press at <paramref name="at"/>: an up bubbles from its owner, then a click
    /// unless it was <paramref name="cancelled"/> (taken back: what was carried goes back) or
    /// <paramref name="carried"/> (moved as a drag is, and dropped).
    /// </summary>
    public void EndKeyPress(Vector2 at, bool cancelled, bool carried)
    {
        if (!_key.Down)
        {
            return;
        }

        SceneObject? owner = _key.Owner;
        PrepareKey(at);
        _key.Clear();
        if (owner is null)
        {
            return;
        }

        _keyEvent.Cancelled = cancelled;
        _keyEvent.Dragging = carried;
        Bubble(_keyEvent, owner, Hook.PointerUp, honourStop: true, out _);
        if (!cancelled && !carried && owner.ActiveInHierarchy)
        {
            PrepareKey(at);
            Bubble(_keyEvent, owner, Hook.PointerClick, honourStop: true, out _);
        }
    }

    /// <summary>Whether a press at <paramref name="point"/> would reach <paramref name="target"/> now (nothing covers it there).</summary>
    public bool Reaches(SceneObject target, Vector2 point) => RouteReaches(point, target);

    private void PrepareKey(Vector2 at)
    {
        _keyEvent.Reset(PointerButton.Primary, at, Vector2.Zero, _key.Hit, _key.OnUi);
        _keyEvent.PressPosition = _key.Origin;
        _keyEvent.FromKeyboard = true;
    }

    // ---- hit testing ----

    /// <summary>
    /// Fills <see cref="_route"/> with the starts a press at <paramref name="p"/> is offered to in
    /// turn: the topmost UI element it may hit; then, unless that stops, the colliders under the
    /// point from the topmost picture down, up to the first whose chain stops. Returns the count
    /// of UI starts (0 or 1).
    /// </summary>
    private int FillRoute(Vector2 p)
    {
        _route.Clear();
        Camera camera = Runtime.Camera;
        SceneObject? ui = null;
        IReadOnlyList<Component> live = Runtime.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            Component c = live[i];
            if (c is IUiPointerTarget e && e.EffectiveFilter != PointerFilter.Ignore && c.IsLive && c.IsActiveAndEnabled
                && c.Object.ClipContains(p) && e.ScreenRect(camera).Contains(p.X, p.Y)
                && (ui is null || Rank.Of(c.Object).CompareTo(Rank.Of(ui)) > 0))
            {
                ui = c.Object;
            }
        }

        if (ui is not null)
        {
            _route.Add(ui);
            if (ChainStops(ui))
            {
                return 1;
            }
        }

        CollidersUnder(p);
        for (int i = 0; i < _under.Count; i++)
        {
            SceneObject o = _under[i].Object;
            if (OnRoute(o))
            {
                // Its object has been told on the way up from an earlier start.
                continue;
            }

            _route.Add(o);
            if (ChainStops(o))
            {
                break;
            }
        }

        return ui is null ? 0 : 1;
    }

    private bool OnRoute(SceneObject o)
    {
        for (int i = 0; i < _route.Count; i++)
        {
            if (IsWithin(_route[i], o))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The hittable colliders under a window point, topmost picture first (insertion sort: few are ever under one point).</summary>
    private void CollidersUnder(Vector2 p)
    {
        _under.Clear();
        Vector3 w = Runtime.Camera.ScreenToWorld(new Vector3(p, 0));
        var point = new Vector2(w.X, w.Y);
        if (Runtime.SystemIn(FrameStep.Physics) is not IColliderList world)
        {
            return;
        }

        IReadOnlyList<Collider2D> colliders = world.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i];
            if (c.PointerFilter == PointerFilter.Ignore || !c.IsActiveAndEnabled || !c.ContainsWorldPoint(point) || !c.Object.ClipContains(p))
            {
                continue;
            }

            Rank rank = Rank.Of(c.Object);
            int at = _under.Count;
            while (at > 0 && rank.CompareTo(Rank.Of(_under[at - 1].Object)) > 0)
            {
                at--;
            }

            _under.Insert(at, c);
        }
    }

    /// <summary>Whether a press bubbling up from <paramref name="start"/> meets an object that stops it.</summary>
    private static bool ChainStops(SceneObject start)
    {
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (Stops(o))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An object stops the pointer when one of its enabled UI elements or colliders says stop.</summary>
    private static bool Stops(SceneObject o)
    {
        IReadOnlyList<Component> list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            PointerFilter f = list[i] switch
            {
                IUiPointerTarget e when list[i].Enabled => e.EffectiveFilter,
                Collider2D c when c.Enabled => c.PointerFilter,
                _ => PointerFilter.Pass,
            };
            if (f == PointerFilter.Stop)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsWithin(SceneObject? obj, SceneObject ancestor)
    {
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a press at <paramref name="p"/> could reach <paramref name="owner"/> now.</summary>
    private bool RouteReaches(Vector2 p, SceneObject owner)
    {
        FillRoute(p);
        for (int i = 0; i < _route.Count; i++)
        {
            if (IsWithin(_route[i], owner))
            {
                return true;
            }
        }

        return false;
    }

    // ---- hover ----

    private void Hover(Vector2 pos, Vector2 delta)
    {
        int uiStarts = FillRoute(pos);
        SceneObject? hit = _route.Count > 0 ? _route[0] : null;
        if (hit == Hovered)
        {
            return;
        }

        _nextChain.Clear();
        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            _nextChain.Add(o);
        }

        _nextChain.Reverse();
        int common = 0;
        while (common < _chain.Count && common < _nextChain.Count && _chain[common] == _nextChain[common])
        {
            common++;
        }

        (_chain, _nextChain) = (_nextChain, _chain);
        List<SceneObject> old = _nextChain;

        // Exits first, deepest first; then enters, outermost first. Neither bubbles. A handler may
        // switch objects off: the lists are re-read each step.
        _event.Reset(PointerButton.Primary, pos, delta, hit, uiStarts > 0);
        for (int i = old.Count - 1; i >= common; i--)
        {
            if (i < old.Count && old[i].ActiveInHierarchy)
            {
                _event.Reset(PointerButton.Primary, pos, delta, hit, uiStarts > 0);
                Deliver(old[i], Hook.PointerExit);
            }
        }

        for (int i = common; i < _chain.Count; i++)
        {
            _event.Reset(PointerButton.Primary, pos, delta, hit, uiStarts > 0);
            Deliver(_chain[i], Hook.PointerEnter);
        }

        old.Clear();
    }

    // ---- presses ----

    private void BeginPress(PointerButton button, Vector2 pos)
    {
        Press p = _presses[(int)button];
        if (p.Down)
        {
            // A down without its up (a lost release): end the old press first.
            EndPress(button, pos);
        }

        p.Clear();
        int uiStarts = FillRoute(pos);
        Runtime.TellPressed(_route.Count > 0 ? _route[0] : null);
        if (_route.Count == 0)
        {
            return;
        }

        p.Down = true;
        p.Origin = pos;
        p.Last = pos;
        p.BegunThisFrame = true;
        SceneObject first = _route[0];
        SceneObject? user = null;
        for (int i = 0; i < _route.Count; i++)
        {
            p.Hit = _route[i];
            p.OnUi = i < uiStarts;
            Prepare(button, pos, Vector2.Zero, p);
            user = Bubble(_route[i], Hook.PointerDown, honourStop: true, out bool stopped);
            if (user is not null || stopped)
            {
                break;
            }
        }

        if (user is null)
        {
            // Nobody used it: the first object hit owns it, and its drag starts there.
            p.Hit = first.ActiveInHierarchy ? first : ActiveAncestor(first);
            p.OnUi = uiStarts > 0;
            user = first;
        }

        // The down handler may have switched the object off.
        p.Owner = user.ActiveInHierarchy ? user : null;
    }

    private void EndPress(PointerButton button, Vector2 pos)
    {
        Press p = _presses[(int)button];
        if (!p.Down)
        {
            p.Clear();
            return;
        }

        Prepare(button, pos, pos - p.Last, p);
        if (p.DragOwner is { } dragOwner)
        {
            Deliver(dragOwner, Hook.EndDrag);
        }

        bool dragged = p.DragOwner is not null;
        SceneObject? owner = p.Owner;
        Prepare(button, pos, Vector2.Zero, p);
        p.Clear();
        if (owner is null)
        {
            return;
        }

        _event.Dragging = dragged;
        Bubble(owner, Hook.PointerUp, honourStop: true, out _);
        if (!dragged && owner.ActiveInHierarchy && RouteReaches(pos, owner))
        {
            _event.Reset(button, pos, Vector2.Zero, _event.Target, _event.OnUi);
            Bubble(owner, Hook.PointerClick, honourStop: true, out _);
        }
    }

    private void RouteWheel(Vector2 pos, Vector2 wheel)
    {
        int uiStarts = FillRoute(pos);
        int count = _route.Count;
        for (int i = 0; i < count && i < _route.Count; i++)
        {
            SceneObject start = _route[i];
            _event.Reset(PointerButton.Middle, pos, Vector2.Zero, start, i < uiStarts);
            _event.Wheel = wheel;

            // The wheel climbs past stopping elements, so a scroll view scrolls over its buttons.
            if (Bubble(start, Hook.Scroll, honourStop: false, out _) is not null)
            {
                return;
            }
        }
    }

    private void Prepare(PointerButton button, Vector2 pos, Vector2 delta, Press p)
    {
        _event.Reset(button, pos, delta, p.Hit, p.OnUi);
        _event.PressPosition = p.Origin;
        _event.Dragging = p.DragOwner is not null;
    }

    /// <summary>
    /// Offers the event to <paramref name="start"/> and then its parents; returns the object that
    /// used it. With <paramref name="honourStop"/>, an object that stops the pointer is the last
    /// told, and <paramref name="stopped"/> says the event went no further.
    /// </summary>
    private SceneObject? Bubble(SceneObject start, Hook hook, bool honourStop, out bool stopped) =>
        Bubble(_event, start, hook, honourStop, out stopped);

    private SceneObject? Bubble(PointerEvent ev, SceneObject start, Hook hook, bool honourStop, out bool stopped)
    {
        stopped = false;
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy)
            {
                stopped = true;
                return null;
            }

            Deliver(ev, o, hook, leaving: false);
            if (ev.Used)
            {
                return o;
            }

            if (honourStop && Stops(o))
            {
                stopped = true;
                return null;
            }
        }

        return null;
    }

    private void Deliver(SceneObject obj, Hook hook) => Deliver(_event, obj, hook, leaving: false);

    /// <summary>Tells an object that is switching off (its components still live) that its press or drag is over.</summary>
    private void DeliverLeaving(SceneObject obj, Hook hook) => Deliver(_event, obj, hook, leaving: true);

    private void Deliver(PointerEvent ev, SceneObject obj, Hook hook, bool leaving)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsLive || !(leaving ? c.Enabled : c.IsActiveAndEnabled))
            {
                continue;
            }

            HookDispatch.Call(Runtime, c, hook, ev);
        }
    }

    /// <summary>
    /// Where an object's own pictures are drawn, for picking the topmost: an object with no
    /// picture of its own (a slot's collider) is below every object with one; then sorting order
    /// (its topmost picture's), farther z first, later in the hierarchy on top.
    /// </summary>
    private readonly record struct Rank(bool Picture, int Order, float Z, int Hierarchy) : IComparable<Rank>
    {
        public static Rank Of(SceneObject o)
        {
            bool picture = false;
            int order = int.MinValue;
            IReadOnlyList<Component> list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Renderer2D r && r.IsActiveAndEnabled)
                {
                    picture = true;
                    order = Math.Max(order, r.Order);
                }
            }

            return new Rank(picture, picture ? order : 0, o.Transform.Position.Z, o.HierarchyOrder);
        }

        public int CompareTo(Rank other)
        {
            if (Picture != other.Picture)
            {
                return Picture ? 1 : -1;
            }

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
    }

    private sealed class Press
    {
        public bool Down;
        public SceneObject? Hit;
        public SceneObject? Owner;
        public SceneObject? DragOwner;
        public bool OnUi;
        public bool DragOffered;
        public bool BegunThisFrame;
        public Vector2 Origin;
        public Vector2 Last;

        public void Clear()
        {
            Down = false;
            Hit = null;
            Owner = null;
            DragOwner = null;
            OnUi = false;
            DragOffered = false;
            BegunThisFrame = false;
        }
    }
}

/// <summary>The pointer's view of a Runtime.</summary>
public static class PointerRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The object under the pointer as of this frame's routing.</summary>
        public SceneObject? Hovered => runtime.FindSystem<PointerRouter>()?.Hovered;
    }
}
