/*
 * Checks components on a tappable object that set animator triggers, switch animators on and off,
 * freeze and resume them, or play sounds. Scene puts the component under test on "tombol" beside a
 * collider and adds two animated objects, "a" and "b", and two sound sources. A test creates its
 * component first, loads the scene, and then fills in the references, since the targets can be
 * looked up by name only once the scene exists. Press and Release each run one frame with the
 * pointer over "tombol", and the effect is read from the animators' state or from a source's
 * PlayCount.
 */
using System.Numerics;
using LabFisika.App.Presentation;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Presentation;

public class AnimSoundTriggerTests
{
    private static readonly Vector3 TapAt = new(0, 0, 0);

    /// <summary>An animator whose single state moves x from 0 to 1 over a second; "naik" is a trigger no transition uses, so it stays set.</summary>
    private static Animator Ramp() => new()
    {
        Clips =
        [
            new AnimationClip
            {
                Name = "ramp", Length = 1,
                Tracks =
                [
                    new AnimationTrack
                    {
                        Property = TrackProperty.LocalPosition, Target = "",
                        Keys = [new Keyframe { Time = 0, Value = [0, 0] }, new Keyframe { Time = 1, Value = [1, 0] }],
                    },
                ],
            },
        ],
        States = [new AnimatorState { Name = "ramp", Clip = "ramp" }],
        Triggers = ["naik"],
    };

