/*
 * Runs AudioSource components in a SceneRuntime and checks two views of each play: the source's
 * own state (IsPlaying, PlaybackTime, PlayCount) and the lines a recording backend received.
 * AudioStage loads the scene in its constructor, and time then passes only through its frame
 * methods. Its clips last 0.1 s (pendek), 0.5 s (sedang) and 2 s (panjang), so an expected frame
 * count is that length divided by the frame time, rounded up. The nested Player starts sources
 * from inside a frame, where update order could matter.
 */
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Play_starts_the_clip_once_at_the_source_volume_and_counts_the_play()
    {
        var src = new AudioSource { Clip = "sedang", Volume = 0.4f };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        stage.Frames(1);

        src.Play();

        Assert.True(src.IsPlaying);
        Assert.Equal(1, src.PlayCount);
        // A recorded line holds the command, the clip and, for a play, the volume; later tests
        // compare whole lists, so an extra command fails them too.
        Assert.Equal(["play sedang 0.4"], stage.Recording.Lines);
    }

    [Fact]
    public void Playing_a_sounding_source_restarts_it_from_the_start()
    {
        var src = new AudioSource { Clip = "sedang" };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        src.Play();
        // 20 frames of 0.02 s put the source at 0.4 s of a 0.5 s clip, so it is still sounding
        // when played again.
        stage.Frames(20);
        Assert.Equal(0.4, src.PlaybackTime, 6);

        src.Play();
        Assert.Equal(0, src.PlaybackTime);

        // The restarted clip lasts its full length again from here.
        Assert.Equal(25, stage.FramesUntilSilent(src, 0.02f));
        Assert.Equal(2, src.PlayCount);
        // Restarting the same clip sends a second play with no stop before it; changing the clip
        // does send one.
        Assert.Equal(["play sedang 1", "play sedang 1"], stage.Recording.Lines);
    }

    [Fact]
    public void Stop_silences_a_sounding_source_and_does_nothing_to_a_silent_one()
    {
        var src = new AudioSource { Clip = "panjang" };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        // Stopping before any play, and again after the real stop, must leave no line: only the
        // one stop of a sounding source reaches the backend.
        src.Stop();
        src.Play();
        stage.Frames(3);
        src.Stop();
        src.Stop();
        stage.Frames(3);

        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.PlaybackTime);
        Assert.Equal(["play panjang 1", "stop panjang"], stage.Recording.Lines);
    }

    /// <summary>
    /// Covers frame times that divide the clip and one that does not: 0.1 s at 0.03 s takes 4
    /// frames, since three reach only 0.09. As a float, 0.02 is slightly under 0.02, so five frames
    /// fall a hair short of 0.1; the end of a clip has to tolerate that rounding or it would come a
    /// frame late.
    /// </summary>
    [Theory]
    [InlineData("pendek", 0.02f, 5)]
    [InlineData("pendek", 0.03f, 4)]
    [InlineData("sedang", 0.02f, 25)]
    [InlineData("sedang", 1f / 60, 30)]
    [InlineData("panjang", 0.1f, 20)]
    [InlineData("panjang", 0.5f, 4)]
    public void A_source_plays_for_exactly_its_clip_length_counted_from_the_frame_after_the_play(string clip, float dt, int frames)
    {
        var src = new AudioSource { Clip = clip };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        stage.Frames(2, dt);
        src.Play();

        Assert.Equal(frames, stage.FramesUntilSilent(src, dt));

        // It stops by itself: nothing more is sent to the backend.
        Assert.Equal(["play " + clip + " 1"], stage.Recording.Lines);
    }

    [Fact]
    public void A_play_from_another_component_in_the_same_frame_counts_time_from_the_next_frame_whatever_the_order()
    {
        // One source before its player in the update order, one after.
        var early = new AudioSource { Clip = "pendek" };
        // This source updates after the player. If it counted the frame it was started in, it
        // would stand at 0.02 s and fall silent one frame before the early one.
        var late = new AudioSource { Clip = "pendek" };
        var player = new Player { Sources = [early, late] };
        var stage = new AudioStage(() => [AudioStage.Obj("a", early), AudioStage.Obj("p", player), AudioStage.Obj("b", late)]);
        stage.Frames(1);
        // Armed for a single frame: the player calls Play in each update while armed, which would
        // keep restarting both sources at 0.
        player.Armed = true;
        stage.Frames(1);
        player.Armed = false;

        Assert.Equal(0, early.PlaybackTime);
        Assert.Equal(0, late.PlaybackTime);
        // Four frames make 0.08 s of 0.1, so both still sound; the fifth ends both together.
        stage.Frames(4);
        Assert.True(early.IsPlaying && late.IsPlaying);
        stage.Frames(1);
        Assert.False(early.IsPlaying || late.IsPlaying);
    }

    [Fact]
    public void The_null_backend_keeps_the_same_playing_state_as_a_real_one()
    {
        var src = new AudioSource { Clip = "sedang", Loop = false };
        // This backend replaces the recording one, so only the source's state can be checked. The
        // 25 frames show that a source ends by the time it counts itself, with no device behind
        // it.
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)], NullAudioBackend.Instance);
        src.Play();

        Assert.True(src.IsPlaying);
        Assert.Equal(25, stage.FramesUntilSilent(src, 0.02f));
        Assert.Equal(1, src.PlayCount);
    }

    [Fact]
    public void A_looping_source_keeps_playing_past_its_length_and_the_backend_repeats_the_clip_from_one_play()
    {
        var src = new AudioSource { Clip = "pendek", Loop = true };
        var stage = new AudioStage(() => [AudioStage.Obj("musik", src)]);
        src.Play();
        // 11 frames make 0.275 s: two passes of 0.1 s and 0.075 s of the third. Two more frames
        // reach 0.325 s, which wraps to 0.025 s.
        stage.Frames(11, 0.025f);

        // Ends after 4 and 8 frames of 0.025 s: a third pass, 0.075 s in.
        Assert.True(src.IsPlaying);
        Assert.Equal(0.075, src.PlaybackTime, 5);
        stage.Frames(2, 0.025f);
        Assert.Equal(0.025, src.PlaybackTime, 5);
        Assert.Equal(1, src.PlayCount);
        Assert.Equal(["loop pendek 1"], stage.Recording.Lines);

        // Looping switched off mid-pass: silent at the end of this pass, the backend told to stop.
        src.Loop = false;
        // The pass stands at 0.025 s, so 0.075 s is left: three frames. A clip played once ends
        // without a stop line, but here the backend was told to loop and would go on repeating.
        Assert.Equal(3, stage.FramesUntilSilent(src, 0.025f));
        Assert.Equal(["loop pendek 1", "stop pendek"], stage.Recording.Lines);
    }

    [Fact]
    public void Play_on_awake_plays_when_the_scene_loads_and_again_from_the_start_each_time_the_object_is_shown()
    {
        var src = new AudioSource { Clip = "panjang", PlayOnAwake = true };
        SceneObject? feed = null;
        var stage = new AudioStage(() => [feed = AudioStage.Obj("feed_benar", src)]);
        // No Play call and no frame has run yet: the load inside the stage's constructor started
        // the source.
        Assert.True(src.IsPlaying);
        stage.Frames(10);

        // A feedback object is switched off and at once on again to show it.
        feed!.SetActive(false);
        // Hiding stops the source at once, without waiting for a frame, so off and on within one
        // frame still gives a stop and a fresh play.
        Assert.False(src.IsPlaying);
        feed.SetActive(true);

        Assert.True(src.IsPlaying);
        Assert.Equal(0, src.PlaybackTime);
        Assert.Equal(2, src.PlayCount);
        Assert.Equal(["play panjang 1", "stop panjang", "play panjang 1"], stage.Recording.Lines);
    }

    [Fact]
    public void Without_play_on_awake_showing_the_object_plays_nothing()
    {
        var src = new AudioSource { Clip = "panjang" };
        SceneObject? obj = null;
        var stage = new AudioStage(() => [obj = AudioStage.Obj("sfx", src)]);
        // The same off and on as for a feedback object, but with PlayOnAwake left off nothing may
        // reach the backend.
        obj!.SetActive(false);
        obj.SetActive(true);
        stage.Frames(2);

        Assert.False(src.IsPlaying);
        Assert.Empty(stage.Recording.Events);
    }

    [Fact]
    public void A_source_on_a_hidden_object_falls_silent_and_does_not_play_until_shown()
    {
        var src = new AudioSource { Clip = "panjang" };
        SceneObject? parent = null;
        var stage = new AudioStage(() =>
        {
            parent = AudioStage.Obj("panel");
            // The source sits on a child and only the parent is switched off, so being hidden
            // through an ancestor must count as hidden.
            AudioStage.Obj("sfx", src).Transform.SetParent(parent.Transform, keepWorld: false);
            return [parent];
        });
        src.Play();
        parent!.SetActive(false);
        // A play while hidden is dropped, not kept for later: no line is sent and PlayCount stays
        // at 1.
        src.Play();

        Assert.False(src.IsPlaying);
        Assert.Equal(1, src.PlayCount);
        Assert.Equal(["play panjang 1", "stop panjang"], stage.Recording.Lines);
    }

    [Fact]
    public void A_volume_change_while_playing_reaches_the_sounding_voice_once_and_is_kept_within_0_to_1()
    {
        var src = new AudioSource { Clip = "panjang", Volume = 1f };
        var stage = new AudioStage(() => [AudioStage.Obj("musik", src)]);
        src.Play();
        stage.Frames(1);
        // Three frames follow this change but only one volume line is expected, so a value is sent
        // when it changes and not once per frame.
        src.Volume = 0.25f;
        stage.Frames(3);
        // Out of range values are clamped: 1.5 is sent as 1 and -2 as 0. NaN adds no line at all,
        // so it never reaches the voice.
        src.Volume = 1.5f;
        stage.Frames(1);
        src.Volume = -2f;
        stage.Frames(1);
        src.Volume = float.NaN;
        stage.Frames(1);

        Assert.Equal(["play panjang 1", "volume panjang 0.25", "volume panjang 1", "volume panjang 0"], stage.Recording.Lines);
    }

    [Fact]
    public void A_volume_set_while_silent_is_the_volume_of_the_next_play()
    {
        var src = new AudioSource { Clip = "pendek" };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        // Zero is still a real play: the source starts and sends its line with volume 0, and no
        // separate volume line follows.
        src.Volume = 0f;
        stage.Frames(2);
        src.Play();
        stage.Frames(2);

        Assert.Equal(["play pendek 0"], stage.Recording.Lines);
    }

    [Fact]
    public void A_source_added_at_run_time_plays_at_once_and_for_its_clip_length()
    {
        var stage = new AudioStage(() => [AudioStage.Obj("host")]);
        stage.Frames(1);
        SceneObject host = stage.Runtime.Find("host")!;

        AudioSource src = host.AddComponent<AudioSource>();
        // The clip is set after the component joined a running scene, so the source has to look it
        // up when played, not when added.
        src.Clip = "pendek";
        src.Play();

        Assert.True(src.IsPlaying);
        Assert.Equal(5, stage.FramesUntilSilent(src, 0.02f));
        Assert.Equal(["play pendek 1"], stage.Recording.Lines);
    }

    [Fact]
    public void Two_sources_of_one_clip_sound_on_voices_of_their_own_over_one_loaded_clip()
    {
        var a = new AudioSource { Clip = "sedang" };
        var b = new AudioSource { Clip = "sedang" };
        var stage = new AudioStage(() => [AudioStage.Obj("a", a), AudioStage.Obj("b", b)]);
        a.Play();
        b.Play();
        a.Stop();

        Assert.Single(stage.Recording.Loaded);
        Assert.Equal(2, stage.Recording.VoiceCount);
        // In order: play of a, play of b, stop of a. The third must carry the first one's voice,
        // which shows that stopping a leaves b's voice sounding although both share one loaded
        // clip.
        AudioEvent[] events = [.. stage.Recording.Events];
        Assert.NotEqual(events[0].Voice, events[1].Voice);
        Assert.Equal(events[0].Voice, events[2].Voice);
        Assert.True(stage.Recording.IsPlaying(new VoiceHandle(events[1].Voice)));
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void A_new_clip_name_is_played_from_the_next_play_on()
    {
        var src = new AudioSource { Clip = "panjang" };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        src.Play();
        stage.Frames(1);
        // A sounding voice keeps its old clip; the new name counts only from the next Play, which
        // stops the old voice first and then lasts 0.1 s, five frames.
        src.Clip = "pendek";
        stage.Frames(1);
        Assert.True(src.IsPlaying);

        src.Play();

        Assert.Equal(["play panjang 1", "stop panjang", "play pendek 1"], stage.Recording.Lines);
        Assert.Equal(5, stage.FramesUntilSilent(src, 0.02f));
    }

    [Fact]
    public void A_clip_missing_from_the_library_is_a_scene_error_with_the_object_path_and_the_frame_goes_on()
    {
        // Misspelt on purpose, one swap away from a clip that exists, so the message can suggest
        // it. The scene still loads, because the name is looked up only when the source is played.
        var src = new AudioSource { Clip = "pendke" };
        var other = new AudioSource { Clip = "pendek" };
        var player = new Player { Sources = [src, other], Armed = true };
        var stage = new AudioStage(() => [AudioStage.Obj("papan", src), AudioStage.Obj("p", player), AudioStage.Obj("ok", other)]);
        stage.Frames(1);

        // The path named is that of the source's object, not of the player whose update made the
        // call.
        Assert.Contains(stage.Log.Lines, l => l.Message.Contains("'papan'", StringComparison.Ordinal)
            && l.Message.Contains("audio clip 'pendke' is not in the clip library (did you mean 'pendek'?)", StringComparison.Ordinal));
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.PlayCount);

        // The error stops the player's operation there: a source listed later is not reached.
        Assert.False(other.IsPlaying);
        Assert.Empty(stage.Recording.Events);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_reports_nothing()
    {
        var src = new AudioSource { PlayOnAwake = true };
        var stage = new AudioStage(() => [AudioStage.Obj("sfx", src)]);
        // With no clip, neither the play on load nor this explicit one counts, logs or takes a
        // voice.
        src.Play();
        stage.Frames(1);

        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.PlayCount);
        Assert.Empty(stage.Log.Lines);
        Assert.Equal(0, stage.Recording.VoiceCount);
    }

    [Fact]
    public void Destroying_a_sounding_source_stops_it_and_gives_its_voice_back()
    {
        var src = new AudioSource { Clip = "panjang" };
        SceneObject? obj = null;
        var stage = new AudioStage(() => [obj = AudioStage.Obj("sfx", src)]);
        src.Play();
        stage.Runtime.Destroy(obj!);
        // The checks come after a full frame, by which time the destroyed source must have both
        // stopped its voice and released it.
        stage.Frames(1);

        Assert.Equal(["play panjang 1", "stop panjang"], stage.Recording.Lines);
        Assert.Equal(1, stage.Recording.ReleasedVoices);
    }

    [Fact]
    public void Each_copy_of_a_cloned_source_has_its_own_voice_and_playing_state()
    {
        var src = new AudioSource { Clip = "sedang", Volume = 0.5f, Loop = true };
        SceneObject? original = null;
        var stage = new AudioStage(() => [original = AudioStage.Obj("sfx", src)]);
        src.Play();

        AudioSource copy = stage.Runtime.Instantiate(original!).Require<AudioSource>();

        // The copy takes the settings, not the state: the original is sounding, yet the copy
        // starts silent with a count of 0 and takes a second voice when played.
        Assert.Equal(("sedang", 0.5f, true), (copy.Clip, copy.Volume, copy.Loop));
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.PlayCount);
        copy.Play();
        Assert.Equal(2, stage.Recording.VoiceCount);
    }

    /// <summary>Plays its sources in list order each frame while armed.</summary>
    private sealed class Player : Component
    {
        public AudioSource[] Sources = [];

        public bool Armed;

        protected internal override void Update()
        {
            if (!Armed)
            {
                return;
            }

            foreach (AudioSource s in Sources)
            {
                // An error thrown here leaves the loop, so the sources after it stay unplayed in
                // that frame.
                s.Play();
            }
        }
    }
}
