/*
 * Plays small hand-built animators frame by frame and checks what their tracks write to
 * transforms, active flags and colours. A test wraps an animator in an AnimScene, advances it with
 * Frames and reads the scene objects back. The first frame samples time 0 without advancing, so 1
 * + k frames of dt reach k * dt. The allocation test steps the AnimatorSystem directly instead.
 */
using System.Numerics;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.Text;
using static LabFisika.Engine.Tests.Animation.A;

namespace LabFisika.Engine.Tests.Animation;

public class TrackSamplingTests
{
    /// <summary>
    /// One state plays one clip, so the tracks run without a trigger or transition. The state finds
    /// its clip by the name "c", so the two names must stay equal.
    /// </summary>
    private static Animator OneClip(bool loop, float length, params AnimationTrack[] tracks) => new()
    {
        Clips = [Clip("c", length, loop, tracks)],
        States = [State("s", "c")],
    };

    /// <summary>
    /// EaseInOut fits 3t² - 2t³: a quarter of the way gives 3 * 0.0625 - 2 * 0.015625 = 0.15625.
    /// Step holds the earlier key's 0 at 0.75 s and jumps to 1 at the later key's own time.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 1, 0.25f)]
    [InlineData(Interpolation.EaseInOut, 1, 0.15625f)]
    [InlineData(Interpolation.EaseInOut, 2, 0.5f)]
    [InlineData(Interpolation.EaseInOut, 3, 0.84375f)]
    [InlineData(Interpolation.Step, 3, 0f)]
    [InlineData(Interpolation.Step, 4, 1f)]
    public void The_value_between_two_keys_follows_the_earlier_keys_interpolation(Interpolation how, int quarters, float x)
    {
        var s = new AnimScene(OneClip(false, 1, Ramp(how)));
        s.Frames(1 + quarters, dt: 0.25f);
        Assert.Equal(x, s.X, 5);
    }

