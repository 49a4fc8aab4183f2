using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// The keyboard. It has two parts: the element that takes typing (an input field: <see cref="Focused"/>)
/// and the focus ring (<see cref="Ring"/>), which Tab and Shift+Tab move through every thing to press
/// in reading order (<see cref="FocusOrder"/>), wrapping. Enter or Space presses what the ring is on
/// the way the pointer does (down while held, then up and click), so press feedback and bound calls
/// behave the same. A thing that can be carried (<see cref="IKeyboardCarry"/>) is picked up instead:
/// the ring then goes among its drop spots (Tab, Shift+Tab or the arrows), the carried thing follows,
/// Enter or Space drops it there once the physics world has seen it over the spot, as a pointer
/// drop would end, and Escape takes it back. The arrows are claimed only while carrying; every
/// other key the keyboard's owner and the ring leave unused still reaches the scene.
/// A pointer press hides the ring (the pressed thing keeps it, unseen, for the next Tab) and
/// takes the typing from an element pressed outside. The ring and the pointer's hover are drawn
/// over the scene (<see cref="IDrawOverlay"/>), so the frame's picture changes when they move.
/// </summary>
public sealed class Focus : SceneSystem, IDrawOverlay
{
    /// <summary>A drop waits this many frames at most for the carried thing to reach its spot.</summary>
    public const int DropWaitFrames = 120;

    private readonly List<SceneObject> _order = [];
    private readonly HashSet<SceneObject> _seen = [];
    private readonly ReadingOrder _reading = new();
    private readonly List<SceneObject> _spots = [];
    private readonly List<SceneObject> _pointerSpots = [];
    private SceneObject? _pointerCarried;
    private Key? _pressKey;
    private SceneObject? _carried;
    private Vector2 _carryFrom;
    private int _spot = -1;
    private bool _dropPending;
    private int _dropWaited;
    private bool _ringReachable;
    private bool _hoverBeneath;
    private SceneObject? _returnTo;

    private Focus(SceneRuntime runtime)
        : base(runtime) => runtime.Drawing.AddOverlay(this);

    /// <summary>The element that has the keyboard's typing (an input field), or null.</summary>
    public UiElement? Focused { get; private set; }

    /// <summary>What the focus ring is on, shown or not, or null.</summary>
    public SceneObject? Ring { get; private set; }

    /// <summary>The ring is drawn: the keyboard moved or pressed it since the last pointer press.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The object the keyboard carries now, or null.</summary>
    public SceneObject? Carried => _carried;

    /// <summary>The pressable thing under the pointer, or the drop spot under what the pointer carries: marked on screen.</summary>
    public SceneObject? HoverMark { get; private set; }

    protected internal override FrameStep? RunsIn => FrameStep.Keyboard;

    /// <summary>The runtime's keyboard, made the first time something asks for it.</summary>
    public static Focus In(SceneRuntime runtime) => runtime.System(static r => new Focus(r));

    /// <summary>Gives the typing to <paramref name="element"/> (null: to nobody); the one losing it is told.</summary>
    public void Set(UiElement? element)
    {
        if (Focused == element)
        {
            return;
        }

        UiElement? old = Focused;
        Focused = element;
        if (element is not null)
        {
            Ring = element.Object;
        }

        if (old is { IsLive: true })
        {
            HookDispatch.Call(Runtime, old, Hook.FocusLost);
        }
    }

    /// <summary>
    /// Moves the ring to the next (or previous) thing to press after <paramref name="from"/> (null:
    /// from the ring), wrapping, and shows it; an input field there gets the typing. While carrying,
    /// it moves among the drop spots instead.
    /// </summary>
    public void Step(SceneObject? from, bool backwards)
    {
        RingShown = true;
        if (_carried is not null)
        {
            if (_spots.Count > 0)
            {
                _spot = _spot < 0 ? (backwards ? _spots.Count - 1 : 0) : (_spot + (backwards ? _spots.Count - 1 : 1)) % _spots.Count;
                Ring = _spots[_spot];
            }

            return;
        }

        Collect();
        if (_order.Count == 0)
        {
            MoveRing(null);
            return;
        }

        SceneObject? here = from ?? Ring;
        if (here is { ActiveInHierarchy: true } && !_order.Contains(here))
        {
            // Covered (a pop-up over it): the ring comes back here when what covers it goes.
            _returnTo = here;
        }

        int at = here is null ? -1 : _order.IndexOf(here);
        int next = at < 0 ? (backwards ? _order.Count - 1 : 0) : (at + (backwards ? _order.Count - 1 : 1)) % _order.Count;
        MoveRing(_order[next]);
    }

