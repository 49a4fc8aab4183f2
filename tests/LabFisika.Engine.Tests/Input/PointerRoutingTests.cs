/*
 * Checks how pointer input reaches scene objects: which one takes a press, who hears its later
 * events, when a release is a click, and how hover, dragging, the wheel and clipping fit in. A
 * test builds a scene with Build, sets the pointer through Frame or Rt.Input, and runs a frame, in
 * which the input becomes events. Probes on the objects write these to the shared _log as
 * "tag.event", with ":Secondary" or ":Middle" added for those buttons, and the assertions read
 * that list.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

public class PointerRoutingTests
{
    /// <summary>
    /// The probes hold this very list, so it is cleared between steps and not replaced.
    /// </summary>
    private readonly List<string> _log = [];
    /// <summary>
    /// Set by Build, which must run before Rt, ScreenOf or Frame is used.
    /// </summary>
    private World _world = null!;

    private SceneRuntime Rt => _world.Runtime;

    /// <summary>
    /// A frame runs before the log is cleared, so that events from starting the scene are not taken
    /// for the test's own. A second call within a test starts a new world.
    /// </summary>
    private void Build(params SceneObject[] roots)
    {
        _world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        _world.Frames(1);
        _log.Clear();
    }

    /// <summary>
    /// The box spans x − 1 to x + 1, so targets at 0 and 5 leave a gap from 1 to 4. With uses false
    /// the probe logs a press but leaves it to bubble to the parent.
    /// </summary>
    private SceneObject Target(string tag, float x, int order = 0, float z = 0, bool uses = true) =>
        Place(World.Obj(tag, new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = order }, new Probe { Tag = tag, Events = _log, Uses = uses }), x, z);

    private static SceneObject Place(SceneObject o, float x, float z = 0)
    {
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        return o;
    }

    private Vector2 ScreenOf(float x, float y = 0) => Project(new Vector3(x, y, 0));

    private Vector2 Project(Vector3 world)
    {
        Vector3 s = Rt.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The position goes in before the button, so a press lands at the new place. The button stays
    /// as it was left until a later call changes it.
    /// </summary>
    private void Frame(Vector2 pointer, bool held)
    {
        Rt.Input.SetPointerPosition(pointer);
        Rt.Input.SetPointerHeld(held);
        _world.Frames(1);
    }

    /// <summary>
    /// Contains, not EndsWith, lets suffixed events such as "a.down:Secondary" through; hover and
    /// drag events are left out.
    /// </summary>
    private IEnumerable<string> Presses() =>
        _log.Where(e => e.Contains(".down", StringComparison.Ordinal) || e.Contains(".held", StringComparison.Ordinal)
            || e.Contains(".up", StringComparison.Ordinal) || e.Contains(".click", StringComparison.Ordinal));

    /// <summary>
    /// The pointer is over nothing at 3 and over b at 5, yet the events go to a, which took the
    /// press. There is no click, as the release is not on a.
    /// </summary>
    [Fact]
    public void A_press_is_held_on_later_frames_and_released_wherever_the_pointer_is()
    {
        Build(Target("a", 0), Target("b", 5));
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(3), true);
        Frame(ScreenOf(5), true);
        Frame(ScreenOf(5), false);
        Assert.Equal(["a.down", "a.held", "a.held", "a.up"], Presses());
    }

    [Fact]
    public void The_topmost_collider_takes_the_press_by_order_then_nearer_z_then_hierarchy()
    {
        // The boxes overlap from −0.5 to 1 and 0.2 lies in both, so order decides. In the second
        // scene the orders are equal and the smaller z is the nearer one.
        Build(Target("low", 0, order: 0), Target("high", 0.5f, order: 1));
        Frame(ScreenOf(0.2f), true);
        Frame(ScreenOf(0.2f), false);
        Assert.Contains("high.down", _log);
        Assert.DoesNotContain("low.down", _log);

        _log.Clear();
        Build(Target("far", 0, z: 1), Target("near", 0, z: -1), Target("later", 0, z: 1));
        Frame(ScreenOf(0), true);
        Assert.Equal(["near.down"], _log.Where(e => e.EndsWith(".down", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Of two presses on the button, one is released on it and one at 4, beyond its edge at 1,
    /// which makes one click. The collider at the same spot must hear no press.
    /// </summary>
    [Fact]
    public void A_ui_element_is_hit_before_a_collider_and_clicks_only_when_released_on_it()
    {
        SceneObject button = World.Obj("button", new Button { Size = new(2, 2) }, new Probe { Tag = "ui", Events = _log });
        Build(Target("under", 0), button);
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(0), false);
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(4), false);
        Assert.Equal(1, _log.Count(e => e == "ui.click"));
        Assert.DoesNotContain("under.down", _log);
    }

    /// <summary>
    /// By the time the frame runs the button is up again, so reading its state alone would miss the
    /// tap: presses and releases have to be kept until a frame deals with them.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_click()
    {
        Build(Target("a", 0));
        Rt.Input.SetPointerPosition(ScreenOf(0));
        Rt.Input.SetPointerHeld(true);
        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
        Assert.Equal(["a.down", "a.up", "a.click"], Presses());

        // Taps between frames are each a click, however many come in before the frame (a busy
        // frame behind 20 zero-length clicks).
        foreach (int taps in new[] { 2, 20 })
        {
            _log.Clear();
            for (int i = 0; i < taps; i++)
            {
                Rt.Input.SetPointerHeld(true);
                Rt.Input.SetPointerHeld(false);
            }

            _world.Frames(1);
            Assert.Equal(taps, _log.Count(e => e == "a.click"));
        }
    }

    /// <summary>
    /// The parent has no collider and is reached through its child. Once it uses the press, held,
    /// up and click go to it alone; the child hears just the down.
    /// </summary>
    [Fact]
    public void An_unused_press_bubbles_to_the_parent_which_then_owns_it_until_release()
    {
        SceneObject parent = World.Obj("parent", new Probe { Tag = "parent", Events = _log });
        SceneObject child = World.Under(parent, Target("child", 0, uses: false));
        Build(parent);
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(0.1f), true);
        Frame(ScreenOf(0.1f), false);
        Assert.Equal(["child.down", "parent.down", "parent.held", "parent.up", "parent.click"], Presses());
        Assert.NotNull(child);
    }

    [Fact]
    public void A_used_press_goes_no_further_than_the_child()
    {
        SceneObject parent = World.Obj("parent", new Probe { Tag = "parent", Events = _log });
        World.Under(parent, Target("child", 0));
        Build(parent);
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(0), false);
        Assert.Equal(["child.down", "child.up", "child.click"], Presses());
    }

    [Fact]
    public void The_secondary_button_is_told_apart_and_never_starts_a_drag()
    {
        Build(Target("a", 0));
        Rt.Input.SetPointerPosition(ScreenOf(0));
        Rt.Input.SetButtonHeld(PointerButton.Secondary, true);
        _world.Frames(1);
        Rt.Input.SetPointerPosition(ScreenOf(1));
        _world.Frames(1);
        Rt.Input.SetButtonHeld(PointerButton.Secondary, false);
        _world.Frames(1);
        Assert.Equal(["a.down:Secondary", "a.held:Secondary", "a.up:Secondary", "a.click:Secondary"], Presses());
        Assert.DoesNotContain(_log, e => e.Contains("drag", StringComparison.Ordinal));
    }

    /// <summary>
    /// The probe hears the click of all three buttons, while OnClick calls sink.Take, found by
    /// name, for the primary one only, hence one entry in Got or none.
    /// </summary>
    [Theory]
    [InlineData(PointerButton.Primary, "b.click", 1)]
    [InlineData(PointerButton.Secondary, "b.click:Secondary", 0)]
    [InlineData(PointerButton.Middle, "b.click:Middle", 0)]
    public void A_ui_click_carries_its_button_and_a_button_runs_its_calls_on_the_primary_one_only(PointerButton button, string told, int calls)
    {
        var ui = new Button { Size = new(2, 2) };
        var sink = new KeyInputTests.SubmitSink();
        SceneObject b = World.Obj("b", ui, sink, new Probe { Tag = "b", Events = _log, Uses = false });
        ui.OnClick.Add(new DesignerCall { Target = b, ComponentType = typeof(KeyInputTests.SubmitSink), Method = nameof(sink.Take), Argument = "klik" });
        Build(b);
        Rt.Input.SetPointerPosition(ScreenOf(0));
        Rt.Input.SetButtonHeld(button, true);
        _world.Frames(1);
        Rt.Input.SetButtonHeld(button, false);
        _world.Frames(1);
        Assert.Contains(told, _log);
        Assert.Equal(calls, sink.Got.Count);
    }

    /// <summary>
    /// The exit from one object comes before the entry to the next; at 9 the pointer is over
    /// nothing, which gives an exit alone.
    /// </summary>
    [Fact]
    public void Hover_enters_and_exits_as_the_pointer_moves_over_objects()
    {
        Build(Target("a", 0), Target("b", 5));
        Frame(ScreenOf(0), false);
        Frame(ScreenOf(5), false);
        Frame(ScreenOf(9), false);
        Assert.Equal(["a.enter", "a.exit", "b.enter", "b.exit"], _log.Where(e => e.EndsWith("enter", StringComparison.Ordinal) || e.EndsWith("exit", StringComparison.Ordinal)));
    }

    /// <summary>A scroll view 4 wide showing content 12 wide, with a button on the content.</summary>
    private (ScrollView View, SceneObject Content, SceneObject Button) ScrollScene()
    {
        // The content is centred at 4 and spans −2 to 10, so its left edge meets that of the view,
        // which spans −2 to 2. The scroll position therefore starts at 0, with 12 − 4 = 8 units to
        // go.
        var view = new ScrollView { Size = new(4, 2), Vertical = false };
        SceneObject viewObj = World.Obj("view", view);
        SceneObject content = World.Under(viewObj, World.Obj("content", new UiRect { Size = new(12, 2), RaycastTarget = false }));
        content.Transform.LocalPosition = new Vector3(4, 0, 0);
        SceneObject button = World.Under(content, World.Obj("button", new Button { Size = new(1, 1) }, new Probe { Tag = "btn", Events = _log, Uses = false }));
        // This is a world position, set after the content has been moved; set earlier, the button
        // would shift along with the content.
        button.Transform.Position = Vector3.Zero;
        view.Content = content;
        Build(viewObj);
        return (view, content, button);
    }

    [Fact]
    public void A_button_in_a_scroll_view_clicks_under_the_drag_threshold_and_scrolls_past_it()
    {
        (ScrollView view, _, SceneObject button) = ScrollScene();
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        Vector2 at = ScreenOf(0);

        Frame(at, true);
        Frame(at + new Vector2(PointerRouterThreshold / 2, 0), true);
        Frame(at + new Vector2(PointerRouterThreshold / 2, 0), false);
        Assert.Contains("btn.click", _log);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);

        _log.Clear();
        Vector3 before = button.Transform.Position;
        Frame(at, true);
        // 5 pixels are still under the threshold and 20 are past it; from then on the press
        // scrolls the view and may no longer end in a click.
        Frame(at - new Vector2(5, 0), true);
        Frame(at - new Vector2(20, 0), true);
        Frame(at - new Vector2(80, 0), true);
        Frame(at - new Vector2(80, 0), false);
        Assert.DoesNotContain("btn.click", _log);
        Assert.True(view.HorizontalNormalizedPosition > 0f);
        float ppu = Rt.Camera.PixelsPerUnit;
        // The content follows the pointer over the whole 80 pixels from where the press began,
        // including the part before the threshold was passed.
        Assert.Equal(before.X - (80 / ppu), button.Transform.Position.X, 3);
    }

    /// <summary>
    /// In screen pixels. Half of it must stay below the distance at which a drag starts, and the 20
    /// pixels used above must lie beyond it.
    /// </summary>
    private const float PointerRouterThreshold = 8f;

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_positions_stay_within_0_to_1()
    {
        (ScrollView view, _, _) = ScrollScene();
        // The view does not scroll vertically, so a vertical wheel step moves it sideways, towards
        // 1 when negative. A hundred more steps run into the end, and the setter clamps too: −3
        // becomes 0 and 7 becomes 1.
        Rt.Input.SetPointerPosition(ScreenOf(1));
        Rt.Input.AddWheel(new Vector2(0, -1));
        _world.Frames(1);
        Assert.True(view.HorizontalNormalizedPosition > 0f);

        for (int i = 0; i < 100; i++)
        {
            Rt.Input.AddWheel(new Vector2(0, -1));
            _world.Frames(1);
        }

        Assert.Equal(1f, view.HorizontalNormalizedPosition);
        view.HorizontalNormalizedPosition = -3f;
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        view.HorizontalNormalizedPosition = 7f;
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Content_outside_the_clip_is_neither_hit_nor_drawn()
    {
        (ScrollView view, SceneObject content, _) = ScrollScene();

        // A target on the content, 5 units right: outside the 4-wide viewport.
        SceneObject hidden = World.Obj("hidden", new Button { Size = new(1, 1) }, new Sprite(), new Probe { Tag = "hidden", Events = _log });
        Rt.Attach(hidden, content.Transform);
        hidden.Transform.Position = new Vector3(5, 0, 0);
        _world.Frames(1);
        Frame(ScreenOf(5), true);
        Frame(ScreenOf(5), false);
        Assert.DoesNotContain("hidden.down", _log);

        var renderer = new RecordingRenderer { Record = true };
        Rt.Draw(renderer, 1280, 720);
        Assert.Contains(renderer.Calls, c => c.StartsWith("clip", StringComparison.Ordinal));
        // The clip has to be lifted once the view is drawn, or it would cut off whatever is drawn
        // next.
        Assert.Equal("noclip", renderer.Calls[^1]);

        // Scrolled into view, it is hit.
        view.HorizontalNormalizedPosition = 0.5f;
        // Half of the 8 units moves the content 4 to the left, so the target goes from 5 to 1,
        // inside the view. The press is aimed at the position read after this frame.
        _world.Frames(1);
        Vector3 now = hidden.Transform.Position;
        Frame(Project(now), true);
        Frame(Project(now), false);
        Assert.Contains("hidden.down", _log);
    }

    /// <summary>
    /// Both sprites of an object have the same order, so a sort that is not stable could swap them.
    /// Forty objects give 80 sprites, more than .NET's sort leaves to insertion sort, which would
    /// keep ties in place by itself.
    /// </summary>
    [Fact]
    public void Two_renderers_on_one_object_draw_in_component_order_every_frame()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            objects.Add(World.Obj($"o{i}", new Sprite { Color = new Color(1, 0, 0) }, new Sprite { Color = new Color(0, 0, 1) }));
        }

        Build([.. objects]);
        var renderer = new RecordingRenderer { Record = true };
        for (int frame = 0; frame < 5; frame++)
        {
            Rt.Draw(renderer, 1280, 720);
            List<string> rects = [.. renderer.Calls.Where(c => c.StartsWith("rect", StringComparison.Ordinal))];
            for (int i = 0; i < rects.Count; i += 2)
            {
                // Each pair must be red, then blue, so the later component ends up on top; five
                // frames show that the order does not flicker.
                Assert.EndsWith("#ff0000ff", rects[i]);
                Assert.EndsWith("#0000ffff", rects[i + 1]);
            }
        }
    }
}
