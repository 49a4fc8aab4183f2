/*
 * Handles a frame of pointer input in a fixed order: hover changes, button transitions, presses
 * still held, then the wheel. Hit picks the object, Dispatch climbs from it through the parents,
 * and Deliver calls the handlers on an object's components. One Press per button carries state
 * from the down to the release across frames, while a single shared event is refilled before it is
 * sent. Handlers run in the middle of this and can change the scene, so activity is tested again
 * as an event climbs, and Forget may empty a press while Route is still working on it.
 */
using System.Numerics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Turns the frame's pointer input into events. A press goes to the topmost UI element under the
/// pointer (inside its clip), or else the topmost 2D collider, and bubbles to the parents until a
/// handler uses it; the object that used it (or the one hit, if none did) owns the press until its
/// release. Past <see cref="DragThreshold"/> pixels a primary press offers a drag, which bubbles
/// the same way from the object hit; a taken drag cancels the click.
/// </summary>
internal sealed class PointerRouter(SceneRuntime runtime)
{
    /// <summary>How far a press may wander, in window pixels, and still be a click.</summary>
    public const float DragThreshold = 8f;

    private readonly PointerEvent _event = new();
    /// <summary>
    /// Indexed by the numeric value of PointerButton, so several buttons can be held at once; a
    /// button value above 2 would be out of range.
    /// </summary>
    private readonly Press[] _presses = [new(), new(), new()];
    private SceneObject? _hovered;

    public SceneObject? Hovered => _hovered;

    public void Route(InputState input)
    {
        Vector2 pos = input.PointerPosition;
        // Hover uses the frame's final position and runs first, so enter and exit arrive before
        // this frame's downs and ups.
        Hover(pos, input.PointerDelta);

        // Transitions are replayed in order at their own positions, so a down and an up within one
        // frame still give a full press.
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
            // A new press gets no held event in its first frame. Last stays at the down position,
            // so movement later in that frame is counted in the next delta.
            if (p.Owner is null || p.BegunThisFrame)
            {
                p.BegunThisFrame = false;
                continue;
            }

            Vector2 delta = pos - p.Last;
            p.Last = pos;
            Vector2 dragDelta = delta;
            // The distance must exceed 8: from (100,100), a move to (106,105) is about 7.8 and
            // offers nothing, while (106,106) is about 8.5 and does. DragOffered is set even if
            // nobody takes the drag, so a press offers it once.
            if (b == (int)PointerButton.Primary && !p.DragOffered && Vector2.Distance(pos, p.Origin) > DragThreshold)
            {
                p.DragOffered = true;
                if (p.Hit is { ActiveInHierarchy: true } hit)
                {
                    // With a press at x=100 and later frames at 105 and 112, the held deltas are 5
                    // and 7, but the first drag delta is 12.
                    Prepare((PointerButton)b, pos, pos - p.Origin, p);
                    p.DragOwner = Dispatch(hit, Hook.BeginDrag);

                    // The way to the threshold counts too: what is dragged stays under the pointer.
                    dragDelta = pos - p.Origin;
                }
            }

            // Drag goes straight to its owner without bubbling and is skipped when nothing moved;
            // the held event below is sent even to a still pointer and does bubble.
            if (p.DragOwner is { } dragOwner && dragDelta != Vector2.Zero)
            {
                Prepare((PointerButton)b, pos, dragDelta, p);
                Deliver(dragOwner, Hook.Drag);
            }

            if (p.Owner is { } owner)
            {
                Prepare((PointerButton)b, pos, delta, p);
                Dispatch(owner, Hook.PointerHeld);
            }
        }