    /// <summary>Every thing to press the keyboard can reach now, in Tab order.</summary>
    public IReadOnlyList<SceneObject> TabOrder()
    {
        Collect();
        return _order;
    }

    /// <summary>Frame step 5, after the pointer: the typing element gets the frame's keys and text, then the ring its keys.</summary>
    protected internal override void RunStep(float dt)
    {
        InputState input = Runtime.Input;
        if (Focused is { } focused)
        {
            if (!focused.IsLive || !focused.IsActiveAndEnabled)
            {
                Set(null);
            }
            else if (input.TypingCount > 0)
            {
                HookDispatch.Call(Runtime, focused, Hook.Typing);
            }
        }

        if (Runtime.FindSystem<PointerRouter>() is not { } router)
        {
            return;
        }

        KeepPress(router, input);
        for (int i = 0; i < input.TypingCount; i++)
        {
            TypingEvent t = input.GetTyping(i);
            if (t.IsKey && !input.KeyUsed(t.Key))
            {
                OnKey(router, input, t);
            }
        }

        if (_carried is not null)
        {
            // The arrows steer what is carried: nothing else steps with them meanwhile.
            input.UseKey(Key.Left);
            input.UseKey(Key.Right);
            input.UseKey(Key.Up);
            input.UseKey(Key.Down);
            Carry(router);
        }

        _ringReachable = RingShown && Ring is { ActiveInHierarchy: true } ring
            && (_carried is not null || router.Reaches(ring, ReadingOrder.Centre(ReadingOrder.Bounds(ring, Runtime.Camera))));
        MarkHover(router, input);
    }

    /// <summary>The ring and the hover mark, over the scene.</summary>
    public void DrawOverlay(IRenderer renderer, Camera camera)
    {
        // While carrying, the ring goes round what is carried: it rests over the chosen spot.
        SceneObject? ring = !RingShown || !_ringReachable ? null
            : _carried is { ActiveInHierarchy: true } carried ? carried
            : Ring is { ActiveInHierarchy: true } r ? r : null;
        if (!_hoverBeneath && HoverMark is { ActiveInHierarchy: true } hover && hover != ring)
        {
            FocusMarks.Draw(renderer, camera, hover, ReadingOrder.Bounds(hover, camera), ring: false);
        }
        else if (_hoverBeneath && _pointerCarried is { ActiveInHierarchy: true } dragged)
        {
            // What the pointer carries is over a spot that takes it: outlined too, as it may hide the spot.
            FocusMarks.Draw(renderer, camera, dragged, ReadingOrder.PictureBounds(dragged, camera), ring: false);
        }

        if (ring is not null)
        {
            FocusMarks.Draw(renderer, camera, ring, ReadingOrder.Bounds(ring, camera), ring: true);
        }
    }

    /// <summary>While the pointer carries something over a drop spot, the spot's mark goes beneath what is carried.</summary>
    public SceneObject? DrawnBeneath => _hoverBeneath ? _pointerCarried : null;

    /// <summary>The drop spot's mark, round the spot's picture (or the picture of the slot it belongs to).</summary>
    public void DrawBeneath(IRenderer renderer, Camera camera)
    {
        if (_hoverBeneath && HoverMark is { ActiveInHierarchy: true } spot)
        {
            FocusMarks.Draw(renderer, camera, spot, ReadingOrder.PictureBounds(spot, camera), ring: false);
        }
    }

