/*
 * Drives the drag-and-copy picture of a palette through a simulated pointer, checking what a
 * press, a carry and a drop do to the scene, the sounds and the feedback objects. Scene builds one
 * palette with two accepted slots and one unaccepted slot, and hands back a Copying that keeps
 * hold of the parts the tests inspect. Tests then move the pointer either with the harness's Drag
 * for a whole gesture, or with separate press, Carry and release frames when the route matters.
 * Outcomes are read from play counts, parents and the pictures still alive.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Activities;

public class DragCopyTests
{
    /// <summary>
    /// Positions are far enough apart that a route touches only the slots a test means it to. Slot
    /// boxes are 1.5 wide, so the one at x = 4 covers 3.25 to 4.75, and the straight way from
    /// Palette to Empty stays at x = -4 or less, clear of them.
    /// </summary>
    private static readonly Vector3 Palette = new(-5, 3, 0);
    private static readonly Vector3 RightSlot = new(4, -2, 0);
    private static readonly Vector3 OtherRightSlot = new(4, 1, 0);
    /// <summary>
    /// An object here has the same name and a Slot like the accepted ones; it is wrong only because
    /// Scene leaves it out of Target.
    /// </summary>
    private static readonly Vector3 WrongSlot = new(0, -2, 0);
    private static readonly Vector3 Empty = new(-4, -3, 0);

    private sealed class Copying
    {
        public required Harness H { get; init; }

        public required AudioSource Balik { get; init; }

        public required AudioSource Tempel { get; init; }

        public required AudioSource Salah { get; init; }

        public required SceneObject FeedBenar { get; init; }

        public required SceneObject FeedSalah { get; init; }

        public SceneObject Palette => H.Get("palet");

        /// <summary>
        /// Evaluated afresh on each use, so it reflects the scene after the latest frame. Destroyed
        /// pictures are filtered out, which lets Assert.Single mean that just the palette's own
        /// picture is left.
        /// </summary>
        public IEnumerable<SceneObject> Pictures => H.Runtime.AllObjects().Where(o => o.Name == "mistar" && !o.DestroyPendingForTests());
    }

    /// <summary>
    /// Builds and loads the scene, then runs one frame so that components have started before a
    /// test touches them. The optional tune changes the DragCopy before it joins an object, so it
    /// acts like a value set in the scene itself.
    /// </summary>
    private static Copying Scene(Action<DragCopy>? tune = null)
    {
        // Sounds and feedback objects are made outside the scene factory so the same instances can
        // be both placed in the scene and returned to the test.
        AudioSource balik = new() { Clip = "balik" }, tempel = new() { Clip = "tempel" }, salah = new() { Clip = "salah" };
        SceneObject feedBenar = Harness.Obj("feed_benar", Vector3.Zero);
        SceneObject feedSalah = Harness.Obj("feed_salah", Vector3.Zero);
        feedBenar.SetActive(false);
        feedSalah.SetActive(false);
        var catalog = new CodeSceneCatalog().Add("salin", () =>
        {
            // This slot carries two colliders, unlike the others, so that a test can check that a
            // right drop switches off both and not just the first.
            SceneObject right = Harness.Obj("pos", RightSlot, new BoxCollider2D { Size = new(1.5f, 1.5f) }, new CircleCollider2D { Radius = 0.5f }, new Slot());
            SceneObject right2 = Harness.Obj("pos", OtherRightSlot, new BoxCollider2D { Size = new(1.5f, 1.5f) }, new Slot());
            SceneObject wrong = Harness.Obj("pos", WrongSlot, new BoxCollider2D { Size = new(1.5f, 1.5f) }, new Slot());
            var copy = new DragCopy
            {
                Backspeed = 0.2f,
                NewScaleDrag = new(1.2f, 1.2f, 1),
                NewScaleTempel = new(0.8f, 0.8f, 1),
                NewXTrans = 0.1f,
                NewYTrans = 0.2f,
                NewZTrans = -1,
                NiceDrag = true,
                Dragging = false,
                Target = [right, right2],
                SuaraBalik = balik,
                SuaraTempel = tempel,
                SuaraSalah = salah,
                FeedBenar = feedBenar,
                FeedSalah = feedSalah,
            };
            tune?.Invoke(copy);
            SceneObject palette = Harness.Obj("palet", Vector3.Zero);
            // The ruler goes in first, which puts the draggable picture at child index 1. Tests
            // fetch it with GetChild(1) before pressing; after a press, index 0 holds the fresh
            // copy instead.
            Harness.Under(palette, Harness.Obj("penggaris", new Vector3(-5, 0, 0)));
            Harness.Under(palette, Harness.Obj("mistar", Palette, new BoxCollider2D(), copy));
            SceneObject sounds = Harness.Obj("suara", Vector3.Zero, balik, tempel, salah);
            return [palette, right, right2, wrong, sounds, feedBenar, feedSalah];
        });
        var h = new Harness(catalog, "salin", null, "balik", "tempel", "salah");
        h.Frame();
        return new Copying { H = h, Balik = balik, Tempel = tempel, Salah = salah, FeedBenar = feedBenar, FeedSalah = feedSalah };
    }

    /// <summary>
    /// The order is return, placed, wrong, so (1, 0, 0) reads as one return sound and nothing else.
    /// </summary>
    private static (int Balik, int Tempel, int Salah) Plays(Copying c) => (c.Balik.PlayCount, c.Tempel.PlayCount, c.Salah.PlayCount);

    [Fact]
    public void A_press_leaves_a_copy_of_the_same_name_first_in_the_palette_and_carries_the_pressed_picture()
    {
        Copying c = Scene();
        // Taken before the press, because the press puts a new picture at index 0 and the indices
        // no longer mean the same.
        SceneObject pressed = c.Palette.Transform.GetChild(1).Object;
        c.H.Frame(c.H.ScreenOf(Palette), true);
        // The button stays down in these frames and is not released, so the checks see the picture
        // in mid-carry. Palette to Empty is about 6.1 units, which leaves ample room above the 3
        // units demanded below.
        for (int i = 1; i <= 10; i++)
        {
            c.H.Frame(c.H.ScreenOf(Vector3.Lerp(Palette, Empty, i / 10f)), true);
        }

        SceneObject first = c.Palette.Transform.GetChild(0).Object;
        Assert.Equal("mistar", first.Name);
        Assert.NotSame(pressed, first);
        Assert.Equal(Palette, first.Transform.Position);
        Assert.Same(first, pressed.Require<DragCopy>().Dup);
        Assert.True(Vector3.Distance(pressed.Transform.Position, Palette) > 3f, "the pressed picture is carried away");
    }

    [Fact]
    public void A_copy_dropped_on_no_slot_vanishes_with_the_return_sound_only()
    {
        Copying c = Scene();
        c.H.Drag(Palette, Empty);
        c.H.Frame();
        // The one picture left is the copy that the press put in the palette; the carried one is
        // gone.
        Assert.Single(c.Pictures);
        Assert.Equal((1, 0, 0), Plays(c));
        Assert.False(c.FeedBenar.ActiveSelf);
        Assert.False(c.FeedSalah.ActiveSelf);
    }

    [Fact]
    public void A_copy_dropped_on_a_wrong_slot_vanishes_and_restarts_the_wrong_feedback_even_when_showing()
    {
        Copying c = Scene();
        c.FeedSalah.SetActive(true);
        var seen = new List<bool>();
        c.FeedSalah.AddComponent(new Recorder(seen));
        // Drops whatever was noted while the recorder was being attached, so the list holds only
        // changes caused by the drop.
        seen.Clear();
        c.H.Drag(Palette, WrongSlot);
        c.H.Frame();
        Assert.Single(c.Pictures);
        Assert.Equal((0, 0, 1), Plays(c));
        Assert.True(c.FeedSalah.ActiveSelf);
        // ActiveSelf alone can't tell a restart from feedback that was simply left on. The
        // off-then-on pair proves that it was switched off first.
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void A_copy_dropped_on_a_right_slot_stays_glides_on_and_closes_the_slot_for_good()
    {
        Copying c = Scene();
        // Three objects are named "pos", so the position is needed to pick the right one.
        SceneObject slot = c.H.Runtime.AllObjects().First(o => o.Name == "pos" && o.Transform.Position == RightSlot);
        c.H.Drag(Palette, RightSlot);
        SceneObject placed = Assert.Single(slot.Transform.Children());
        Assert.Equal((0, 1, 0), Plays(c));
        Assert.True(c.FeedBenar.ActiveSelf);
        Assert.False(placed.Require<BoxCollider2D>().Enabled);
        Assert.False(slot.Require<BoxCollider2D>().Enabled);
        Assert.False(slot.Require<CircleCollider2D>().Enabled);

        c.H.Frames(60);
        // The resting place is the slot's position plus the New…Trans offsets: 4 + 0.1, -2 + 0.2
        // and 0 - 1. The 60 frames before it give the glide time to come within the tolerance.
        Assert.True(Vector3.Distance(new Vector3(4.1f, -1.8f, -1), placed.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0.8f, 1), placed.Transform.LocalScale) < 1e-3f);

        // Pressing the placed copy does nothing; a further copy finds no slot there.
        c.H.Drag(placed.Transform.Position, Empty);
        Assert.Same(slot, placed.Parent);
        c.H.Drag(Palette, RightSlot);
        c.H.Frame();
        // The placed count is still 1 and the single return sound belongs to the last copy, so
        // dragging the placed picture made no sound at all.
        Assert.Equal((1, 1, 0), Plays(c));
        Assert.Single(slot.Transform.Children());
    }

    [Fact]
    public void A_wrong_slot_touched_on_the_way_makes_the_drop_wrong_unless_a_right_slot_is_touched_after_it()
    {
        Copying c = Scene();
        c.H.Frame(c.H.ScreenOf(Palette), true);
        Carry(c, Palette, WrongSlot);
        Carry(c, WrongSlot, Empty);
        c.H.Frame(c.H.ScreenOf(Empty), false);
        c.H.Frame();
        // The drop itself is over empty ground, yet it counts as wrong: the mark from the wrong
        // slot outlives leaving it.
        Assert.Equal((0, 0, 1), Plays(c));

        // Leaving a right slot clears the mark: a drop after it is a plain miss.
        c.H.Frame(c.H.ScreenOf(Palette), true);
        Carry(c, Palette, WrongSlot);
        Carry(c, WrongSlot, RightSlot);

        // Out below the slots, clear of the wrong one.
        Vector3 below = new(4, -4.5f, 0), far = new(-4, -4.5f, 0);
        // Goes down before going left. At y = -4.5 the route runs 1.75 under the wrong slot's
        // lower edge at -2.75, so that slot can't set the mark again.
        Carry(c, RightSlot, below);
        Carry(c, below, far);
        c.H.Frame(c.H.ScreenOf(far), false);
        c.H.Frame();
        // Counts run on from the first half: the wrong sound stays at 1 and the second drop adds
        // only a return sound.
        Assert.Equal((1, 0, 1), Plays(c));
    }

    [Fact]
    public void Leaving_either_of_two_right_slots_clears_the_mark_and_the_last_one_touched_is_active()
    {
        Copying c = Scene();
        SceneObject carried = c.Palette.Transform.GetChild(1).Object;
        c.H.Frame(c.H.ScreenOf(Palette), true);
        Carry(c, Palette, OtherRightSlot);
        Carry(c, OtherRightSlot, RightSlot);
        // The slot boxes are 1.5 apart vertically (0.25 down to -1.25), so the picture passes from
        // one to the other. TargetActive must name the later one, and the release below must
        // parent the picture there.
        Assert.Equal(RightSlot, carried.Require<DragCopy>().TargetActive!.Transform.Position);
        c.H.Frame(c.H.ScreenOf(RightSlot), false);
        Assert.Equal(RightSlot, carried.Parent!.Transform.Position);
    }

    [Fact]
    public void A_changed_y_offset_is_set_back_to_its_start_value_at_the_next_press()
    {
        Copying c = Scene();
        DragCopy source = c.Palette.Transform.GetChild(1).Object.Require<DragCopy>();
        // Changed only after Scene has run its first frame, so the start value of 0.2 is already
        // known to the component and the next press can restore it.
        source.NewYTrans = 5f;
        c.H.Frame(c.H.ScreenOf(Palette), true);
        Assert.Equal(0.2f, source.NewYTrans);
        c.H.Frame(c.H.ScreenOf(Palette), false);
    }

    /// <summary>
    /// Moves the pointer with the button held, neither pressing nor releasing, so a test can chain
    /// several legs into one drag. The longest leg used, Palette to OtherRightSlot, advances about
    /// 0.92 per frame, less than a slot's width of 1.5, so a slot isn't jumped over. The five still
    /// frames at the end let the picture and its overlaps settle before the next leg.
    /// </summary>
    private static void Carry(Copying c, Vector3 from, Vector3 to)
    {
        for (int i = 1; i <= 10; i++)
        {
            c.H.Frame(c.H.ScreenOf(Vector3.Lerp(from, to, i / 10f)), true);
        }

        for (int i = 0; i < 5; i++)
        {
            c.H.Frame(c.H.ScreenOf(to), true);
        }
    }

    /// <summary>Notes each activation change of its object.</summary>
    [Fact]
    public void A_copy_marked_right_that_never_overlapped_a_right_slot_is_a_miss_logged_once()
    {
        // The designer left the source marked as lying on a right slot; the press keeps the mark.
        Copying c = Scene(d => d.OnPos = true);
        // The drag touches no slot, so the mark set through tune is the only thing that speaks for
        // a right drop. It must end as a miss: return sound, no feedback, and no picture left at
        // the scene root.
        c.H.Drag(Palette, Empty);
        c.H.Frames(5);

        Assert.Single(c.Pictures);
        Assert.DoesNotContain(c.H.Runtime.Roots, o => o.Name == "mistar");
        Assert.Equal((1, 0, 0), Plays(c));
        Assert.False(c.FeedBenar.ActiveSelf);
        Assert.False(c.FeedSalah.ActiveSelf);
        // Assert.Single after several further frames shows that the warning isn't repeated per
        // frame. Its text must hold the object's path so that the source can be found.
        var warning = Assert.Single(c.H.Log.Lines, l => l.Level == Engine.Platform.LogLevel.Warning);
        Assert.Contains("palet/mistar", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Appends to a list owned by the test, true for on and false for off, so the test can check
    /// the order of changes and not just the final state.
    /// </summary>
    private sealed class Recorder(List<bool> seen) : Component
    {
        protected override void BecameActive() => seen.Add(true);

        protected override void BecameInactive() => seen.Add(false);
    }
}

internal static class SceneTestExtensions
{
    public static bool DestroyPendingForTests(this SceneObject o) => o.IsDestroyed;

    /// <summary>
    /// Lazy, and reads the child count again at each step, so collect the result first if the loop
    /// body adds or removes children.
    /// </summary>
    public static IEnumerable<SceneObject> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i).Object;
        }
    }
}
