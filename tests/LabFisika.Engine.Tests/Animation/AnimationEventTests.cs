/*
 * Checks when an animator runs the events of its clips, by advancing a small scene in chosen steps
 * and comparing the tags its recorder collected. With builds the scene round a one-second clip,
 * and a test then calls Frames and reads Hits. The first frame shows time 0 without advancing, so
 * the tests allow one extra frame before they count time. Later frames advance by dt, 0.125 s
 * unless given. The last test builds its own scene because it needs two clips and a transition.
 */
using LabFisika.Engine.Animation;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// Events need the scene's root as their target, which exists only once AnimScene is being
    /// built. They are therefore made in the setup callback, which still runs before the world
    /// loads the scene.
    /// </summary>
    private static AnimScene With(bool loop, Func<AnimScene, AnimationEvent[]> events)
    {
        var clip = A.Clip("c", 1, loop, A.Ramp());
        return new AnimScene(new Animator { Clips = [clip], States = [A.State("s", "c")] }, s => clip.Events = [.. events(s)]);
    }

    [Fact]
    public void Events_of_a_held_clip_run_once_each_as_the_time_passes_them()
    {
        // Listed out of time order on purpose: the expected order follows the event times, not the
        // list.
        AnimScene s = With(false, s => [s.Event(1, "end"), s.Event(0, "start"), s.Event(0.5f, "mid")]);
        s.Frames(1);
        Assert.Equal(["start"], s.Recorder.Hits);
        // Three seconds pass on a one-second clip, so an event repeated while the last pose is
        // held would show up as an extra tag.
        s.Frames(30, dt: 0.1f);
        Assert.Equal(["start", "mid", "end"], s.Recorder.Hits);
    }

    /// <summary>
    /// The second row takes one step of 2.5 s, which passes 0.5, 1, 1.5, 2 and 2.5 and so adds five
    /// tags to the first "start".
    /// </summary>
    public static TheoryData<float, int, string[]> LoopSteps => new()
    {
        // dt, frames after the first: the start event also runs when the first frame shows time 0.
        { 0.125f, 16, ["start", "mid", "start", "mid", "start"] },
        { 2.5f, 1, ["start", "mid", "start", "mid", "start", "mid"] },
        { 0.375f, 8, ["start", "mid", "start", "mid", "start", "mid", "start"] },
        { 1f, 3, ["start", "mid", "start", "mid", "start", "mid", "start"] },
    };

    [Theory]
    [MemberData(nameof(LoopSteps))]
    public void Events_of_a_looping_clip_run_once_per_pass_at_the_wrap_and_within_one_big_frame(float dt, int frames, string[] expected)
    {
        AnimScene s = With(true, s => [s.Event(0, "start"), s.Event(0.5f, "mid")]);
        s.Frames(1);
        s.Frames(frames, dt);
        Assert.Equal(expected, s.Recorder.Hits);
    }

    [Fact]
    public void At_a_wrap_the_event_at_the_end_runs_before_the_event_at_the_start_and_ties_keep_list_order()
    {
        AnimScene s = With(true, s => [s.Event(0, "start"), s.Event(1, "end"), s.Event(1, "end2")]);
        s.Frames(1);
        s.Recorder.Hits.Clear();
        // Eight frames of 0.125 s end exactly at the wrap, where the old pass's end and the new
        // pass's start fall in the same frame.
        s.Frames(8);
        Assert.Equal(["end", "end2", "start"], s.Recorder.Hits);
    }

    [Fact]
    public void No_event_runs_while_the_speed_is_0_or_the_animator_is_switched_off()
    {
        AnimScene s = With(true, s => [s.Event(0.5f, "mid")]);
        // Stops at 0.25 s, short of the event. Either of the ten-frame stretches below would cover
        // 1.25 s and pass it if time still ran.
        s.Frames(3);
        s.Animator.Speed = 0f;
        s.Frames(10);
        s.Animator.Speed = 1f;
        s.Animator.Enabled = false;
        s.Frames(10);
        Assert.Empty(s.Recorder.Hits);
    }

    [Fact]
    public void An_event_that_hides_the_animators_object_stops_the_events_after_it()
    {
        AnimScene s = With(true, s => [s.Event(0.5f, "hide"), s.Event(0.5f, "after"), s.Event(0.75f, "later")]);
        s.Recorder.OnHit = tag =>
        {
            if (tag == "hide")
            {
                s.Root.SetActive(false);
            }
        };
        s.Frames(1);
        // A single one-second step covers all three events, so the hiding has to take effect
        // between events of the same frame, even those with equal times.
        s.Frames(1, dt: 1f);
        Assert.Equal(["hide"], s.Recorder.Hits);
    }

    [Fact]
    public void A_faulty_event_is_logged_with_the_object_path_and_the_next_event_still_runs()
    {
        // The root carries no Probe, so this call cannot find its component and fails when the
        // event comes due.
        AnimScene s = With(false, s =>
        [
            new AnimationEvent { Time = 0.25f, Run = new DesignerCall { Target = s.Root, ComponentType = typeof(Probe), Method = "Fire" } },
            s.Event(0.25f, "next"),
        ]);
        s.Frames(4);
        Assert.Equal(["next"], s.Recorder.Hits);
        Assert.True(s.World.Log.Contains("scene error in 'panel' (Animator, animation event at 0.25 s of 'c'): object 'panel' has no Probe for Fire"));
    }

    [Fact]
    public void After_an_on_end_transition_the_next_frame_advances_the_new_state_and_its_time_0_events_run_once()
    {
        var intro = A.Clip("intro", 1, false, A.Ramp());
        var spin = A.Clip("spin", 1, true, A.Ramp());
        var s = new AnimScene(
            new Animator
            {
                Clips = [intro, spin],
                States = [A.State("intro", "intro"), A.State("spin", "spin")],
                Transitions = [A.Go("intro", "spin", onEnd: true)],
            },
            s => spin.Events = [s.Event(0, "spin starts")]);

        // Exactly to the end of the intro: the transition lands on the new state's time 0.
        s.Frames(1);
        // Four steps of 0.25 s use up the intro exactly and leave no time over, so the new state
        // stands at 0 with its start event already run.
        s.Frames(4, dt: 0.25f);
        Assert.Equal("spin", s.Animator.CurrentStateName);
        Assert.Equal(0f, s.Animator.StateTime);
        Assert.Equal(["spin starts"], s.Recorder.Hits);

        s.Frames(1, dt: 0.25f);
        Assert.Equal(0.25f, s.Animator.StateTime);
        // Leaving time 0 must not run the start event a second time.
        Assert.Equal(["spin starts"], s.Recorder.Hits);
    }
}