    /// <summary>"tombol" (a collider with <paramref name="trigger"/>) and the animated pistons "a" and "b".</summary>
    private static Harness Scene(params Component[] trigger)
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        [
            Harness.Obj("tombol", TapAt, [new BoxCollider2D(), .. trigger]),
            Harness.Obj("a", new Vector3(3, 3, 0), Ramp()),
            Harness.Obj("b", new Vector3(-3, 3, 0), Ramp()),
            Harness.Obj("bunyi", new Vector3(0, 4, 0), new AudioSource { Clip = "klik" }),
            Harness.Obj("bunyi2", new Vector3(0, 4, 0), new AudioSource { Clip = "klik" }),
        ]);
        return new Harness(catalog, "a", null, "klik");
    }

    private static Animator Anim(Harness h, string name) => h.Get(name).Require<Animator>();

    private static AudioSource Source(Harness h, string name) => h.Get(name).Require<AudioSource>();

    private static void Press(Harness h) => h.Frame(h.ScreenOf(TapAt), true);

    private static void Release(Harness h) => h.Frame(h.ScreenOf(TapAt), false);

    /// <summary>
    /// Reads the trigger and clears it, so each call reports just what was fired since the previous
    /// one. Without the reset, a trigger set by the press would still be found after the release.
    /// </summary>
    private static bool Set(Harness h, string name)
    {
        bool set = Anim(h, name).IsTriggerSet("naik");
        Anim(h, name).ResetTrigger("naik");
        return set;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_trigger_fires_once_per_tap_on_the_press_or_on_the_release(bool ondown, bool onarray)
    {
        var trigger = new ButtonAnimTrigger { AnimTrigger = "naik", OnDown = ondown, OnArray = onarray };
        Harness h = Scene(trigger);
        h.Frame();
        trigger.AnimObj = h.Get("a");
        // "a" is both the single target and a list entry, so it reacts in either mode, while "b"
        // can react only when OnArray makes the component walk the list.
        trigger.Obj = [h.Get("a"), h.Get("b")];

        Press(h);
        Assert.Equal(ondown, Set(h, "a"));
        Assert.Equal(ondown && onarray, Set(h, "b"));
        Release(h);
        Assert.Equal(!ondown, Set(h, "a"));
        Assert.Equal(!ondown && onarray, Set(h, "b"));
    }

    [Fact]
    public void An_array_trigger_with_no_objects_leaves_anim_obj_alone_and_a_missing_entry_stops_after_the_ones_before()
    {
        var trigger = new ButtonAnimTrigger { AnimTrigger = "naik", OnDown = true, OnArray = true };
        Harness h = Scene(trigger);
        h.Frame();
        // Obj is still empty here, so the press has nothing to fire: array mode does not fall back
        // to AnimObj.
        trigger.AnimObj = h.Get("a");
        Press(h);
        Release(h);
        Assert.False(Set(h, "a"));

        // The list is walked in order: "b" gets its trigger, the null entry ends the walk with a
        // logged error naming 'tombol', and "a" behind it is not reached.
        trigger.Obj = [h.Get("b"), null, h.Get("a")];
        Press(h);
        Assert.True(Set(h, "b"));
        Assert.False(Set(h, "a"));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'tombol'", StringComparison.Ordinal));
    }

    [Fact]
    public void Anim_enable_switches_on_then_off_so_an_object_in_both_lists_ends_off_and_untouch_ignores_only_presses()
    {
        var enable = new AnimEnable();
        Harness h = Scene(enable);
        h.Frame();
        // "b" stands in both lists. The enabling list is applied before the disabling one, so "b"
        // ends off; swapping the two steps would leave it on.
        enable.AnimasiAct = [h.Get("a"), h.Get("b")];
        enable.AnimasiNact = [h.Get("b")];
        // "a" starts disabled so that finding it enabled after the tap proves that the tap did it.
        Anim(h, "a").Enabled = false;

        Press(h);
        Release(h);
        Assert.True(Anim(h, "a").Enabled);
        Assert.False(Anim(h, "b").Enabled);

        // Untouch blocks the pointer path alone; a direct call to ActiveAnim still switches the
        // animators.
        enable.Untouch = true;
        Anim(h, "a").Enabled = false;
        Press(h);
        Release(h);
        Assert.False(Anim(h, "a").Enabled);
        enable.ActiveAnim();
        Assert.True(Anim(h, "a").Enabled);
    }

    [Fact]
    public void Play_anim_freezes_its_animators_each_time_it_is_shown_and_a_release_lets_them_go_on_from_where_they_stood()
    {
        var play = new PlayAnim { StopOnAwake = true };
        Harness h = Scene(play);
        // The ramp has to run freely during these first 10 frames: the check below that x has
        // passed 0.1 tells a freeze in mid-motion from an animation that never started.
        play.Animasi = [Anim(h, "a")];
        h.Frames(10);

        // Shown again: frozen where the ramp stood, and it stays frozen.
        h.Get("tombol").SetActive(false);
        h.Frame();
        h.Get("tombol").SetActive(true);
        h.Frames(10);
        float frozen = h.Get("a").Transform.LocalPosition.X;
        // The freeze works through Speed = 0, which keeps the state and its time, so setting the
        // speed back to 1 continues the ramp.
        Assert.Equal(0f, Anim(h, "a").Speed);
        Assert.True(frozen > 0.1f);
        h.Frames(10);
        Assert.Equal(frozen, h.Get("a").Transform.LocalPosition.X);

        Press(h);
        Release(h);
        Assert.Equal(1f, Anim(h, "a").Speed);
        Assert.Equal("ramp", Anim(h, "a").CurrentStateName);
        float moved = h.Get("a").Transform.LocalPosition.X;
        // The release frame may already advance the ramp a little, hence a range. A restart would
        // put x back near 0, below the frozen value.
        Assert.InRange(moved, frozen, frozen + 0.05f);
        h.Frames(5);
        Assert.True(h.Get("a").Transform.LocalPosition.X > moved);
    }

    [Fact]
    public void Play_sound_plays_on_every_show_and_press_and_restarts_a_sounding_clip()
    {
        var sound = new PlaySound { OnStart = true };
        Harness h = Scene(sound);
        sound.Suara = Source(h, "bunyi");
        h.Frame();
        h.Get("tombol").SetActive(false);
        h.Get("tombol").SetActive(true);
        h.Frame();
        Assert.Equal(1, Source(h, "bunyi").PlayCount);
        h.Frame();

        Press(h);
        // The press adds one to the count of 1 left by the showing.
        Assert.Equal(2, Source(h, "bunyi").PlayCount);
        Assert.True(Source(h, "bunyi").IsPlaying);
        Release(h);

        // With Untouch set the press no longer plays, so the count stays at 2.
        sound.Untouch = true;
        Press(h);
        Release(h);
        Assert.Equal(2, Source(h, "bunyi").PlayCount);
    }

    [Fact]
    public void Play_sound_plays_a_listed_source_by_index_or_an_active_one_by_name_and_a_wrong_index_or_name_is_a_scene_error()
    {
        var sound = new PlaySound();
        Harness h = Scene(sound);
        h.Frame();
        // The list order is the reverse of the scene order, so index 0 must mean the list's first
        // entry, "bunyi2", and not the first source in the scene.
        sound.SuaraArray = [Source(h, "bunyi2"), Source(h, "bunyi")];
        sound.PlaysoundArray(0);
        Assert.Equal(1, Source(h, "bunyi2").PlayCount);
        sound.PlaysoundMulti("bunyi");
        Assert.Equal(1, Source(h, "bunyi").PlayCount);

        // Two entries make 0 and 1 the valid indexes, so 2 is the first one past the end.
        Assert.Throws<SceneException>(() => sound.PlaysoundArray(2));
        // The source is still in SuaraArray, but the lookup by name accepts active objects only,
        // so hiding it makes the same call fail.
        h.Get("bunyi").SetActive(false);
        Assert.Throws<SceneException>(() => sound.PlaysoundMulti("bunyi"));
        // Suara was never assigned, and playing without a source is reported as a scene error too.
        Assert.Throws<SceneException>(sound.Playsound);
    }
}
