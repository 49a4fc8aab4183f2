using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Input;

/// <summary>Among colliders under the pointer, the press goes to the one whose picture is drawn on top.</summary>
public class ColliderPickingTests
{
    private readonly PointerStage _s = new();

    private string FirstDown()
    {
        _s.Press(_s.ScreenOf(0));
        return _s.Log.First(e => e.EndsWith(".down", StringComparison.Ordinal));
    }

    [Fact]
    public void The_collider_whose_topmost_picture_is_drawn_above_takes_the_press()
    {
        // "a" is earlier in the scene and its first picture is low, but its second is drawn above "b";
        // a switched-off picture does not count.
        SceneObject a = World.Obj("a", new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = 0 }, new Sprite { Order = 5 }, _s.Probe("a"));
        SceneObject b = World.Obj("b", new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = 3 }, new Sprite { Order = 9, Enabled = false }, _s.Probe("b"));
        _s.Build(a, b);
        Assert.Equal("a.down", FirstDown());
    }

    [Fact]
    public void A_slot_with_no_picture_of_its_own_never_takes_a_press_from_a_card_drawn_over_it()
    {
        // The slot comes later in the scene, as the boards do, and its frame is drawn at the card's order.
        SceneObject card = World.Obj("card", new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = 0 }, _s.Probe("card"));
        SceneObject frame = World.Obj("frame", new Sprite { Order = 0, Size = new(2.4f, 2.4f) });
        World.Under(frame, World.Obj("slot", new BoxCollider2D { Size = new(2.4f, 2.4f) }, _s.Probe("slot")));
        _s.Build(card, frame);
        Assert.Equal("card.down", FirstDown());

        // Beside the card, the slot still takes the press.
        _s.Log.Clear();
        _s.Press(_s.ScreenOf(1.1f));
        Assert.Contains("slot.down", _s.Log);
    }
}
