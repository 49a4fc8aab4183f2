/*
 * Exercises keyboard control of a scene: which objects the ring visits, how keys become
 * pointer-style presses, and how an object is picked up, led to a spot and dropped. Build starts a
 * world with the focus system in it, Tap sends one quick key press and runs one frame, and the
 * tests then read the ring's state or the event log. Probes on the objects write to that shared
 * log, and Pointer filters it down to the presses. Since a press spreads over several frames, the
 * number of frames between steps matters.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.UI;

/// <summary>The keyboard's ring: Tab order, presses by Enter and Space, carrying, which keys it claims, and how it is drawn.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Shared by the probes that Pad creates, in the order the events happen, as entries such as
    /// "pad.down". Build empties it, and tests clear it again before the step they want to look at.
    /// </summary>
    private readonly List<string> _log = [];
    private World _world = null!;

    private SceneRuntime Rt => _world.Runtime;

    private Focus Keys => Rt.Keyboard;

    /// <summary>
    /// The focus system is fetched before the first frame, so it is there from the start. Events
    /// logged during start-up are thrown away, leaving only what the test causes.
    /// </summary>
    private void Build(params SceneObject[] roots)
    {
        _world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        Focus.In(_world.Runtime);
        _world.Frames(1);
        _log.Clear();
    }

    /// <summary>
    /// Moves the object and returns the same one, so that it can be placed inside a Build call. The
    /// position is relative to the parent, if there is one.
    /// </summary>
    private static SceneObject At(SceneObject o, float x, float y)
    {
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>A 1×1 collider with a picture and a probe that takes presses.</summary>
    private SceneObject Pad(string name, float x, float y, params Component[] more) =>
        At(World.Obj(name, [new BoxCollider2D(), new Sprite(), new Probe { Tag = name, Events = _log }, .. more]), x, y);

    /// <summary>
    /// The key is already up when the single frame runs. That frame brings only the start of a
    /// press; the release and the click need another one, which is why many tests run an extra
    /// frame after Tap(Key.Enter).
    /// </summary>
    private void Tap(Key key, bool shift = false)
    {
        if (shift)
        {
            Rt.Input.SetKeyHeld(Key.LeftShift, true);
        }

        // Down and up between two frames, as a quick key press arrives.
        Rt.Input.SetKeyHeld(key, true);
        Rt.Input.SetKeyHeld(key, false);
        Rt.Input.SetKeyHeld(Key.LeftShift, false);
        _world.Frames(1);
    }

    private string[] Order() => [.. Keys.TabOrder().Select(o => o.Name)];

    /// <summary>
    /// a, b and c differ slightly in height but form one row, so they are read left to right;
    /// sorting by height alone would give b, c, a. The same holds for d and e. An order of -1 comes
    /// before those without one. Left out are the skipped pad, the slot that takes no presses, the
    /// button that is not interactable, and the pad at x 40, outside the view.
    /// </summary>
    [Fact]
    public void Tab_order_reads_rows_from_the_top_left_to_right_after_any_explicit_order()
    {
        Build(
            Pad("b", 0, 2.1f),
            Pad("a", -3, 1.9f),
            Pad("c", 3, 2),
            Pad("e", 1, -1),
            Pad("d", -1, -1.2f),
            Pad("first", 4, -4, new FocusOrder { Order = -1 }),
            Pad("skipped", 0, 0, new FocusOrder { Skip = true }),
            At(World.Obj("slot", new BoxCollider2D()), -4, 0),
            At(World.Obj("off", new Button { Interactable = false }), 4, 0),
            Pad("outside", 40, 0));

        Assert.Equal(["first", "a", "b", "c", "d", "e"], Order());
    }

    [Fact]
    public void A_scene_file_sets_the_tab_order_with_focus_order()
    {
        SceneContent built = Loading.Content.Build(Loading.Content.Objects(
            """{ "name": "a", "components": [ { "type": "focus_order", "order": -2, "skip": true } ] }"""));
        FocusOrder order = built.Roots[0].Require<FocusOrder>();
        Assert.Equal((-2, true), (order.Order, order.Skip));
    }

    /// <summary>
    /// The panel spans x 1 to 5 and y -2 to 2, so the pad at (3, 1) is beneath it and cannot be
    /// reached. The button "ok" is in the same area but belongs to the panel, so it stays. With two
    /// stops left, a third Tab returns to the first, and Shift+Tab from there goes to the last.
    /// </summary>
    [Fact]
    public void What_a_panel_covers_is_left_out_and_tab_wraps_both_ways()
    {
        SceneObject panel = At(World.Obj("panel", new UiRect { Size = new(4, 4), PointerFilter = PointerFilter.Stop }), 3, 0);
        SceneObject ok = World.Under(panel, At(World.Obj("ok", new Button()), 0, 0));
        Build(Pad("left", -3, 0), Pad("under", 3, 1), panel);
        Assert.Equal(["left", "ok"], Order());

        Tap(Key.Tab);
        Assert.Equal("left", Keys.Ring!.Name);
        Tap(Key.Tab);
        Assert.Same(ok, Keys.Ring);
        Tap(Key.Tab);
        Assert.Equal("left", Keys.Ring!.Name);
        Tap(Key.Tab, shift: true);
        Assert.Same(ok, Keys.Ring);
    }

    [Fact]
    public void When_a_pop_up_opened_from_the_ring_closes_the_ring_goes_back_to_its_opener()
    {
        // At 20 by 20 the pop-up covers the other objects, so while it is open its own close
        // button is the one stop.
        SceneObject popup = World.Obj("popup", new UiRect { Size = new(20, 20), PointerFilter = PointerFilter.Stop });
        SceneObject close = World.Under(popup, World.Obj("close", new Button(), new Toggle { Target = popup }));
        SceneObject open = At(World.Obj("open", new Button(), new Toggle { Target = popup }), -3, 0);
        popup.SetActive(false);
        Build(open, Pad("other", 3, 0), popup);

        Tap(Key.Tab);
        Assert.Same(open, Keys.Ring);
        Tap(Key.Enter);
        // The press began in Tap's frame. The click that switches the pop-up comes with the
        // release, one frame later.
        _world.Frames(1);
        Assert.True(popup.ActiveInHierarchy);
        Tap(Key.Tab);
        Assert.Same(close, Keys.Ring);
        Tap(Key.Enter);
        _world.Frames(1);
        Assert.False(popup.ActiveInHierarchy);
        Assert.Same(open, Keys.Ring);
        Assert.True(Keys.RingShown);
        // Tab must continue from the opener to "other", which shows that the ring's place in the
        // order was restored along with its object.
        Tap(Key.Tab);
        Assert.Equal("other", Keys.Ring!.Name);
    }

    /// <summary>
    /// Although the key went up before the frame ran, the object gets the press in one frame and
    /// the release and click in the next, so anything that reacts to being held has a frame to do
    /// so. Three more frames must add nothing.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_quick_key_press_is_a_press_held_one_frame_then_released_with_a_click(Key key)
    {
        Build(Pad("pad", 0, 0));
        Tap(Key.Tab);
        _log.Clear();

        Tap(key);
        Assert.Equal(["pad.down"], Pointer());
        _world.Frames(1);
        Assert.Equal(["pad.down", "pad.up", "pad.click"], Pointer());
        _world.Frames(3);
        Assert.Equal(3, Pointer().Length);
    }

    [Fact]
    public void A_held_key_holds_the_press_and_a_repeat_presses_nothing_more()
    {
        Build(Pad("pad", 0, 0));
        Tap(Key.Tab);
        _log.Clear();
        // The first frame gives down and the second gives held. The frame with the keyboard's
        // repeat adds one more held, not a second down. Only letting go of the key brings up and
        // click.
        Rt.Input.SetKeyHeld(Key.Enter, true);
        _world.Frames(2);
        Rt.Input.AddKeyRepeat(Key.Enter);
        _world.Frames(1);
        Assert.Equal(["pad.down", "pad.held", "pad.held"], Pointer());
        Rt.Input.SetKeyHeld(Key.Enter, false);
        _world.Frames(1);
        Assert.Equal(["pad.down", "pad.held", "pad.held", "pad.up", "pad.click"], Pointer());
    }

    /// <summary>
    /// Checks two situations in which no ring is visible: before any Tab, and after a pointer
    /// click. The log is cleared after the click, so its own events are not mistaken for an effect
    /// of Enter.
    /// </summary>
    [Fact]
    public void Enter_does_nothing_until_the_keyboard_has_shown_its_ring()
    {
        Build(Pad("pad", 0, 0));
        Tap(Key.Enter);
        _world.Frames(1);
        Assert.Empty(Pointer());

        // A pointer press leaves the pressed thing the ring's, unseen: Enter still waits for Tab.
        Vector3 s = Rt.Camera.WorldToScreen(Vector3.Zero);
        Rt.Input.SetPointerPosition(new Vector2(s.X, s.Y));
        Rt.Input.SetPointerHeld(true);
        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
        _log.Clear();
        Tap(Key.Enter);
        _world.Frames(1);
        Assert.Empty(Pointer());
        Assert.False(Keys.RingShown);
    }

    [Fact]
    public void Arrows_and_escape_reach_the_scene_unless_something_is_carried()
    {
        var seen = new List<string>();
        // Stands in for scene code that polls the keys on update. It has an event list of its own,
        // so nothing it logs mixes with the card's events.
        var watcher = new Probe { Tag = "w", Events = [], OnUpdate = p => Note(p.Rt.Input, seen) };
        var card = new Carriable();
        SceneObject slot = At(World.Obj("slot", new BoxCollider2D()), 3, 0);
        card.Spots.Add(slot);
        Build(Pad("card", -3, 0, card), slot, World.Obj("watcher", watcher));
        Tap(Key.Tab);
        Tap(Key.Left);
        Tap(Key.Escape);
        // With nothing carried, the arrow and Escape pass through to the scene even though the
        // ring is shown.
        Assert.Equal(["Left", "Escape"], seen);

        seen.Clear();
        Tap(Key.Enter);
        // Enter on a carriable object picks it up and moves the ring to its only spot. From here
        // the keys belong to the carry: the scene sees none of them, and Escape ends it with a
        // cancelled release and no click.
        Assert.Same(Rt.Find("card"), Keys.Carried);
        Assert.Same(slot, Keys.Ring);
        Tap(Key.Left);
        Tap(Key.Up);
        Tap(Key.Escape);
        Assert.Empty(seen);
        Assert.Null(Keys.Carried);
        Assert.Equal(["card.down", "card.up:cancelled"], Pointer().Where(e => !e.EndsWith(".held", StringComparison.Ordinal)));

        static void Note(InputState input, List<string> seen)
        {
            foreach (Key k in new[] { Key.Left, Key.Up, Key.Escape })
            {
                if (input.KeyWentDown(k))
                {
                    seen.Add(k.ToString());
                }
            }
        }
    }

    [Fact]
    public void A_carried_thing_is_led_to_the_spot_and_let_go_there_only_once_the_physics_saw_it_over_it()
    {
        var card = new Carriable();
        SceneObject left = At(World.Obj("left", new BoxCollider2D()), -1, -3);
        SceneObject right = At(World.Obj("right", new BoxCollider2D()), 4, -3);
        // The spots are added right one first, so landing on the left one shows that they are
        // sorted by position and not by list order.
        card.Spots.AddRange([right, left]);
        SceneObject cardObj = Pad("card", -4, 2, card);
        Build(cardObj, left, right);
        Tap(Key.Tab);
        Tap(Key.Enter);

        // Spots in reading order, then the arrows go that way.
        Assert.Same(left, Keys.Ring);
        Tap(Key.Right);
        Assert.Same(right, Keys.Ring);
        // There is no spot further right, so the ring stays where it is and does not wrap as Tab
        // does.
        Tap(Key.Right);
        Assert.Same(right, Keys.Ring);
        Tap(Key.Enter);
        // Enter only asks for the drop. The card is still on its way, so it stays carried until it
        // has reached the spot.
        Assert.NotNull(Keys.Carried);
        // The limit of 60 frames makes a drop that never happens fail at the check below instead
        // of looping for ever.
        for (int i = 0; i < 60 && Keys.Carried is not null; i++)
        {
            _world.Frames(1);
        }

        Assert.Null(Keys.Carried);
        Assert.InRange(Vector3.Distance(right.Transform.Position, cardObj.Transform.Position), 0f, 1f);
        Assert.Equal("card.up:carried", Pointer().Last());
        // The stay entry proves that the physics reported the overlap with the spot, which game
        // code may need in order to accept the drop.
        Assert.Contains("card.stay:right", _log);
    }

    [Fact]
    public void A_pointer_press_while_carrying_puts_the_thing_back_before_the_press_goes_on()
    {
        var card = new Carriable();
        SceneObject slot = At(World.Obj("slot", new BoxCollider2D()), 3, 0);
        card.Spots.Add(slot);
        Build(Pad("card", -3, 0, card), Pad("other", 0, -3), slot);
        Tap(Key.Tab);
        Tap(Key.Enter);
        _log.Clear();

        Vector3 s = Rt.Camera.WorldToScreen(new Vector3(0, -3, 0));
        Rt.Input.SetPointerPosition(new Vector2(s.X, s.Y));
        Rt.Input.SetPointerHeld(true);
        _world.Frames(1);
        // The order matters: the carried card is released as cancelled first, and only then does
        // the pressed object get its down. The pointer also hides the ring. No up follows for
        // "other", because the pointer is still held.
        Assert.Equal(["card.up:cancelled", "other.down"], Pointer());
        Assert.Null(Keys.Carried);
        Assert.False(Keys.RingShown);
    }

    [Fact]
    public void Tab_from_an_input_field_goes_on_to_buttons_and_back_into_the_field()
    {
        var field = new InputField { Size = new(4, 1) };
        Build(At(World.Obj("field", field), 0, 2), Pad("pad", 0, -2));
        Tap(Key.Tab);
        Assert.True(field.IsFocused);
        Rt.Input.AddTypedText("12");
        _world.Frames(1);
        Tap(Key.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("pad", Keys.Ring!.Name);
        // Space presses the pad and must not be typed into the field that has just lost the focus.
        // Tab then wraps back to the field, where the 3 is added after "12".
        Tap(Key.Space);
        Assert.Equal("12", field.Text);
        Tap(Key.Tab);
        Assert.True(field.IsFocused);
        Rt.Input.AddTypedText("3");
        _world.Frames(1);
        Assert.Equal("123", field.Text);
    }

    /// <summary>
    /// Compares a draw without the ring to one with it. The earlier calls must be unchanged and in
    /// front, even though the sprite has a raised draw order. The extra four set the view's clip,
    /// stroke twice and end the clip, so a ring in a clipped view cannot spill out of it.
    /// </summary>
    [Fact]
    public void The_ring_is_drawn_last_around_its_object_and_clipped_as_the_object_is()
    {
        var view = new UiRect { Size = new(4, 4), Clip = true, PointerFilter = PointerFilter.Pass };
        SceneObject box = At(World.Obj("view", view), 0, 0);
        World.Under(box, At(World.Obj("pad", new Button { Size = new(2, 1) }, new Sprite { Order = 5 }), 0, 0));
        Build(box);
        var renderer = new RecordingRenderer { Record = true };
        Rt.Draw(renderer, 1280, 720);
        string[] before = [.. renderer.Calls];

        Tap(Key.Tab);
        Rt.Draw(renderer, 1280, 720);
        string[] after = [.. renderer.Calls];
        Assert.Equal(before, after[..before.Length]);
        string[] ring = after[before.Length..];
        Assert.Equal(4, ring.Length);
        RectF clip = view.ScreenRect(Rt.Camera);
        Assert.Equal($"clip {clip}", ring[0]);
        Assert.StartsWith("stroke", ring[1], StringComparison.Ordinal);
        Assert.StartsWith("stroke", ring[2], StringComparison.Ordinal);
        Assert.Equal("noclip", ring[3]);
    }

    [Fact]
    public void The_hover_mark_is_on_what_can_be_pressed_and_on_the_spot_under_a_carried_thing()
    {
        var card = new Carriable();
        SceneObject slot = At(World.Obj("slot", new BoxCollider2D { Size = new(2, 2) }), 3, 0);
        card.Spots.Add(slot);
        // "plain" has a collider and a picture but nothing that takes a press, so hovering over it
        // must give no mark.
        Build(Pad("card", -3, 0, card), At(World.Obj("plain", new BoxCollider2D(), new Sprite()), 0, 3), slot);

        Move(-3, 0, held: false);
        Assert.Equal("card", Keys.HoverMark?.Name);
        Move(0, 3, held: false);
        Assert.Null(Keys.HoverMark);
        // From here the pointer stays down and drags the card. The slot spans x 2 to 4, so at (0,
        // 0) there is no mark and at (3, 0) the slot gets it.
        Move(-3, 0, held: true);
        Move(0, 0, held: true);
        Assert.Null(Keys.HoverMark);
        Move(3, 0, held: true);
        Assert.Same(slot, Keys.HoverMark);

        // The spot's mark goes beneath the carried card's picture (drawn first here), the card's outline over all.
        var renderer = new RecordingRenderer { Record = true };
        Rt.Draw(renderer, 1280, 720);
        // Keeps only the first word of each call and drops both clip and noclip. The slot has no
        // picture, so the two rects are the card and "plain"; the strokes before them mark the
        // slot, and those after them outline the card.
        string[] calls = [.. renderer.Calls.Where(c => !c.Contains("clip", StringComparison.Ordinal)).Select(c => c.Split(' ')[0])];
        Assert.Equal(["stroke", "stroke", "rect", "rect", "stroke", "stroke"], calls);

        void Move(float x, float y, bool held)
        {
            Vector3 s = Rt.Camera.WorldToScreen(new Vector3(x, y, 0));
            Rt.Input.SetPointerPosition(new Vector2(s.X, s.Y));
            Rt.Input.SetPointerHeld(held);
            _world.Frames(1);
        }
    }

    [Fact]
    public void Steady_frames_with_the_ring_shown_and_a_thing_carried_allocate_nothing()
    {
        // No probes here: they log every frame.
        var card = new Carriable();
        SceneObject slot = At(World.Obj("slot", new BoxCollider2D()), 3, 0);
        card.Spots.Add(slot);
        Build(At(World.Obj("card", new BoxCollider2D(), new Sprite(), card), -3, 0), At(World.Obj("other", new Button()), 0, -3), slot);
        var renderer = new RecordingRenderer();
        Tap(Key.Tab);
        Tap(Key.Enter);
        // These frames let buffers grow and first-use work finish, so that the measured frames
        // show only the steady cost.
        for (int i = 0; i < 40; i++)
        {
            _world.Frames(1);
            Rt.Draw(renderer, 1280, 720);
        }

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Rt.Frame(0.02f);
            Rt.Draw(renderer, 1280, 720);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check the test could pass with nothing carried and so measure the wrong
        // state. It comes after the byte count is taken, so it adds nothing to it.
        Assert.NotNull(Keys.Carried);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Leaves out per-frame, overlap, enter and exit entries, whose number depends on how many
    /// frames ran or where things lie. Down, held, up and click remain, in order.
    /// </summary>
    private string[] Pointer() =>
        [.. _log.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal) && !e.Contains(".stay:", StringComparison.Ordinal)
            && !e.EndsWith(".enter", StringComparison.Ordinal) && !e.EndsWith(".exit", StringComparison.Ordinal))];

    /// <summary>A click switches <see cref="Target"/> on or off.</summary>
    private sealed class Toggle : Component
    {
        /// <summary>
        /// Must be set before the first click, which uses it without a null check.
        /// </summary>
        public SceneObject? Target;

        protected internal override void PointerClick(PointerEvent e) => Target!.SetActive(!Target.ActiveSelf);
    }

    /// <summary>A thing to carry that names its spots and says how each press of it ended.</summary>
    private sealed class Carriable : Component, IKeyboardCarry
    {
        public List<SceneObject> Spots { get; } = [];

        /// <summary>
        /// Adds to the caller's list in the order the test chose; putting the spots in reading
        /// order is left to the focus system.
        /// </summary>
        public void DropSpots(List<SceneObject> spots) => spots.AddRange(Spots);

        /// <summary>
        /// Moves 30 percent of the remaining way to the pointer in each held event: 10 units away
        /// becomes 7, then 4.9. The card therefore trails behind, which is what makes the drop test
        /// wait for it to arrive.
        /// </summary>
        protected internal override void PointerHeld(PointerEvent e)
        {
            Vector3 w = MainCamera.ScreenToWorld(new Vector3(e.Position, 0));
            Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(w.X, w.Y, 0), 0.3f);
        }

        protected internal override void PointerDown(PointerEvent e) => e.Use();

        /// <summary>
        /// Adds the outcome to the newest log entry, turning "card.up" into "card.up:carried". This
        /// relies on the probe having logged the release already, which holds because Pad puts the
        /// probe ahead of this component. Cancelled wins if both flags are set, a plain release is
        /// left as it is, and a card without a probe is skipped.
        /// </summary>
        protected internal override void PointerUp(PointerEvent e)
        {
            if (Object.GetComponent<Probe>() is { } p && (e.Cancelled || e.Dragging))
            {
                p.Events[^1] = p.Events[^1] + (e.Cancelled ? ":cancelled" : ":carried");
            }
        }
    }
}
