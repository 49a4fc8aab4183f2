/*
 * Checks which trigger events a moving object gets while its collider overlaps another. Build
 * places a mover and a slot in a small world, and a Probe on the mover writes events to the shared
 * _log. Most tests then move an object or change a collider and let Steps run single physics steps
 * and return what was logged.
 */
using System.Numerics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Physics2D;

public class TriggerTests
{
    private readonly List<string> _log = [];
    private SceneObject _mover = null!;
    private SceneObject _slot = null!;
    private World _world = null!;

    /// <summary>
    /// The mover starts at x = 5, clear of the slot. One frame runs first, and its log entries are
    /// dropped so that a test sees only its own.
    /// </summary>
    private void Build(Collider2D moverCollider, Collider2D slotCollider)
    {
        _mover = World.Obj("mover", moverCollider, new Probe { Tag = "m", Events = _log });
        _slot = World.Obj("slot", slotCollider);
        _mover.Transform.LocalPosition = new Vector3(5, 0, 0);
        _world = new World(new CodeSceneCatalog().Add("s", () => [_mover, _slot]), "s");
        _world.Frames(1);
        _log.Clear();
    }

    private List<string> Steps(int n)
    {
        _log.Clear();
        for (int i = 0; i < n; i++)
        {
            _world.Runtime.Physics.StepOnce();
        }

        // Only entries with a colon name the other object, as in "m.stay:slot".
        return _log.Where(e => e.Contains(':')).ToList();
    }

    public static TheoryData<string> Shapes => new() { "box-box", "circle-box", "circle-circle" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_is_told_every_step_and_its_end_once(string shapes)
    {
        // "circle-box" gives the mover a circle and the slot a box.
        Collider2D a = shapes.StartsWith("circle", StringComparison.Ordinal) ? new CircleCollider2D { Radius = 0.5f } : new BoxCollider2D();
        Collider2D b = shapes.EndsWith("circle", StringComparison.Ordinal) ? new CircleCollider2D { Radius = 0.5f } : new BoxCollider2D();
        Build(a, b);
        Assert.Empty(Steps(2));

        // Both shapes reach 0.5 from their centre, so 0.8 apart they overlap.
        _mover.Transform.Position = new Vector3(0.8f, 0, 0);
        Assert.Equal(["m.stay:slot", "m.stay:slot", "m.stay:slot"], Steps(3));

        _mover.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(["m.exit:slot"], Steps(3));
    }

    [Fact]
    public void A_disabled_collider_ends_the_overlap_once_and_gets_none_until_enabled()
    {
        var slotBox = new BoxCollider2D();
        Build(new BoxCollider2D(), slotBox);
        _mover.Transform.Position = Vector3.Zero;
        // This step establishes the overlap that disabling then ends.
        Steps(1);

        slotBox.Enabled = false;
        Assert.Equal(["m.exit:slot"], Steps(3));

        slotBox.Enabled = true;
        Assert.Equal(["m.stay:slot"], Steps(1));
    }

    [Fact]
    public void Scale_counts_and_touching_edges_do_not_overlap()
    {
        Build(new BoxCollider2D(), new BoxCollider2D());
        // At distance 1 the edges just meet, 0.5 + 0.5. Scaling the slot to 1.2 gives 0.6 + 0.5 =
        // 1.1, which overlaps.
        _mover.Transform.Position = new Vector3(1, 0, 0);
        Assert.Empty(Steps(1));
        _slot.Transform.LocalScale = new Vector3(1.2f, 1, 1);
        Assert.Single(Steps(1));
    }

    [Fact]
    public void Steps_follow_the_fixed_step_not_the_frame_count()
    {
        Build(new BoxCollider2D(), new BoxCollider2D());
        _mover.Transform.Position = Vector3.Zero;
        _log.Clear();
        // Four frames of 0.01 make 0.04 of time, enough for two physics steps and so two events,
        // not four.
        _world.Frames(4, 0.01f);
        Assert.Equal(2, _log.Count(e => e.StartsWith("m.stay", StringComparison.Ordinal)));
    }
}
