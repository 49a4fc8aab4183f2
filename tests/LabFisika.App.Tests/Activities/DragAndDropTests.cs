/*
 * Drives the DragObjek component with simulated pointer input and checks where a dragged card ends
 * up, which object is its parent, what scale it has and which slot colliders are open. Scene
 * builds a new harness around one card, a right slot and a wrong slot; a test then steps it
 * through h.Drag, h.Frame and h.Frames and reads the card back with Card and Drag. The only shared
 * fields are read-only positions, so no test depends on another. Most expected numbers follow from
 * the values Scene gives the component, chiefly Backspeed 0.2, so changing those defaults breaks
 * assertions further down.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Activities;

public class DragAndDropTests
{
    private static readonly Vector3 Home = new(-4, 2, 0);
    private static readonly Vector3 RightSlot = new(4, -2, 0);
    private static readonly Vector3 WrongSlot = new(0, -2, 0);
    private static readonly Vector3 Empty = new(-4, -3, 0);

    // Straight above the right slot: the way there from the slot crosses no other slot.
    private static readonly Vector3 AboveRightSlot = new(4, 2, 0);

    /// <summary>
    /// Builds the scene with defaults that a test can override: tune runs after they are set and
    /// before the card is created, so its values win. By default both slots are named "pos", and
    /// tests that call h.Get("pos") expect the right one, which comes before the wrong one in the
    /// roots.
    /// </summary>
    private static Harness Scene(Action<DragObjek>? tune = null, bool withObjek = true, string rightName = "pos", bool decoratedSlot = false)
    {
        var catalog = new CodeSceneCatalog().Add("latihan", () =>
        {
            // The right slot alone has a circle, and it starts disabled, so a test that later
            // finds it enabled knows that lifting the card switched it on.
            SceneObject right = Harness.Obj(rightName, RightSlot, new BoxCollider2D { Size = new(1.5f, 1.5f) }, new CircleCollider2D { Radius = 0.75f, Enabled = false }, new Slot());
            SceneObject wrong = Harness.Obj("pos", WrongSlot, new BoxCollider2D { Size = new(1.5f, 1.5f) }, new Slot());
            var drag = new DragObjek
            {
                Backspeed = 0.2f,
                NewScaleDrag = new(1.25f, 1.25f, 1),
                NewScaleTempel = new(0.8f, 0.8f, 1),
                NewXTrans = 0.1f,
                NewYTrans = 0.2f,
                NewZTrans = -1,
                NiceDrag = true,
                Dragging = false,
                Target = [right],
            };
            tune?.Invoke(drag);
            SceneObject card = Harness.Obj("kartu", Home, new BoxCollider2D(), drag);
            List<SceneObject> roots = [card, right, wrong];
            if (withObjek)
            {
                SceneObject objek = Harness.Obj("objek", Vector3.Zero);
                Harness.Under(objek, card);
                // The card now hangs under objek, so objek takes its place among the roots. Objek
                // sits at the origin, so the card's local and world positions agree while it is
                // there, and tests may compare either with Home.
                roots[0] = objek;
            }

            if (decoratedSlot)
            {
                // Colliders that are no slots, under and over the right slot, one before it and one
                // after it in the scene, so whichever overlap the physics reports last is not the slot's.
                roots.Insert(1, Harness.Obj("meja", RightSlot, new BoxCollider2D { Size = new(3, 3) }));
                // The first insert moved the right slot to index 2, so index 3 puts the label
                // straight after it: objek, meja, right slot, label, wrong slot.
                roots.Insert(3, Harness.Obj("label", RightSlot + new Vector3(0.3f, 0, 0), new BoxCollider2D()));
            }

            return roots;
        });
        var h = new Harness(catalog, "latihan");
        h.Frame();
        return h;
    }

    /// <summary>
    /// Searches all objects by name because the card may be a root, a child of objek or a child of
    /// a slot, depending on what the test has done so far.
    /// </summary>
    private static SceneObject Card(Harness h) => h.Runtime.AllObjects().First(o => o.Name == "kartu");

    private static DragObjek Drag(Harness h) => Card(h).Require<DragObjek>();

    /// <summary>
    /// Compares by distance over all three axes together, because an eased value approaches its
    /// goal without necessarily hitting it exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_right_drop_parents_the_card_to_the_slot_glides_onto_its_resting_point_and_closes_the_slot()
    {
        Harness h = Scene();
        SceneObject slot = h.Get("pos");
        h.Drag(Home, RightSlot);
        Assert.Same(slot, Card(h).Parent);
        Assert.True(Drag(h).OnPos);
        // The slot's box is read only after one more frame, so the test requires it to be closed
        // by then and not within the drop itself.
        h.Frame();
        Assert.False(slot.Require<BoxCollider2D>().Enabled);

        h.Frames(60);
        // The resting point is the slot's (4, -2) plus NewXTrans 0.1 and NewYTrans 0.2, at depth
        // NewZTrans: (4.1, -1.8, -1).
        AssertNear(new Vector3(4.1f, -1.8f, -1f), Card(h).Transform.Position);
        AssertNear(new Vector3(0.8f, 0.8f, 1), Card(h).Transform.LocalScale);
    }

    [Theory]
    [InlineData("wrong slot")]
    [InlineData("empty space")]
    [InlineData("wrong slot then empty space")]
    public void A_wrong_drop_or_a_miss_glides_home_under_objek(string where)
    {
        Harness h = Scene();
        switch (where)
        {
            case "wrong slot":
                h.Drag(Home, WrongSlot);
                Assert.False(Drag(h).Benar);
                break;
            case "empty space":
                h.Drag(Home, Empty);
                break;
            default:
                h.Drag(Home, WrongSlot, holdFrames: 3);
                h.Frame(h.ScreenOf(Empty), true);
                h.Drag(Empty, Empty, moveFrames: 1, holdFrames: 5);
                break;
        }

        Assert.False(Drag(h).OnPos);
        Assert.Equal("objek", Card(h).Parent?.Name);
        // A card gliding home covers 0.2 of the remaining way per frame, so 120 frames leave
        // 0.8^120 of it, far below the tolerance.
        h.Frames(120);
        AssertNear(Home, Card(h).Transform.LocalPosition);
        AssertNear(Vector3.One, Card(h).Transform.LocalScale);
        // Both slots carry the name "pos" here, so this covers the right and the wrong one: a
        // failed drop may leave neither closed.
        Assert.All(h.Runtime.AllObjects().Where(o => o.Name == "pos"), s => Assert.True(s.Require<BoxCollider2D>().Enabled));
    }

    [Fact]
    public void A_card_pressed_where_the_pointer_has_left_by_the_frame_is_grabbed_where_the_press_went_down()
    {
        // A real press arrives with its own position; the frame may already see the pointer
        // elsewhere. The grab must be where the press went down, or the card rides off-centre.
        Harness h = Scene();
        // Press and move both happen before a frame is stepped. With NiceDrag on, the card keeps
        // its offset from the grab point; a grab taken at Empty would give an offset of (0, 5) and
        // carry the card to (4, 3), well off the slot.
        h.Runtime.Input.SetPointerPosition(h.ScreenOf(Home));
        h.Runtime.Input.SetPointerHeld(true);
        h.Runtime.Input.SetPointerPosition(h.ScreenOf(Empty));
        h.Frame();
        for (int i = 1; i <= 10; i++)
        {
            h.Frame(h.ScreenOf(Vector3.Lerp(Home, RightSlot, i / 10f)), true);
        }

        h.Frames(10);
        h.Frame(h.ScreenOf(RightSlot), false);
        Assert.Same(h.Get("pos"), Card(h).Parent);
    }

    [Fact]
    public void A_card_lifted_off_its_slot_and_dropped_on_a_wrong_slot_comes_home_under_objek()
    {
        Harness h = Scene();
        h.Drag(Home, RightSlot);
        h.Frames(60);
        SceneObject slot = h.Get("pos");
        // The card rests beside the slot's centre, not on it, so the next drag starts from the
        // position the card really has.
        Vector3 onSlot = Card(h).Transform.Position;

        h.Drag(onSlot, WrongSlot);
        Assert.True(slot.Require<CircleCollider2D>().Enabled, "lifting reopens the slot's circle");
        Assert.Equal("objek", Card(h).Parent?.Name);
        h.Frames(120);
        AssertNear(Home, Card(h).Transform.Position);
        h.Frame();
        Assert.True(slot.Require<BoxCollider2D>().Enabled, "the emptied slot takes drops again");
    }

    [Fact]
    public void A_placed_card_can_be_lifted_and_placed_again_and_stays_the_slots_child_while_carried()
    {
        Harness h = Scene();
        h.Drag(Home, RightSlot);
        h.Frames(60);
        SceneObject slot = h.Get("pos");
        Vector3 onSlot = Card(h).Transform.Position;
        h.Frame(h.ScreenOf(onSlot), true);
        // A move of 0.3 keeps the card's centre about 0.45 from the slot's, inside the circle's
        // radius of 0.75. The card is therefore carried without leaving the slot, which must stay
        // its parent with the box still closed.
        h.Frame(h.ScreenOf(onSlot + new Vector3(0.3f, 0, 0)), true);
        Assert.Same(slot, Card(h).Parent);
        Assert.False(slot.Require<BoxCollider2D>().Enabled);
        h.Frame(h.ScreenOf(onSlot), false);
        Assert.True(Drag(h).OnPos);
        Assert.Same(slot, Card(h).Parent);
    }

    [Fact]
    public void While_carried_the_scale_eases_at_three_times_backspeed_and_the_follow_speed_doubles_once_the_scale_reaches_its_two_decimals()
    {
        // With NiceDrag off the card centres on the pointer, so its position can be compared
        // directly with the pointer's goal.
        Harness h = Scene(d => d.NiceDrag = false);
        Vector3 goal = new(-1, 0, 0);
        h.Frame(h.ScreenOf(Home), true);
        var scales = new List<float>();
        bool reachedGoal = false;
        // Eight frames is only a cap, so that a card that never arrives fails the assertion
        // instead of looping forever.
        for (int i = 0; i < 8 && !reachedGoal; i++)
        {
            h.Frame(h.ScreenOf(goal), true);
            Vector3 p = Card(h).Transform.Position;
            scales.Add(Card(h).Transform.LocalScale.X);
            // Exact equality is deliberate: a step of 0.6 only narrows the gap, so landing
            // precisely on the goal shows that the doubled factor was clamped to 1.
            reachedGoal = p.X == goal.X && p.Y == goal.Y;
        }

        // 1 → 1.15 → 1.21 → 1.234 → 1.2436 → 1.24744: the fifth rounds to 1.25, where 6 × 0.2 clamps to 1.
        Assert.True(reachedGoal);
        Assert.Equal(5, scales.Count);
        // One step from 1 is 1 + 0.25 × 0.6 = 1.15, so the frame that pressed the card must not
        // have eased the scale already.
        Assert.Equal(1.15f, scales[0], 5);
        Assert.Equal(1.25, Math.Round(scales[^1], 2));
        Assert.NotEqual(1.25, Math.Round(scales[^2], 2));
        Assert.Equal(-2f, Card(h).Transform.Position.Z);
    }

    [Fact]
    public void A_dragged_scale_with_more_than_two_decimals_never_switches_to_the_fast_follow()
    {
        Harness h = Scene(d =>
        {
            d.NiceDrag = false;
            // A scale rounded to two decimals can be 1.25 or 1.26 but never 1.255, so the
            // condition for the fast follow is never met.
            d.NewScaleDrag = new(1.255f, 1.255f, 1);
            d.Backspeed = 0.3f;
        });
        Vector3 goal = new(-1, 0, 0);
        h.Frame(h.ScreenOf(Home), true);
        for (int i = 0; i < 6; i++)
        {
            float before = Card(h).Transform.Position.X;
            h.Frame(h.ScreenOf(goal), true);

            // 3 × 0.3 = 0.9 of the way each frame; 6 × 0.3 would clamp to a jump onto the goal.
            Assert.Equal(before + ((goal.X - before) * (0.3f * 3f)), Card(h).Transform.Position.X);
        }
    }

    [Fact]
    public void With_nice_drag_a_card_grabbed_at_its_edge_stays_grabbed_there_and_without_it_centres_on_the_pointer()
    {
        foreach (bool nice in new[] { true, false })
        {
            Harness h = Scene(d => d.NiceDrag = nice);
            // The offsets are in screen pixels. With NiceDrag the card should move by (200, 50)
            // from home; without it the card also takes up the grab offset and moves by (230, 60).
            Vector2 grab = h.ScreenOf(Home) + new Vector2(30, 10);
            Vector2 to = grab + new Vector2(200, 50);
            h.Frame(grab, true);
            for (int i = 0; i < 40; i++)
            {
                h.Frame(to, true);
            }

            Vector2 card = h.ScreenOf(Card(h).Transform.Position);
            Vector2 expected = nice ? to - new Vector2(30, 10) : to;
            Assert.True(Vector2.Distance(expected, card) < 0.5f, $"nice_drag={nice}: card at {card}, expected {expected}");
        }
    }

    [Fact]
    public void With_backspeed_zero_nothing_moves_or_grows()
    {
        // Every easing step is a multiple of Backspeed, so at zero each one adds nothing and the
        // comparisons can be exact.
        Harness h = Scene(d => d.Backspeed = 0);
        h.Drag(Home, RightSlot);
        h.Frames(20);
        Assert.Equal(Home, Card(h).Transform.Position);
        Assert.Equal(Vector3.One, Card(h).Transform.LocalScale);
    }

    [Fact]
    public void With_backspeed_a_third_or_more_a_right_drop_snaps_in_one_frame()
    {
        // A right drop eases at three times Backspeed, and 3 × 0.34 = 1.02 clamps to 1. The card
        // covers the whole way at once, so no frame is stepped between the drop and the
        // assertions.
        Harness h = Scene(d => d.Backspeed = 0.34f);
        h.Drag(Home, RightSlot);
        Assert.Equal(new Vector3(4.1f, -1.8f, -1f), Card(h).Transform.Position);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), Card(h).Transform.LocalScale);
    }

    [Fact]
    public void An_empty_target_list_makes_every_slot_wrong()
    {
        // The drop is the same as in the right-drop test; only the list differs, so the refusal
        // can come from nothing else.
        Harness h = Scene(d => d.Target = []);
        h.Drag(Home, RightSlot);
        Assert.False(Drag(h).OnPos);
        Assert.Equal("objek", Card(h).Parent?.Name);
    }

    [Fact]
    public void A_slot_in_the_target_list_is_right_whatever_its_name()
    {
        // Only the wrong slot is still called "pos" here, so a match by name would send the card
        // home.
        Harness h = Scene(rightName: "kotak");
        h.Drag(Home, RightSlot);
        Assert.Equal("kotak", Card(h).Parent?.Name);
    }

    [Fact]
    public void Overlaps_that_arrive_while_the_card_is_not_carried_change_nothing()
    {
        Harness h = Scene();
        Card(h).Transform.Position = WrongSlot;
        // Trans is the point an uncarried card glides to. Without moving it too, the card would
        // drift back to Home and leave the slot whose overlap is being tested.
        Drag(h).Trans = WrongSlot;
        h.Frames(5);
        Assert.False(Drag(h).OnPos);
        Assert.True(Drag(h).Benar);
        Assert.Null(Drag(h).TargetActive);
    }

    [Fact]
    public void Without_objek_a_miss_keeps_the_parent_and_still_glides_home()
    {
        Harness h = Scene(withObjek: false);
        h.Drag(Home, Empty);
        Assert.Null(Card(h).Parent);
        h.Frames(120);
        AssertNear(Home, Card(h).Transform.Position);
    }

    [Fact]
    public void A_card_lifted_off_its_slot_and_dropped_in_empty_space_comes_home_under_objek()
    {
        Harness h = Scene();
        h.Drag(Home, RightSlot);
        h.Frames(60);
        SceneObject slot = h.Get("pos");
        Assert.Same(slot, Card(h).Parent);

        // Going straight up touches no other slot, so this release is a plain miss, unlike the
        // lift that ends on the wrong slot.
        h.Drag(Card(h).Transform.Position, AboveRightSlot);
        Assert.False(Drag(h).OnPos);
        Assert.Equal("objek", Card(h).Parent?.Name);
        h.Frames(120);
        AssertNear(Home, Card(h).Transform.Position);
        AssertNear(Vector3.One, Card(h).Transform.LocalScale);
        Assert.True(slot.Require<BoxCollider2D>().Enabled, "the emptied slot takes drops again");
    }

    [Fact]
    public void A_card_dropped_on_its_right_slot_lands_even_while_it_touches_colliders_that_are_no_slots()
    {
        Harness h = Scene(decoratedSlot: true);
        SceneObject slot = h.Get("pos");
        h.Drag(Home, RightSlot);
        // Dropping on the wrong slot turns Benar false; touching the table or the label must not.
        Assert.True(Drag(h).Benar);
        Assert.Same(slot, Card(h).Parent);
        h.Frames(60);
        AssertNear(new Vector3(4.1f, -1.8f, -1f), Card(h).Transform.Position);
        AssertNear(new Vector3(0.8f, 0.8f, 1), Card(h).Transform.LocalScale);
    }

    [Theory]
    [InlineData("empty space", 1f)]
    [InlineData("wrong slot", 1f)]
    [InlineData("right slot", 3f)]
    public void After_a_drop_each_frame_moves_and_scales_the_card_by_exactly_one_easing_step(string where, float factor)
    {
        Harness h = Scene();
        Vector3 to = where switch
        {
            "empty space" => Empty,
            "wrong slot" => WrongSlot,
            _ => RightSlot,
        };
        h.Drag(Home, to);
        // 0.2 repeats the Backspeed set in Scene, and the two must change together. A miss or
        // wrong drop steps 0.2 of the way, a right drop 0.6.
        float f = 0.2f * factor;
        DragObjek d = Drag(h);
        for (int frame = 0; frame < 3; frame++)
        {
            Transform t = Card(h).Transform;
            bool placed = where == "right slot";
            // A placed card is measured in world space, one going home relative to its parent.
            // These vectors are copies taken before the frame, while t still reads the live values
            // after it.
            Vector3 position = placed ? t.Position : t.LocalPosition;
            Vector3 scale = t.LocalScale;
            // The with expression binds tighter than the plus, so Z is set on the offset before
            // the slot's position is added: (4, -2, 0) + (0.1, 0.2, -1).
            Vector3 goal = placed ? RightSlot + new Vector3(d.NewXTrans, d.NewYTrans, 0) with { Z = d.NewZTrans } : d.Trans;
            Vector3 scaleGoal = placed ? d.NewScaleTempel : d.Scale;

            h.Frame();

            AssertNear(position + ((goal - position) * f), placed ? t.Position : t.LocalPosition, 1e-5f);
            AssertNear(scale + ((scaleGoal - scale) * f), t.LocalScale, 1e-5f);
        }
    }

    // Each start and dragged size lie one float step either side of the midpoint, so the first scale
    // step (half the way, with backspeed 1/6) lands exactly on it: 1.125 and 1.625 round to even,
    // 1.12 and 1.62, where rounding away from zero would give 1.13 and 1.63.
    [Theory]
    [InlineData(1.13f, 1.12f, true)]
    [InlineData(1.12f, 1.13f, false)]
    [InlineData(1.63f, 1.62f, true)]
    [InlineData(1.62f, 1.63f, false)]
    public void A_scale_landing_on_a_two_decimal_midpoint_rounds_half_to_even_to_choose_the_follow_speed(float startScale, float draggedScale, bool fast)
    {
        Harness h = Scene(d =>
        {
            d.NiceDrag = false;
            d.Backspeed = 1f / 6f;
            d.NewScaleDrag = new(draggedScale, draggedScale, 1);
        });
        // Set on the live card because tune reaches only the drag component, and before the press
        // so that the first easing step starts from this size.
        Card(h).Transform.LocalScale = new(startScale, startScale, 1);
        Vector3 goal = new(-1, 0, 0);
        h.Frame(h.ScreenOf(Home), true);
        Vector3 before = Card(h).Transform.Position;

        h.Frame(h.ScreenOf(goal), true);

        // Exact equality proves that the scale sits on the midpoint; otherwise the rounding rule
        // would not be what decides the speed.
        Assert.Equal((startScale + draggedScale) / 2, Card(h).Transform.LocalScale.X);
        // 6 × backspeed clamps to 1, a jump onto the pointer; 3 × backspeed goes half the way.
        Vector3 expected = before + ((goal - before) * (fast ? 1f : 0.5f));
        // Depth is levelled out on both sides, since only the follow in the plane tells the two
        // speeds apart.
        AssertNear(expected with { Z = before.Z }, Card(h).Transform.Position with { Z = before.Z });
    }

    [Fact]
    public void A_card_released_as_right_that_never_overlapped_a_right_slot_comes_home_under_objek_logged_once()
    {
        Harness h = Scene();
        DragObjek d = Drag(h);
        SceneObject card = Card(h);

        // A bound release with the flags of a right drop but no right slot ever touched.
        d.Dragging = true;
        // The flags are set by hand and Lepas is called directly, so the release claims a right
        // drop although the pointer never carried the card over a slot.
        d.OnPos = true;
        d.Benar = true;
        card.Transform.Position = Empty;
        d.Lepas();
        h.Frames(60);

        Assert.Equal("objek", card.Parent!.Name);
        Assert.False(d.OnPos);
        AssertNear(Home, card.Transform.Position, 0.01f);
        // The log must hold exactly one line after 60 frames, so a warning repeated each frame
        // fails, as does any unrelated message.
        var warning = Assert.Single(h.Log.Lines);
        Assert.Equal(Engine.Platform.LogLevel.Warning, warning.Level);
        Assert.Contains("objek/kartu", warning.Message, StringComparison.Ordinal);
    }
}
