/*
 * Runs small scenes in a test World to check that systems appear when attached objects first need
 * them, and that systems run in a fixed order of frame steps. Probe components and the StepProbe
 * systems write to plain string lists, and each test reads its list after advancing frames.
 * Systems set by hand must come before the frames that should run them. A step that is already
 * taken refuses a second system.
 */
using System.Numerics;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Scenes;

/// <summary>The systems the kernel runs without naming: made when first needed, each in its frame step.</summary>
public class SystemsTests
{
    [Fact]
    public void A_button_added_to_a_scene_that_had_no_ui_and_no_collider_takes_clicks()
    {
        var events = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("kosong")]), "s");
        // The scene runs a frame while still bare, so whatever the button needs has to be made
        // after the scene has started.
        world.Frames(1);

        SceneObject button = World.Obj("tombol", new Button { Size = new(2, 2) }, new Probe { Events = events, Tag = "tombol" });
        world.Runtime.Attach(button);
        Vector2 at = new(640, 360);
        Click(world, at);

        Assert.Contains("tombol.click", events);
    }

    [Fact]
    public void Colliders_added_to_a_scene_that_had_none_are_told_of_their_overlap()
    {
        var events = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("kosong")]), "s");
        world.Frames(1);

        world.Runtime.Attach(World.Obj("a", new BoxCollider2D(), new Probe { Events = events, Tag = "a" }));
        world.Runtime.Attach(World.Obj("b", new CircleCollider2D(), new Probe { Events = events, Tag = "b" }));
        // Neither object is moved after it is made, so the two shapes lie on each other. Each
        // probe must name the other, which shows that both sides of the pair are told.
        world.Frames(3);

        Assert.Contains("a.stay:b", events);
        Assert.Contains("b.stay:a", events);
    }

    [Fact]
    public void The_frame_runs_each_system_in_its_own_step_in_the_written_order()
    {
        var steps = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("o", new Probe { OnUpdate = _ => steps.Add("each frame") })]), "s");
        // Animation is set before Physics on purpose: the expected list has Physics first, so the
        // order comes from the steps and not from the order of these calls.
        world.Runtime.SetSystem(new StepProbe(world.Runtime, FrameStep.Animation, steps));
        world.Runtime.SetSystem(new OtherStepProbe(world.Runtime, FrameStep.Physics, steps));
        world.Frames(1);

        Assert.Equal(["Physics", "each frame", "Animation"], steps);
    }

    [Fact]
    public void A_frame_step_taken_by_one_system_is_refused_to_another_which_leaves_the_first_running()
    {
        var steps = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("o", new Animator())]), "s");
        AnimatorSystem animators = world.Runtime.Animators;

        // The scene's Animator already has a system in the Animation step, so this probe clashes
        // with it. The throw must leave nothing behind: the probe is not found afterwards, its log
        // stays empty over two frames, and the animator is still counted.
        Assert.Throws<InvalidOperationException>(() => world.Runtime.SetSystem(new StepProbe(world.Runtime, FrameStep.Animation, steps)));
        world.Frames(2);

        Assert.Empty(steps);
        Assert.Null(world.Runtime.FindSystem<StepProbe>());
        Assert.Equal(1, animators.Count);
    }

    /// <summary>
    /// Holds the pointer for one frame and lets it go in the next, so that press and release are
    /// seen in separate frames. The position is set first because the press has to land on the
    /// target.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        InputState input = world.Runtime.Input;
        input.SetPointerPosition(at);
        input.SetPointerHeld(true);
        world.Frames(1);
        input.SetPointerHeld(false);
        world.Frames(1);
    }

    private class StepProbe(SceneRuntime runtime, FrameStep step, List<string> log) : SceneSystem(runtime)
    {
        protected internal override FrameStep? RunsIn => step;

        protected internal override void RunStep(float dt) => log.Add(step.ToString());
    }

    /// <summary>
    /// Systems are looked up by type, as FindSystem shows, so the second probe has a type of its
    /// own to stand beside the first.
    /// </summary>
    private sealed class OtherStepProbe(SceneRuntime runtime, FrameStep step, List<string> log) : StepProbe(runtime, step, log);
}