        if (input.Wheel != Vector2.Zero && Hit(pos, out bool onUi) is { } target)
        {
            // Reset zeroes Wheel, so the wheel value must be set after it.
            _event.Reset(PointerButton.Middle, pos, Vector2.Zero, target, onUi);
            _event.Wheel = input.Wheel;
            Dispatch(target, Hook.Scroll);
        }

    }

    /// <summary>An object leaving the scene (inactive, destroyed) drops every press and hover it had.</summary>
    public void Forget(SceneObject obj)
    {
        // No event is sent from here. With Owner gone, the later release finds nobody to tell and
        // only clears the press.
        if (_hovered == obj)
        {
            _hovered = null;
        }

        foreach (Press p in _presses)
        {
            if (p.Owner == obj)
            {
                p.Owner = null;
            }

            if (p.DragOwner == obj)
            {
                p.DragOwner = null;
            }

            if (p.Hit == obj)
            {
                p.Hit = null;
            }
        }
    }

    public void Reset()
    {
        _hovered = null;
        foreach (Press p in _presses)
        {
            p.Clear();
        }
    }

    /// <summary>The topmost UI element under <paramref name="p"/> inside its clip, or else the topmost collider.</summary>
    public SceneObject? Hit(Vector2 p, out bool onUi)
    {
        SceneObject? best = null;
        IReadOnlyList<Component> live = runtime.LiveComponents;
        Camera camera = runtime.Camera;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is UiElement { RaycastTarget: true } ui && ui.IsLive && ui.IsActiveAndEnabled
                && ui.Object.ClipContains(p) && ui.ScreenRect(camera).Contains(p.X, p.Y) && IsAbove(ui.Object, best))
            {
                best = ui.Object;
            }
        }

        // Any UI hit ends the search here, so a collider cannot win over UI whatever its draw
        // order.
        onUi = best is not null;
        if (best is not null)
        {
            return best;
        }

        // Colliders are tested in world space, but their clip is still tested with the window
        // position.
        Vector3 w = camera.ScreenToWorld(new Vector3(p, 0));
        var point = new Vector2(w.X, w.Y);
        IReadOnlyList<Collider2D> colliders = runtime.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i];
            if (c.ContainsWorldPoint(point) && c.Object.ClipContains(p) && IsAbove(c.Object, best))
            {
                best = c.Object;
            }
        }

        return best;
    }

    /// <summary>
    /// The comparison is strict, so of two objects that compare equal the one met first stays.
    /// </summary>
    private static bool IsAbove(SceneObject candidate, SceneObject? best) =>
        best is null || SceneRuntime.CompareDrawOrder(candidate, best) > 0;

    private void Hover(Vector2 pos, Vector2 delta)
    {
        SceneObject? hit = Hit(pos, out bool onUi);
        if (hit == _hovered)
        {
            return;
        }

        // Exit is sent before enter, and both bubble: moving between two children of one parent
        // can give that parent an exit and then an enter. An old object that is no longer active
        // gets no exit.
        if (_hovered is { ActiveInHierarchy: true } old)
        {
            _event.Reset(PointerButton.Primary, pos, delta, old, onUi);
            Dispatch(old, Hook.PointerExit);
        }

        // Set before the enter handlers run, so a Forget called from one of them is not
        // overwritten afterwards.
        _hovered = hit;
        if (hit is not null)
        {
            _event.Reset(PointerButton.Primary, pos, delta, hit, onUi);
            Dispatch(hit, Hook.PointerEnter);
        }
    }

    private void BeginPress(PointerButton button, Vector2 pos)
    {
        Press p = _presses[(int)button];
        if (p.Owner is not null)
        {
            // A down without its up (a lost release): end the old press first.
            EndPress(button, pos);
        }

        p.Clear();
        SceneObject? hit = Hit(pos, out bool onUi);
        // The runtime is told of every press before the handlers run, including one that hit
        // nothing.
        runtime.PressedAt(hit);
        if (hit is null)
        {
            return;
        }

        // The press is filled in before dispatch because Prepare copies Hit, OnUi and Origin into
        // the event.
        p.Hit = hit;
        p.OnUi = onUi;
        p.Origin = pos;
        p.Last = pos;
        p.BegunThisFrame = true;
        Prepare(button, pos, Vector2.Zero, p);
        SceneObject? user = Dispatch(hit, Hook.PointerDown);

        // The down handler may have switched the object off.
        p.Owner = user ?? (hit.ActiveInHierarchy ? hit : null);
    }

    private void EndPress(PointerButton button, Vector2 pos)
    {
        Press p = _presses[(int)button];
        SceneObject? owner = p.Owner;
        if (owner is null)
        {
            p.Clear();
            return;
        }

        Prepare(button, pos, pos - p.Last, p);
        // EndDrag comes first, while DragOwner is still set, so its event reports Dragging as
        // true.
        if (p.DragOwner is { } dragOwner)
        {
            Deliver(dragOwner, Hook.EndDrag);
        }

        bool dragged = p.DragOwner is not null;
        // The press is emptied before the up handlers run, so they see the button as free. Prepare
        // then finds no DragOwner, which is why Dragging is set by hand below.
        p.Clear();
        Prepare(button, pos, Vector2.Zero, p);
        _event.Dragging = dragged;
        Dispatch(owner, Hook.PointerUp);
        // A click needs an active owner and a release over it or a descendant, such as a label
        // inside a button that used the press. The hit test runs after the up handlers and sees
        // their changes. A drag that was offered but not taken does not prevent the click.
        if (!dragged && owner.ActiveInHierarchy && IsWithin(Hit(pos, out _), owner))
        {
            Prepare(button, pos, Vector2.Zero, p);
            Dispatch(owner, Hook.PointerClick);
        }
    }

    /// <summary>
    /// An object counts as within itself; null, a release over nothing, gives false.
    /// </summary>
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

    /// <summary>
    /// Reset leaves PressPosition and Dragging alone, so both are set here. It also clears Used,
    /// without which the next Dispatch would stop at its first object.
    /// </summary>
    private void Prepare(PointerButton button, Vector2 pos, Vector2 delta, Press p)
    {
        _event.Reset(button, pos, delta, p.Hit, p.OnUi);
        _event.PressPosition = p.Origin;
        _event.Dragging = p.DragOwner is not null;
    }

    /// <summary>Offers the event to <paramref name="start"/> and then its parents; returns the object that used it.</summary>
    private SceneObject? Dispatch(SceneObject start, Hook hook)
    {
        // Used is checked only after a whole object has been served, so sibling components of the
        // one that used the event still receive it. An inactive object on the way ends the climb
        // with no user.
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy)
            {
                return null;
            }

            Deliver(o, hook);
            if (_event.Used)
            {
                return o;
            }
        }

        return null;
    }

    private void Deliver(SceneObject obj, Hook hook)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // Tested for each component in turn, since an earlier handler may have switched this
            // one off.
            Component c = list[i];
            if (!c.IsLive || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // A fault is reported for its own component, and the remaining components still get
            // the event.
            try
            {
                switch (hook)
                {
                    case Hook.PointerEnter: c.PointerEnter(_event); break;
                    case Hook.PointerExit: c.PointerExit(_event); break;
                    case Hook.PointerDown: c.PointerDown(_event); break;
                    case Hook.PointerHeld: c.PointerHeld(_event); break;
                    case Hook.PointerUp: c.PointerUp(_event); break;
                    case Hook.PointerClick: c.PointerClick(_event); break;
                    case Hook.BeginDrag: c.BeginDrag(_event); break;
                    case Hook.Drag: c.Drag(_event); break;
                    case Hook.EndDrag: c.EndDrag(_event); break;
                    case Hook.Scroll: c.Scroll(_event); break;
                }
            }
            catch (Exception ex)
            {
                runtime.ReportSceneError(c, HookName(hook), ex);
            }
        }
    }

    /// <summary>
    /// Names for the error report. The default arm stands for Scroll, so a new hook needs its own
    /// arm here and a case in Deliver, which otherwise calls nothing.
    /// </summary>
    private static string HookName(Hook hook) => hook switch
    {
        Hook.PointerEnter => "pointer enter",
        Hook.PointerExit => "pointer exit",
        Hook.PointerDown => "pointer down",
        Hook.PointerHeld => "pointer held",
        Hook.PointerUp => "pointer up",
        Hook.PointerClick => "click",
        Hook.BeginDrag => "begin drag",
        Hook.Drag => "drag",
        Hook.EndDrag => "end drag",
        _ => "scroll",
    };

    /// <summary>
    /// Inside this class this name hides the namespace's Hook. The numeric values differ too
    /// (PointerEnter is 0 here and 8 there), so never cast between them.
    /// </summary>
    private enum Hook
    {
        PointerEnter,
        PointerExit,
        PointerDown,
        PointerHeld,
        PointerUp,
        PointerClick,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
    }

    private sealed class Press
    {
        /// <summary>
        /// Where BeginDrag starts bubbling. It differs from Owner when a parent used the press.
        /// </summary>
        public SceneObject? Hit;
        public SceneObject? Owner;
        public SceneObject? DragOwner;
        public bool OnUi;
        public bool DragOffered;
        public bool BegunThisFrame;
        public Vector2 Origin;
        public Vector2 Last;

        /// <summary>
        /// Origin and Last are kept: EndPress still reads Origin after clearing, to give the up and
        /// click events their PressPosition.
        /// </summary>
        public void Clear()
        {
            Hit = null;
            Owner = null;
            DragOwner = null;
            OnUi = false;
            DragOffered = false;
            BegunThisFrame = false;
        }
    }
}
