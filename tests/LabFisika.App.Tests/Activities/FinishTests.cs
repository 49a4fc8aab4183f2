/*
 * Checks the watcher that reveals a result panel, with the time taken, once its slots hold their
 * cards. Build sets up a single card that belongs to one of two slots, with the watcher looking at
 * that slot only. The tests drag the card by simulated pointer and then look at the panel, the
 * text and the card's parent. One test switches the watcher off for a while, to reach a state in
 * which it would otherwise have finished already.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Tests.Activities;

public class FinishTests
{
    /// <summary>
    /// Rounding to whole seconds comes before the split into minutes: 59.6 becomes 60 and reads as
    /// 1 minute, with the zero seconds left out, while 125.2 becomes 125, or 2 × 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(42f, "Selesai dalam 42 detik")]
    [InlineData(0.4f, "Selesai dalam 0 detik")]
    [InlineData(59.6f, "Selesai dalam 1 menit")]
    [InlineData(125.2f, "Selesai dalam 2 menit 5 detik")]
    public void The_time_taken_is_told_in_whole_seconds_with_minutes_from_a_minute_on(float seconds, string text) =>
        Assert.Equal(text, Selesai.Pesan(seconds));

    private sealed record Board(Harness H, Selesai Watch, SceneObject Panel, TextLabel Text, DragObjek Card, SceneObject Slot, SceneObject Other);

    /// <summary>
    /// The card starts under "objek", which is the parent it must return to after a failed drop.
    /// The same slot goes into both the card's Target and the watcher's Slot; the other slot is in
    /// neither. The panel starts hidden, so a visible panel can only come from the watcher.
    /// </summary>
    private static Board Build()
    {
        var label = new TextLabel();
        SceneObject panel = Harness.Obj("panel", Vector3.Zero);
        panel.SetActive(false);
        Harness.Under(panel, Harness.Obj("teks", Vector3.Zero, label));
        SceneObject slot = Harness.Obj("pos", new Vector3(3, 0, 0), new BoxCollider2D { Size = new(2, 1) }, new Slot());
        SceneObject other = Harness.Obj("pos", new Vector3(-3, -3, 0), new BoxCollider2D { Size = new(2, 1) }, new Slot());
        var card = new DragObjek { Backspeed = 0.2f, NewScaleDrag = Vector3.One, NewScaleTempel = Vector3.One, NewZTrans = -1, Dragging = false, Target = [slot] };
        SceneObject objek = Harness.Obj("objek", Vector3.Zero);
        Harness.Under(objek, Harness.Obj("kartu", new Vector3(-3, 0, 0), new BoxCollider2D { Size = new(1.5f, 0.8f) }, card));
        var watch = new Selesai { Slot = [slot], Panel = panel, Teks = label };
        var catalog = new CodeSceneCatalog().Add("papan", () => [objek, slot, other, panel, Harness.Obj("pengamat", Vector3.Zero, watch)]);
        var h = new Harness(catalog, "papan");
        h.Frame();
        return new Board(h, watch, panel, label, card, slot, other);
    }

    [Fact]
    public void The_panel_shows_with_the_time_taken_once_every_slot_holds_its_card_at_rest()
    {
        Board b = Build();
        // With the frame already run in Build this makes 50 frames of waiting, which the expected
        // time of 1 second below depends on; changing the count may change the text.
        b.H.Frames(49);
        Assert.False(b.Panel.ActiveSelf);

        b.H.Drag(b.Card.Transform.Position, b.Slot.Transform.Position);
        b.H.Frame();

        Assert.True(b.Panel.ActiveSelf);
        Assert.Same(b.Slot, b.Card.Object.Parent);
        // The first check ties the label to the watcher's own time, the second pins the wording
        // and rounding to a fixed result.
        Assert.Equal(Selesai.Pesan(b.Watch.Waktu), b.Text.Text);
        Assert.Equal("Selesai dalam 1 detik", b.Text.Text);
    }

    [Fact]
    public void A_card_lifted_off_its_slot_is_still_the_slots_child_while_carried_but_does_not_count()
    {
        Board b = Build();
        // Without this the panel would show as soon as the card came to rest, and the lifted card
        // could not be tested.
        b.Watch.Enabled = false;
        b.H.Drag(b.Card.Transform.Position, b.Slot.Transform.Position);
        b.H.Frames(30);

        // Picked up again and held over the slot, with the watch running.
        Vector2 at = b.H.ScreenOf(b.Card.Transform.Position);
        b.H.Frame(at, true);
        b.Watch.Enabled = true;
        b.H.Frame(at + new Vector2(12, 0), true);
        b.H.Frames(5);
        // Being the slot's child is therefore not enough to count as done; the card must also not
        // be in a drag. Dragging is still true here because the button stays held through the
        // extra frames.
        Assert.Same(b.Slot, b.Card.Object.Parent);
        Assert.True(b.Card.Dragging);
        Assert.False(b.Panel.ActiveSelf);

        // Let go: the slot took no drop while it held the card, so the card goes home; still not done.
        b.H.Frame(at, false);
        b.H.Frames(3);
        Assert.Equal("objek", b.Card.Object.Parent!.Name);
        Assert.False(b.Panel.ActiveSelf);
    }

    [Fact]
    public void A_card_on_a_slot_it_does_not_belong_to_finishes_nothing()
    {
        Board b = Build();
        // This slot is missing from the card's Target, so the card glides back to "objek" and the
        // watched slot stays empty.
        b.H.Drag(b.Card.Transform.Position, b.Other.Transform.Position);
        b.H.Frames(30);

        Assert.False(b.Panel.ActiveSelf);
        Assert.Equal("objek", b.Card.Object.Parent!.Name);
    }
}
