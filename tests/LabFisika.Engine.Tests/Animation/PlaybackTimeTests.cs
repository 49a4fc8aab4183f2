/*
 * Checks how frame time becomes clip time and pose, using a clip in which x equals the clip time
 * during its one second. The first frame shows time 0 and each later one adds 0.125 s times the
 * speeds, so frame counts are written as one plus the frames that advance. The remaining tests
 * cover what survives when a clip ends, the animator is switched off or its object is hidden.
 */
using System.Numerics;
using LabFisika.Engine.Animation;

namespace LabFisika.Engine.Tests.Animation;

public class PlaybackTimeTests
{
    private static AnimScene Ramp(bool loop = false, float stateSpeed = 1f) => new(new Animator
    {
        Clips = [A.Clip("ramp", 1, loop, A.Ramp())],
        States = [A.State("ramp", "ramp", stateSpeed)],
    });

    /// <summary>
    /// Two frames at speed 2 give 2 x 0.125 x 2 = 0.5. With a negative speed x is expected to stay
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4, 0.5f)]
    [InlineData(2f, 1f, 2, 0.5f)]
    [InlineData(0f, 1f, 6, 0f)]
    [InlineData(2f, 0.5f, 4, 0.5f)]
    [InlineData(-1f, 1f, 3, 0f)]
    public void The_clip_time_runs_at_the_animator_speed_times_the_state_speed(float speed, float stateSpeed, int frames, float x)
    {
        AnimScene s = Ramp(stateSpeed: stateSpeed);
        s.Animator.Speed = speed;
        s.Frames(1 + frames);
        Assert.Equal(x, s.X);
    }

    [Fact]
    public void A_speed_changed_mid_clip_applies_from_that_frame_on()
    {
        AnimScene s = Ramp();
        s.Frames(3);
        Assert.Equal(0.25f, s.X);
        s.Animator.Speed = 0f;
        s.Frames(3);
        Assert.Equal(0.25f, s.X);
        s.Animator.Speed = 2f;
        s.Frames(2);
        Assert.Equal(0.75f, s.X);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void A_clip_past_its_end_holds_its_last_pose_or_starts_again(bool loop, float x)
    {
        AnimScene s = Ramp(loop);
        // Twelve advancing frames make 1.5 s: the held clip stays at 1, while the looping one is
        // halfway through its second pass.
        s.Frames(1 + 12);
        Assert.Equal(x, s.X);
    }

    [Fact]
    public void A_held_pose_is_not_rewritten_so_other_components_may_move_the_object_afterwards()
    {
        AnimScene s = Ramp();
        s.Frames(1 + 10);
        // The clip ended before this move, so a pose written again in the next two frames would
        // pull x back to 1.
        s.Root.Transform.LocalPosition = new Vector3(3, 0, 0);
        s.Frames(2);
        Assert.Equal(3f, s.X);
    }

    [Fact]
    public void A_switched_off_animator_is_frozen_and_goes_on_from_its_pose_when_switched_on()
    {
        var s = new AnimScene(A.RampAndIdle(A.Go("ramp", "idle", trigger: "stop")));
        s.Frames(1 + 4);
        Assert.Equal(0.5f, s.X);

        s.Animator.Enabled = false;
        s.Root.Transform.LocalPosition = new Vector3(9, 0, 0);
        s.Animator.SetTrigger("stop");
        s.Frames(4);
        Assert.Equal(9f, s.X);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.Equal(0.5f, s.Animator.StateTime);
        Assert.True(s.Animator.IsTriggerSet("stop"));

        // Without this reset the waiting trigger would move the animator to idle, and the check
        // that ramp goes on from 0.5 to 0.625 would fail.
        s.Animator.ResetTrigger("stop");
        s.Animator.Enabled = true;
        s.Frames(1);
        Assert.Equal(0.625f, s.X);
    }

    [Fact]
    public void An_object_shown_again_restarts_its_animator_and_shows_the_first_pose_at_once()
    {
        var s = new AnimScene(A.RampAndIdle(A.Go("ramp", "idle", trigger: "stop")));
        s.Frames(1 + 4);
        s.Animator.SetTrigger("stop");
        s.Root.SetActive(false);
        s.Frames(2);

        s.Root.SetActive(true);
        // Checked before any frame runs, so the first pose has to be applied by the activation
        // itself.
        Assert.Equal(0f, s.X);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
        Assert.False(s.Animator.IsTriggerSet("stop"));
        // The first frame after showing again holds time 0, just like the first frame of a new
        // scene.
        s.Frames(1 + 2);
        Assert.Equal(0.25f, s.X);
    }
}
