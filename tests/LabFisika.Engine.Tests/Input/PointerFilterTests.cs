/*
 * Presses on a UI element or collider stacked over other objects and reads from the probes' log
 * who was told. Probes made with uses: false leave the press unused, which lets it travel on as
 * far as the filters allow. Two tables drive the theories, one for explicit filters and one for
 * each element type's default. The last test reads the filters from scene JSON without any pointer
 * input.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Input;

/// <summary>Stop, pass and ignore on UI elements and colliders: who is told of a press that nobody uses.</summary>
public class PointerFilterTests
{
    private readonly PointerStage _s = new();

    /// <summary>
    /// Collider rows carry raycastTarget true only to fill the column; the collider case does not
    /// read it.
    /// </summary>
    public static TheoryData<string, PointerFilter, bool, string> Table => new()
    {
        // kind, filter, raycastTarget, who hears an unused press (self, its parent, the collider below)
        { "ui", PointerFilter.Stop, true, "self" },
        { "ui", PointerFilter.Pass, true, "self parent below" },
        { "ui", PointerFilter.Ignore, true, "below" },
        { "ui", PointerFilter.Stop, false, "below" },
        { "ui", PointerFilter.Pass, false, "below" },
        { "collider", PointerFilter.Stop, true, "self" },
        { "collider", PointerFilter.Pass, true, "self parent below" },
        { "collider", PointerFilter.Ignore, true, "below" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void An_unused_press_goes_where_the_filter_of_what_was_hit_lets_it(string kind, PointerFilter filter, bool raycastTarget, string heard)
    {
        // Only self has a shape to hit, so the parent can hear the press only by bubbling. The
        // collider variant gets a sprite at order 5 to be drawn above the card "below".
        SceneObject self = kind == "ui"
            ? World.Obj("self", new UiRect { Size = new(2, 2), PointerFilter = filter, RaycastTarget = raycastTarget }, _s.Probe("self", uses: false))
            : World.Obj("self", new BoxCollider2D { Size = new(2, 2), PointerFilter = filter }, new Sprite { Order = 5 }, _s.Probe("self", uses: false));
        SceneObject parent = World.Obj("parent", _s.Probe("parent", uses: false));
        World.Under(parent, self);
        _s.Build(_s.Card("below", 0, uses: false), parent);

        _s.Press(_s.ScreenOf(0));
        string[] told = [.. _s.Log.Where(e => e.EndsWith(".down", StringComparison.Ordinal)).Select(e => e[..^".down".Length])];
        // The log order is compared too: "self parent below" means the press bubbles up through
        // the parents before it falls to the world.
        Assert.Equal(heard.Split(' '), told);
    }

    [Fact]
    public void A_press_passed_on_to_the_world_is_owned_by_the_collider_that_used_it()
    {
        SceneObject hitArea = World.Obj("area", new UiRect { Size = new(2, 2) }, _s.Probe("area", uses: false));
        _s.Build(_s.Card("card", 0), hitArea);
        Vector2 at = _s.ScreenOf(0);
        // The pointer shifts by 2 during the press, which gives the card a held event yet is small
        // enough to remain a click.
        _s.Press(at, at + new Vector2(2, 0));
        Assert.Equal(["card.down", "card.held", "card.up", "card.click"], _s.Of("card").Where(e => !e.EndsWith("enter", StringComparison.Ordinal)));
        // The area hears the down because it was hit first, but held, up and click go only to the
        // card that used the press.
        Assert.Equal(["area.down"], _s.Of("area").Where(e => !e.EndsWith("enter", StringComparison.Ordinal)));
    }

    public static TheoryData<string, bool> Defaults => new()
    {
        // element over a collider, and whether an unused press reaches the collider
        { "ui_image", true },
        { "ui_rect", true },
        { "button", false },
        { "input_field", false },
        { "scrollbar", false },
        { "scroll_view", false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Decorative_elements_let_a_press_through_by_default_and_widgets_stop_it(string type, bool through)
    {
        // The last arm serves "scroll_view", and would also take any name not listed above it.
        UiElement element = type switch
        {
            "ui_image" => new UiImage(),
            "ui_rect" => new UiRect(),
            "button" => new Button(),
            "input_field" => new InputField(),
            "scrollbar" => new Scrollbar(),
            _ => new ScrollView(),
        };
        element.Size = new Vector2(2, 2);
        _s.Build(_s.Card("below", 0), World.Obj("element", element));
        _s.Press(_s.ScreenOf(0));
        Assert.Equal(through, _s.Log.Contains("below.down"));
    }

    [Fact]
    public void An_ignoring_element_lets_its_children_be_hit_and_what_lies_under_it_elsewhere()
    {
        // No filter is set: an image ignores the pointer by default, and this applies to the image
        // itself, not to its children.
        SceneObject panel = World.Obj("panel", new UiImage { Size = new(6, 6) }, _s.Probe("panel", uses: false));
        World.Under(panel, World.Obj("button", new Button { Size = new(1, 1) }, _s.Probe("btn", uses: false)));
        _s.Build(_s.Card("below", 2), panel);

        _s.Press(_s.ScreenOf(0));
        Assert.Contains("btn.click", _s.Log);
        Assert.DoesNotContain("below.down", _s.Log);

        _s.Log.Clear();
        // Position 2 is inside the 6-wide panel but outside the 1-wide button, so only the panel
        // lies over the card there.
        _s.Press(_s.ScreenOf(2));
        Assert.Contains("below.click", _s.Log);
        // Enter and exit are excepted because the panel is the button's parent and so belongs to
        // the hover chain.
        Assert.DoesNotContain(_s.Pointer, e => e.StartsWith("panel.", StringComparison.Ordinal) && !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stopping_panel_over_the_window_blocks_every_press_hover_and_wheel_below_it()
    {
        (ScrollView view, _) = _s.ScrollWithButton();
        SceneObject card = _s.Card("card", 0);
        _s.Rt.Attach(card, null);
        // The size covers the whole window and order 50 puts the panel over the scroll view and
        // the card.
        _s.Rt.Attach(World.Obj("modal", new UiImage { Size = new(100, 100), Order = 50, PointerFilter = PointerFilter.Stop }, _s.Probe("modal", uses: false)), null);
        _s.Frame();
        // Drops what was logged during set-up, so the assertions see only events from after the
        // panel was in place.
        _s.Log.Clear();

        Vector2 at = _s.ScreenOf(0);
        _s.Frame(at + new Vector2(1, 1), false);
        // Dragging 40 to the left would scroll the view horizontally if the press got through; the
        // position of 0 checked below shows that it did not.
        _s.Press(at, at - new Vector2(40, 0));
        _s.Wheel(at, -3);
        _s.Rt.Input.SetButtonHeld(PointerButton.Secondary, true);
        // The secondary button needs one frame while held and one after release for both changes
        // to be noticed.
        _s.Frame();
        _s.Rt.Input.SetButtonHeld(PointerButton.Secondary, false);
        _s.Frame();

        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        Assert.All(_s.Pointer, e => Assert.StartsWith("modal.", e));
        // Assert.All also passes on an empty list, so these two lines prove that the panel did
        // receive the press and the wheel.
        Assert.Contains("modal.down", _s.Log);
        Assert.Contains("modal.scroll:Middle", _s.Log);
    }

    [Fact]
    public void Scene_files_name_the_filter_pointerFilter_and_raycastTarget_off_still_means_ignore()
    {
        SceneContent scene = Build(Objects(
            """{ "name": "modal", "components": [ { "type": "ui_image", "pointerFilter": "stop" } ] }""",
            """{ "name": "area", "components": [ { "type": "box_collider_2d", "pointerFilter": "ignore" } ] }""",
            """{ "name": "tombol", "components": [ { "type": "button", "pointerFilter": "pass", "raycastTarget": false } ] }""",
            """{ "name": "gambar", "components": [ { "type": "ui_image" } ] }"""));
        Assert.Equal(PointerFilter.Stop, scene.Roots[0].Require<UiImage>().EffectiveFilter);
        Assert.Equal(PointerFilter.Ignore, scene.Roots[1].Require<BoxCollider2D>().PointerFilter);
        // raycastTarget false wins over the explicit "pass". UI elements are checked through
        // EffectiveFilter, which combines the two settings and fills in the type's default when no
        // filter is named, as for the last object.
        Assert.Equal(PointerFilter.Ignore, scene.Roots[2].Require<Button>().EffectiveFilter);
        Assert.Equal(PointerFilter.Ignore, scene.Roots[3].Require<UiImage>().EffectiveFilter);
    }
}
