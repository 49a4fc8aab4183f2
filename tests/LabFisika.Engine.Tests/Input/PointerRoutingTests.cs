using System.Numerics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

public class PointerRoutingTests
{
    private readonly List<string> _log = [];
    private World _world = null!;

    private SceneRuntime Rt => _world.Runtime;

    private void Build(params SceneObject[] roots)
    {
        _world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        _world.Frames(1);
        _log.Clear();
    }

    private SceneObject Target(string tag, float x, int order = 0, float z = 0) =>
        Place(World.Obj(tag, new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = order }, new Probe { Tag = tag, Events = _log }), x, z);

    private static SceneObject Place(SceneObject o, float x, float z = 0)
    {
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        return o;
    }

    private Vector2 ScreenOf(float x) => new(Rt.Camera.WorldToScreen(new Vector3(x, 0, 0)).X, Rt.Camera.WorldToScreen(Vector3.Zero).Y);

    private void Frame(Vector2 pointer, bool held)
    {
        Rt.Input.SetPointerPosition(pointer);
        Rt.Input.SetPointerHeld(held);
        _world.Frames(1);
    }

    [Fact]
    public void A_press_is_held_on_later_frames_and_released_wherever_the_pointer_is()
    {
        Build(Target("a", 0), Target("b", 5));
        Frame(ScreenOf(0), true);
        Frame(ScreenOf(3), true);
        Frame(ScreenOf(5), true);
        Frame(ScreenOf(5), false);
        Assert.Equal(["a.down", "a.held", "a.held", "a.up"], _log.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_topmost_collider_takes_the_press_by_order_then_nearer_z_then_hierarchy()
    {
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

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_press_and_a_release()
    {
        Build(Target("a", 0));
        Rt.Input.SetPointerPosition(ScreenOf(0));
        Rt.Input.SetPointerHeld(true);
        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
        Assert.Equal(["a.down", "a.up"], _log.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal)));
    }
}