    /// <summary>A pointer press hides the ring, puts back what the keyboard carries, and takes the typing from an element pressed outside.</summary>
    protected internal override void PressedAt(SceneObject? hit)
    {
        if (_carried is not null && Runtime.FindSystem<PointerRouter>() is { } router)
        {
            // Inside the router's own press: let go without asking it for routes.
            router.EndKeyPress(_carryFrom, cancelled: true, carried: true);
            EndCarry();
        }

        RingShown = false;
        Ring = Pressable.AtOrAbove(hit) ?? Ring;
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

        Set(null);
    }

    protected internal override void ObjectDeactivated(SceneObject obj)
    {
        if (Focused?.Object == obj)
        {
            Set(null);
        }

        if (Ring == obj)
        {
            Ring = _returnTo is { ActiveInHierarchy: true } back && back != obj ? back : null;
            _returnTo = null;
        }
        else if (_returnTo == obj)
        {
            _returnTo = null;
        }

        if (HoverMark == obj)
        {
            HoverMark = null;
        }

        if (_carried == obj)
        {
            // The router cancels the press it owned.
            EndCarry();
        }
    }

    protected internal override void SceneLeaving()
    {
        Set(null);
        EndCarry();
        Ring = null;
        _returnTo = null;
        RingShown = false;
        HoverMark = null;
        _hoverBeneath = false;
        _pressKey = null;
        _pointerCarried = null;
        _pointerSpots.Clear();
    }

    private void OnKey(PointerRouter router, InputState input, in TypingEvent t)
    {
        switch (t.Key)
        {
            case Key.Tab:
                Step(null, backwards: t.Shift);
                input.UseKey(Key.Tab);
                break;
            case Key.Enter or Key.Space when !t.Repeat && RingShown && Ring is not null:
                Press(router, t.Key);
                input.UseKey(t.Key);
                break;
            case Key.Escape when !t.Repeat && _carried is not null:
                PutBack(router);
                input.UseKey(Key.Escape);
                break;
            case Key.Left or Key.Right or Key.Up or Key.Down when _carried is not null:
                StepSpot(t.Key);
                break;
        }
    }

    private void Press(PointerRouter router, Key key)
    {
        if (_carried is not null)
        {
            _dropPending = true;
            _dropWaited = 0;
            return;
        }

        if (router.PointerPressed || router.KeyPressOwner is not null || Ring is not { ActiveInHierarchy: true } target)
        {
            return;
        }

        if (target.GetComponent<UiElement>() is { Focusable: true } field)
        {
            Set(field);
            return;
        }

        Vector2 at = ReadingOrder.Centre(ReadingOrder.Bounds(target, Runtime.Camera));
        if (router.BeginKeyPress(target, at, out bool used) is not { } owner)
        {
            return;
        }

        if (used && owner.GetComponent<IKeyboardCarry>() is { } carry && (carry is not Component c || c.Enabled))
        {
            StartCarry(owner, carry, at);
            return;
        }

        _pressKey = key;
    }

    /// <summary>A press by Enter or Space lasts while its key is held, and one frame at least, so its feedback is drawn.</summary>
    private void KeepPress(PointerRouter router, InputState input)
    {
        if (_pressKey is not { } key)
        {
            return;
        }

        SceneObject? owner = router.KeyPressOwner;
        if (owner is null || _carried is not null)
        {
            _pressKey = null;
            return;
        }

        Vector2 at = Ring is { ActiveInHierarchy: true } ring ? ReadingOrder.Centre(ReadingOrder.Bounds(ring, Runtime.Camera)) : Vector2.Zero;
        if (!input.KeyHeld(key))
        {
            _pressKey = null;
            router.EndKeyPress(at, cancelled: false, carried: false);
            return;
        }

        router.HoldKeyPress(at);
    }

