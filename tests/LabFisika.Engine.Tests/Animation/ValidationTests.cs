/*
 * Checks that Animator.Validate pins a data fault to the path of the faulty value, and that a
 * running animator logs such faults and still plays the rest. The theory breaks a sound animator
 * in one place per row, while the last test runs a partly broken one in a scene.
 */
using LabFisika.Engine.Animation;
using static LabFisika.Engine.Tests.Animation.A;

namespace LabFisika.Engine.Tests.Animation;

public class ValidationTests
{
    /// <summary>
    /// A row holds a label, the edit that breaks the animator, the expected path and a fragment of
    /// the message. Paths count from 0 and name the later of two clashing entries: a key at 0.5 s
    /// appended after two others is keys[2], and a second 'idle' is states[2].
    /// </summary>
    public static TheoryData<string, Action<Animator>, string, string> Broken => new()
    {
        { "a state naming no clip", a => a.States[1].Clip = "rampp", "states[1].clip", "no clip named 'rampp' (known: idle, ramp)" },
        { "a transition from no state", a => a.Transitions.Add(Go("idel", "ramp", "go")), "transitions[0].from", "no state named 'idel'" },
        { "a transition without a condition", a => a.Transitions.Add(Go("*", "ramp")), "transitions[0]", "needs a trigger, onEnd, or both" },
        { "a track without a property", a => a.Clips[1].Tracks[0].Property = TrackProperty.None, "clips[1].tracks[0].property", "needs a property" },
        { "keys out of order", a => a.Clips[1].Tracks[0].Keys.Add(Key(0.5f, 0, 0)), "clips[1].tracks[0].keys[2].time", "keys go in time order" },
        { "a key past the clip's end", a => a.Clips[1].Tracks[0].Keys[1].Time = 2, "clips[1].tracks[0].keys[1].time", "from 0 to the clip's length" },
        { "a position key with one number", a => a.Clips[1].Tracks[0].Keys[1].Value = [1], "clips[1].tracks[0].keys[1].value", "[x, y] or [x, y, z]" },
        { "a colour key written as a value", a => a.Clips[1].Tracks.Add(Track(TrackProperty.Color, "", Key(0, 1, 0, 0))), "clips[1].tracks[1].keys[0].value", "in \"color\"" },
        { "an event without a call", a => a.Clips[1].Events.Add(new AnimationEvent { Time = 0.5f }), "clips[1].events[0].run", "needs a call" },
        { "two states of one name", a => a.States.Add(State("idle", "ramp")), "states[2].name", "a second state named 'idle'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_animation_data_is_reported_with_the_path_of_the_value(string what, Action<Animator> breakIt, string path, string message)
    {
        Animator a = IdleAndRamp();
        // The animator must be sound before the edit, or the single problem found afterwards could
        // not be put down to it.
        Assert.Empty(a.Validate());
        breakIt(a);
        AnimatorProblem p = Assert.Single(a.Validate());
        Assert.True(p.Path == path && p.Message.Contains(message, StringComparison.Ordinal), $"{what}: {p}");
    }

    [Fact]
    public void An_animator_logs_the_problems_of_its_data_when_it_first_runs_and_plays_what_is_sound()
    {
        // Both transitions leave 'idle' on the same trigger. The one with the unknown target comes
        // first, so reaching 'ramp' shows that it is passed over and does not use up the trigger.
        Animator a = IdleAndRamp(Go("idle", "nowhere", "go"), Go("idle", "ramp", "go"));
        var s = new AnimScene(a);
        Assert.True(s.World.Log.Contains("animator on 'panel': transitions[0].to: no state named 'nowhere'"));
        s.Animator.SetTrigger("go");
        s.Frames(1);
        Assert.Equal("ramp", s.Animator.CurrentStateName);
    }
}
