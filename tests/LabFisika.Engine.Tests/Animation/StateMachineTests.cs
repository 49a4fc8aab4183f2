/*
 * Checks how an animator changes state, through triggers and clip ends in StateMachineTests and
 * through direct Play calls in PlayRequestTests. Most scenes use two states that x tells apart:
 * idle holds it at 5, and ramp moves it from 0 to 1 in one second. A test sets a trigger or asks
 * for a state, runs frames, then reads the state name and x. Frames last 0.125 s unless given, and
 * the first one shows time 0.
 */
using LabFisika.Engine.Animation;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Animation;

public class StateMachineTests
{
    [Fact]
    public void A_trigger_moves_to_the_state_its_transition_names_which_starts_at_time_0_and_uses_up_the_trigger()
    {
        var s = new AnimScene(A.IdleAndRamp(A.Go("idle", "ramp", trigger: "go")));
        s.Frames(3);
        Assert.Equal("idle", s.Animator.CurrentStateName);
        Assert.Equal(5f, s.X);

        s.Animator.SetTrigger("go");
        s.Frames(1);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        // The frame that takes a trigger shows the new state at time 0 and does not advance it, so
        // the four frames below reach exactly 0.5.
        Assert.Equal(0f, s.X);
        Assert.False(s.Animator.IsTriggerSet("go"));

        s.Frames(4);
        Assert.Equal(0.5f, s.X);
    }

    [Fact]
    public void A_trigger_that_no_transition_of_the_current_state_uses_stays_set_until_a_later_state_takes_it()
    {
        var animator = A.RampAndIdle(A.Go("ramp", "idle", onEnd: true), A.Go("idle", "ramp", trigger: "again"));
        var s = new AnimScene(animator);
        s.Frames(2);
        s.Animator.SetTrigger("again");

        // The ramp ends after one second and hands over to idle, which finds the trigger waiting.
        s.Frames(7);
        // One plus seven advancing frames make exactly 1 s, so the ramp has just ended. The
        // waiting trigger is not taken in this same frame but in the next one.
        Assert.Equal("idle", s.Animator.CurrentStateName);
        Assert.Equal(5f, s.X);
        Assert.True(s.Animator.IsTriggerSet("again"));

        s.Frames(1);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.Equal(0f, s.X);
        Assert.False(s.Animator.IsTriggerSet("again"));
    }

    [Fact]
    public void A_reset_trigger_is_not_taken()
    {
        var s = new AnimScene(A.IdleAndRamp(A.Go("idle", "ramp", trigger: "go")));
        s.Frames(1);
        s.Animator.SetTrigger("go");
        s.Animator.ResetTrigger("go");
        s.Frames(3);
        Assert.Equal("idle", s.Animator.CurrentStateName);
    }

    [Fact]
    public void A_transition_from_any_state_also_restarts_the_state_it_leads_to_when_that_is_the_current_one()
    {
        // The "*" stands for any state, so this transition also applies while ramp itself is
        // playing.
        var s = new AnimScene(A.IdleAndRamp(A.Go("*", "ramp", trigger: "go")));
        s.Frames(1);
        s.Animator.SetTrigger("go");
        // One frame takes the transition from idle and four advance the ramp to 0.5, so the second
        // trigger finds it midway and a restart is visible as x = 0.
        s.Frames(5);
        Assert.Equal(0.5f, s.X);

        s.Animator.SetTrigger("go");
        s.Frames(1);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.Equal(0f, s.X);
    }

    [Fact]
    public void A_transition_at_the_clip_end_waits_for_the_end_even_when_its_trigger_is_set_early()
    {
        var animator = A.RampAndIdle(A.Go("ramp", "idle", trigger: "stop", onEnd: true));
        var s = new AnimScene(animator);
        s.Frames(3);
        s.Animator.SetTrigger("stop");
        // The trigger is set at 0.25 s, and these frames bring the clip to 0.625 s, still short of
        // its end.
        s.Frames(3);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.Equal(0.625f, s.X);

        // Three more frames reach 1 s, where the trigger and the clip end are both met.
        s.Frames(3);
        Assert.Equal("idle", s.Animator.CurrentStateName);
        Assert.Equal(5f, s.X);
    }

    [Fact]
    public void A_state_reached_at_a_clip_end_goes_on_with_the_rest_of_the_frame_time()
    {
        var animator = new Animator
        {
            Clips = [A.Clip("intro", 1, false, A.Ramp()), A.Clip("spin", 1, true, A.Ramp())],
            States = [A.State("intro", "intro"), A.State("spin", "spin")],
            Transitions = [A.Go("intro", "spin", onEnd: true)],
        };
        var s = new AnimScene(animator);
        s.Frames(1);
        // Of the 1.25 s, one second finishes the intro and the remaining 0.25 s goes to spin
        // within the same frame.
        s.Frames(1, dt: 1.25f);
        Assert.Equal("spin", s.Animator.CurrentStateName);
        Assert.Equal(0.25f, s.Animator.StateTime);
        Assert.Equal(0.25f, s.X);
    }