    private void StartCarry(SceneObject owner, IKeyboardCarry carry, Vector2 at)
    {
        _carried = owner;
        _carryFrom = at;
        _spots.Clear();
        carry.DropSpots(_spots);
        for (int i = _spots.Count - 1; i >= 0; i--)
        {
            SceneObject s = _spots[i];
            if (!s.ActiveInHierarchy || s.Transform.IsChildOf(owner.Transform) || _spots.IndexOf(s) != i)
            {
                _spots.RemoveAt(i);
            }
        }

        _reading.Sort(_spots, Runtime.Camera);
        _spot = _spots.Count > 0 ? 0 : -1;
        Ring = _spot >= 0 ? _spots[0] : owner;
        RingShown = true;
    }

    /// <summary>One frame of carrying: a waiting drop lands once the physics world saw the carried thing over its spot; else it is led there.</summary>
    private void Carry(PointerRouter router)
    {
        if (router.KeyPressOwner != _carried)
        {
            EndCarry();
            return;
        }

        if (_spot >= 0 && !_spots[_spot].ActiveInHierarchy)
        {
            _spot = -1;
        }

        Vector2 lead = Lead();
        if (_dropPending && (_spot < 0 || OverOnly(_carried!, _spot) || ++_dropWaited > DropWaitFrames))
        {
            router.EndKeyPress(lead, cancelled: false, carried: true);
            AfterCarry();
            return;
        }

        router.HoldKeyPress(lead);
    }

    private Vector2 Lead() =>
        _spot >= 0 ? ReadingOrder.Centre(ReadingOrder.Bounds(_spots[_spot], Runtime.Camera)) : _carryFrom;

    /// <summary>Escape: the carried thing is let go as taken back (it goes home, as a drop beside every spot does).</summary>
    private void PutBack(PointerRouter router)
    {
        router.EndKeyPress(_carryFrom, cancelled: true, carried: true);
        AfterCarry();
    }

    /// <summary>The ring goes to the thing to press nearest to where the carried thing was picked up (the next card, or its copy).</summary>
    private void AfterCarry()
    {
        EndCarry();
        Collect();
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _order.Count; i++)
        {
            float d = Vector2.DistanceSquared(ReadingOrder.Centre(ReadingOrder.Bounds(_order[i], Runtime.Camera)), _carryFrom);
            if (d < bestDistance)
            {
                best = _order[i];
                bestDistance = d;
            }
        }