    [Fact]
    public void Keys_with_two_numbers_keep_the_objects_own_z_and_one_scale_number_sets_x_and_y()
    {
        var s = new AnimScene(
            OneClip(false, 1,
                Track(TrackProperty.LocalPosition, "", Key(0, 0, 0), Key(1, 2, 4)),
                Track(TrackProperty.LocalScale, "", Key(0, 0), Key(1, 1))),
            s =>
            {
                s.Root.Transform.LocalPosition = new Vector3(7, 7, -3);
                s.Root.Transform.LocalScale = new Vector3(5, 5, 2);
            });
        // Three frames reach 0.5 s, halfway between the keys: (0, 0) to (2, 4) gives (1, 2), and
        // scale 0 to 1 gives 0.5. The z values -3 and 2 come from the setup above.
        s.Frames(1 + 2, dt: 0.25f);
        Assert.Equal(new Vector3(1, 2, -3), s.Root.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 2), s.Root.Transform.LocalScale);
    }

    [Fact]
    public void An_active_flag_track_switches_an_inactive_child_on_at_its_key_and_off_again()
    {
        var star = new SceneObject("bintang");
        star.SetActive(false);
        // The asserts below read 0.25, 0.5 and 0.75 s. The flag holds the latest key reached, so
        // the child is off, then on exactly at the 0.5 key, then off.
        var s = new AnimScene(OneClip(false, 1, Track(TrackProperty.Active, "bintang", Key(0, 0), Key(0.5f, 1), Key(0.75f, 0))), star);
        s.Frames(2, dt: 0.25f);
        Assert.False(star.ActiveSelf);
        s.Frames(1, dt: 0.25f);
        Assert.True(star.ActiveInHierarchy);
        Assert.Same(star, s.World.Runtime.Find("bintang"));
        s.Frames(1, dt: 0.25f);
        Assert.False(star.ActiveSelf);
    }

    public static TheoryData<string> Coloured => ["sprite", "text"];

    [Theory]
    [MemberData(nameof(Coloured))]
    public void A_colour_track_sets_the_colour_of_a_nested_childs_sprite_or_label(string kind)
    {
        Component coloured = kind == "sprite" ? new Sprite { Color = Color.Black } : new TextLabel { Color = Color.Black };
        Func<Color> read = coloured is Sprite sp ? () => sp.Color : () => ((TextLabel)coloured).Color;
        var inner = new SceneObject("ikon");
        inner.AddComponent(coloured);
        var frame = new SceneObject("bingkai");
        inner.Transform.SetParent(frame.Transform, keepWorld: false);
        // The slash path leads from the animator's object through the frame to the nested child.
        // At 0.5 s all four channels, alpha included, are halfway between the keys.
        var s = new AnimScene(OneClip(false, 1, Track(TrackProperty.Color, "bingkai/ikon", ColorKey(0, new Color(1, 0, 0, 0)), ColorKey(1, new Color(0, 0, 1, 1)))), frame);
        s.Frames(1 + 2, dt: 0.25f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), read());
    }

    [Fact]
    public void A_track_whose_target_is_missing_is_logged_once_and_the_other_tracks_still_play()
    {
        var s = new AnimScene(OneClip(true, 1, Track(TrackProperty.LocalScale, "tidak_ada", Key(0, 2)), Ramp()));
        // 21 counted steps of 0.25 s are 5.25 s: the looping clip has wrapped five times and
        // stands at 0.25, yet the missing child may be logged just once.
        s.Frames(1 + 21, dt: 0.25f);
        Assert.Equal(0.25f, s.X);
        string[] errors = [.. s.World.Log.Lines.Select(l => l.Message).Where(m => m.Contains("tidak_ada", StringComparison.Ordinal))];
        Assert.Equal(["scene error in 'panel' (Animator, clip 'c'): the object has no child 'tidak_ada' for a LocalScale track"], errors);
    }

    [Fact]
    public void A_feedback_panel_pops_in_hides_itself_and_pops_in_again_when_shown_again()
    {
        Animator animator = OneClip(false, 1.5f,
            Track(TrackProperty.LocalScale, "", KeyBy(0, Interpolation.EaseInOut, 0), KeyBy(0.15f, Interpolation.EaseInOut, 1.1f), Key(0.25f, 1)),
            Track(TrackProperty.Active, "", Key(0, 1), Key(1.5f, 0)));
        var s = new AnimScene(animator);
        // Creating the scene already applies the keys at time 0, before a frame has run.
        Assert.Equal(0f, s.Root.Transform.LocalScale.X);

        s.Frames(1 + 3, dt: 0.05f);
        Assert.Equal(1.1f, s.Root.Transform.LocalScale.X, 5);
        s.Frames(2, dt: 0.05f);
        Assert.Equal(1f, s.Root.Transform.LocalScale.X, 5);
        // This brings the count to 30 steps of 0.05 s, nominally 1.5 s, with the panel still on;
        // the next frame must hide it. 0.05 has no exact binary form, so the sum need not land
        // exactly on the last key.
        s.Frames(25, dt: 0.05f);
        Assert.True(s.Root.ActiveSelf);
        s.Frames(1, dt: 0.05f);
        Assert.False(s.Root.ActiveSelf);

        // Switching the object on restarts the clip at once, so the scale is back at 0 before the
        // next frame.
        s.Root.SetActive(true);
        Assert.Equal(0f, s.Root.Transform.LocalScale.X);
        s.Frames(1 + 5, dt: 0.05f);
        Assert.Equal(1f, s.Root.Transform.LocalScale.X, 5);
        Assert.True(s.Root.ActiveSelf);
    }

    [Fact]
    public void Running_animators_allocate_nothing_per_frame_while_they_sample_loop_and_change_state()
    {
        var sprites = new List<Sprite>();
        var s = new AnimScene(new Animator(), s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var child = new SceneObject($"kotak{i}");
                var sprite = new Sprite();
                child.AddComponent(sprite);
                sprites.Add(sprite);
                child.AddComponent(new Animator
                {
                    Clips =
                    [
                        Clip("a", 1, true,
                            Track(TrackProperty.LocalPosition, "", Key(0, 0, 0), KeyBy(0.5f, Interpolation.EaseInOut, 1, 1), Key(1, 0, 0)),
                            Track(TrackProperty.LocalScale, "", Key(0, 1), Key(1, 2)),
                            Track(TrackProperty.Color, "", ColorKey(0, Color.White), ColorKey(1, Color.Black)),
                            Track(TrackProperty.Active, "titik", Key(0, 1), Key(0.5f, 0))),
                        Clip("b", 0.3f, false, Track(TrackProperty.LocalScale, "", Key(0, 3), Key(0.3f, 1))),
                    ],
                    States = [State("a", "a"), State("b", "b", 2f)],
                    Transitions = [Go("*", "b", trigger: "tekan"), Go("b", "a", onEnd: true)],
                });
                World.Under(child, new SceneObject("titik"));
                World.Under(s.Root, child);
            }
        });
        AnimatorSystem system = s.World.Runtime.Animators;
        var animators = s.Root.Transform.Children.Select(c => c.Object.GetComponent<Animator>()!).ToArray();
        // The system also counts the empty animator on the scene's root, hence the subtraction.
        Assert.Equal(20, system.Count - 1);

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Steps of 25 over 20 animators hit indices 0, 5, 10 and 15 in turn; the other
                // sixteen keep looping clip "a".
                if (f % 25 == 0)
                {
                    animators[f % animators.Length].SetTrigger("tekan");
                }

                system.Step(0.016f);
            }
        }

        // The first pass warms up the code; a one-off in the runtime's own bookkeeping can still
        // land in any single pass, so the steady state is the least a later pass allocated.
        long allocated = long.MaxValue;
        for (int pass = 0; pass < 4; pass++)
        {
            // This counter covers the current thread alone, so tests running on other threads do
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(pass == 0 ? 200 : 1000);
            if (pass > 0)
            {
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: nothing would be allocated either if no track had been
        // sampled.
        Assert.NotEqual(Color.White, sprites[0].Color);
    }
}