    [Fact]
    public void Triggers_still_move_the_state_machine_at_speed_0()
    {
        var s = new AnimScene(A.IdleAndRamp(A.Go("idle", "ramp", trigger: "go")));
        s.Animator.Speed = 0f;
        s.Frames(2);
        s.Animator.SetTrigger("go");
        s.Frames(3);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        // An x of 0 instead of idle's 5 shows that the new state's first pose is written even
        // though time stands still.
        Assert.Equal(0f, s.X);
    }

    [Fact]
    public void An_unknown_trigger_is_logged_and_changes_nothing()
    {
        var s = new AnimScene(A.IdleAndRamp(A.Go("idle", "ramp", trigger: "go")));
        s.Animator.SetTrigger("gone");
        s.Frames(2);
        Assert.Equal("idle", s.Animator.CurrentStateName);
        Assert.Contains(s.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'panel' has no trigger 'gone'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trigger_set_by_a_routine_is_seen_by_the_animator_in_the_same_frame()
    {
        var s = new AnimScene(A.IdleAndRamp(A.Go("idle", "ramp", trigger: "go")));
        var probe = new Probe();
        s.Root.AddComponent(probe);
        s.Frames(2);
        probe.Begin(Set());
        // Just one frame is run, so the test passes only if the routine's step comes before the
        // animator's update in it.
        s.Frames(1);
        Assert.Equal("ramp", s.Animator.CurrentStateName);

        IEnumerator<float> Set()
        {
            yield return 0f;
            s.Animator.SetTrigger("go");
        }
    }
}

/// <summary>
/// These scenes have no transitions, so a change of state can come only from a Play call.
/// </summary>
public class PlayRequestTests
{
    private static AnimScene RampAtHalf()
    {
        var animator = A.RampAndIdle();
        var s = new AnimScene(animator);
        // One frame at time 0 and four of 0.125 s bring the ramp to 0.5, far enough from 0 and 1
        // to tell going on from starting again.
        s.Frames(5);
        Assert.Equal(0.5f, s.X);
        return s;
    }

    [Fact]
    public void A_play_request_after_a_pause_goes_on_from_the_paused_time()
    {
        AnimScene s = RampAtHalf();
        s.Animator.Speed = 0f;
        s.Frames(4);
        Assert.Equal(0.5f, s.X);

        s.Animator.Speed = 1f;
        // Play without a name keeps both state and time, so two frames lead from 0.5 to 0.75.
        s.Animator.Play();
        s.Frames(2);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.Equal(0.75f, s.X);
    }

    /// <summary>
    /// Going on with ramp gives 0.5 + 0.125 = 0.625, whereas a restart would show 0.
    /// </summary>
    [Theory]
    [InlineData("ramp", "ramp", 0.625f)]
    [InlineData("idle", "idle", 5f)]
    public void Playing_the_current_state_by_name_keeps_its_time_and_another_state_starts_from_0(string state, string expected, float x)
    {
        AnimScene s = RampAtHalf();
        s.Animator.Play(state);
        s.Frames(1);
        Assert.Equal(expected, s.Animator.CurrentStateName);
        Assert.Equal(x, s.X);
    }

    [Fact]
    public void Playing_state_0_by_index_while_in_it_keeps_its_time()
    {
        AnimScene s = RampAtHalf();
        // Index 0 is also the state an animator starts in, so this makes sure that asking for it
        // is not taken as a request to start over.
        s.Animator.Play(0);
        s.Frames(1);
        Assert.Equal(0.625f, s.X);
    }

    [Fact]
    public void A_switched_off_animator_switched_on_starts_its_first_state_and_later_runs_only_change_its_speed()
    {
        var animator = A.RampAndIdle();
        animator.Enabled = false;
        var s = new AnimScene(animator);
        s.Frames(4);
        Assert.Equal(0f, s.X);
        // An index of -1 means that no state has been entered yet, as the animator has been off
        // since the scene loaded.
        Assert.Equal(-1, s.Animator.CurrentStateIndex);

        s.Animator.Enabled = true;
        s.Animator.Speed = 0.5f;
        s.Animator.Play(0);
        // The first frame enters the state at time 0, and the other four advance it by 4 x 0.125 x
        // 0.5 = 0.25.
        s.Frames(5);
        Assert.Equal(0.25f, s.X);

        s.Animator.Enabled = true;
        s.Animator.Speed = 2f;
        s.Animator.Play(0);
        // The repeated Play(0) leaves the time at 0.25, and one frame at speed 2 adds another
        // 0.25.
        s.Frames(1);
        Assert.Equal(0.5f, s.X);
    }

    /// <summary>
    /// A null name selects the overload that takes an index. Index 7 lies outside the two states, 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData("nope", "has no state 'nope'")]
    [InlineData(null, "has no state 7 (it has 2)")]
    public void Playing_a_state_the_animator_lacks_is_a_scene_error(string? name, string message)
    {
        AnimScene s = RampAtHalf();
        SceneException ex = name is null
            ? Assert.Throws<SceneException>(() => s.Animator.Play(7))
            : Assert.Throws<SceneException>(() => s.Animator.Play(name));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // The message has to name the object too, so that the faulty one can be found in a scene.
        Assert.Contains("'panel'", ex.Message, StringComparison.Ordinal);
    }
}