        Ring = best;
        RingShown = true;
    }

    private void EndCarry()
    {
        _carried = null;
        _spots.Clear();
        _spot = -1;
        _dropPending = false;
        _dropWaited = 0;
    }

    /// <summary>An arrow: to the nearest spot that way (along the arrow counts once, across it twice); none that way: stay.</summary>
    private void StepSpot(Key key)
    {
        RingShown = true;
        if (_spots.Count == 0)
        {
            return;
        }

        if (_spot < 0)
        {
            Step(null, backwards: key is Key.Left or Key.Up);
            return;
        }

        Vector2 dir = key switch { Key.Left => -Vector2.UnitX, Key.Right => Vector2.UnitX, Key.Up => -Vector2.UnitY, _ => Vector2.UnitY };
        Vector2 here = Lead();
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _spots.Count; i++)
        {
            Vector2 d = ReadingOrder.Centre(ReadingOrder.Bounds(_spots[i], Runtime.Camera)) - here;
            float along = Vector2.Dot(d, dir);
            if (i == _spot || along <= 1f)
            {
                continue;
            }

            float score = along + (2f * (d - (along * dir)).Length());
            if (score < bestScore)
            {
                best = i;
                bestScore = score;
            }
        }

        if (best >= 0)
        {
            _spot = best;
            Ring = _spots[best];
        }
    }

    /// <summary>
    /// Whether the last physics step found the carried thing over its spot and over no other spot:
    /// on its way there it may brush others, and a drop lands as the last overlaps left it.
    /// </summary>
    private bool OverOnly(SceneObject carried, int spot)
    {
        if (!Touching(carried, _spots[spot]))
        {
            return false;
        }

        for (int i = 0; i < _spots.Count; i++)
        {
            if (i != spot && _spots[i].ActiveInHierarchy && Touching(carried, _spots[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the last physics step found a collider of <paramref name="a"/> over one of <paramref name="b"/>.</summary>
    private bool Touching(SceneObject a, SceneObject b)
    {
        if (Runtime.FindSystem<PhysicsWorld2D>() is not { } world)
        {
            return false;
        }

        IReadOnlyList<Component> ca = a.Components;
        IReadOnlyList<Component> cb = b.Components;
        for (int i = 0; i < ca.Count; i++)
        {
            if (ca[i] is not Collider2D { Enabled: true } x)
            {
                continue;
            }

            for (int j = 0; j < cb.Count; j++)
            {
                if (cb[j] is Collider2D { Enabled: true } y && world.OverlappedLastStep(x, y))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void MoveRing(SceneObject? to)
    {
        Ring = to;
        if (to?.GetComponent<UiElement>() is { Focusable: true } field)
        {
            if (field is InputField input)
            {
                // As a press would: the caret at the end of what is there.
                input.Focus();
            }
            else
            {
                Set(field);
            }
        }
        else
        {
            Set(null);
        }
    }

    /// <summary>Fills <see cref="_order"/>: every active thing to press whose centre is in the window and not covered, in reading order.</summary>
    private void Collect()
    {
        _order.Clear();
        _seen.Clear();
        if (Runtime.FindSystem<PointerRouter>() is not { } router)
        {
            return;
        }

        Camera camera = Runtime.Camera;
        IReadOnlyList<Component> live = Runtime.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            Component c = live[i];
            if (!c.IsLive || !c.IsActiveAndEnabled || !_seen.Add(c.Object) || !Pressable.Is(c.Object))
            {
                continue;
            }

            Vector2 centre = ReadingOrder.Centre(ReadingOrder.Bounds(c.Object, camera));
            if (centre.X >= 0 && centre.Y >= 0 && centre.X <= camera.ViewportWidth && centre.Y <= camera.ViewportHeight
                && router.Reaches(c.Object, centre))
            {
                _order.Add(c.Object);
            }
        }

        _seen.Clear();
        _reading.Sort(_order, camera);
    }

    /// <summary>The pressable thing under the pointer; while the pointer carries something, the drop spot under it instead.</summary>
    private void MarkHover(PointerRouter router, InputState input)
    {
        SceneObject? carried = router.PointerOwner;
        if (carried?.GetComponent<IKeyboardCarry>() is { } carry)
        {
            if (carried != _pointerCarried)
            {
                _pointerCarried = carried;
                _pointerSpots.Clear();
                carry.DropSpots(_pointerSpots);
            }

            HoverMark = SpotUnder(input.PointerPosition, carried);
            _hoverBeneath = HoverMark is not null;
            return;
        }

        _hoverBeneath = false;
        _pointerCarried = null;
        _pointerSpots.Clear();
        HoverMark = Pressable.AtOrAbove(router.Hovered);
    }

    private SceneObject? SpotUnder(Vector2 pointer, SceneObject carried)
    {
        Vector3 w = Runtime.Camera.ScreenToWorld(new Vector3(pointer, 0));
        var p = new Vector2(w.X, w.Y);
        for (int i = 0; i < _pointerSpots.Count; i++)
        {
            SceneObject s = _pointerSpots[i];
            if (!s.ActiveInHierarchy || s.Transform.IsChildOf(carried.Transform))
            {
                continue;
            }

            IReadOnlyList<Component> list = s.Components;
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j] is Collider2D { Enabled: true } c && c.ContainsWorldPoint(p))
                {
                    return s;
                }
            }
        }

        return null;
    }
}

/// <summary>The keyboard as seen from a runtime.</summary>
public static class FocusRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The element that has the keyboard's typing, or null.</summary>
        public UiElement? Focused => runtime.FindSystem<Focus>()?.Focused;

        /// <summary>The keyboard (its typing element, focus ring and carrying).</summary>
        public Focus Keyboard => Focus.In(runtime);

        /// <summary>Gives the typing to <paramref name="element"/> (null: to nobody); the one losing it is told.</summary>
        public void SetFocus(UiElement? element)
        {
            if (element is not null || runtime.FindSystem<Focus>() is not null)
            {
                Focus.In(runtime).Set(element);
            }
        }
    }
}
