/*
 * Tests the two sound settings and the components that obey them. Music uses the integer
 * preference "volume_bgm" and effects the float "bgm_volume"; the keys look alike but are
 * independent and treat odd values differently. The switch tests store a value, tap the switch,
 * and check the new value and the colour shown. The others check that sources take their volume
 * from the preferences, that the music player started in "loading" lives on through scene changes
 * and plays from "main" onwards, and that a playing video silences it.
 */
using System.Numerics;
using LabFisika.App.Settings;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Settings;

public class MusicAndSoundTests
{
    private static readonly Color Nyala = new(0.2f, 0.8f, 0.3f);
    private static readonly Color Mati = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Only 1 counts as on. A missing value, 0, 5 and -1 are shown as Mati and become 1 on a tap,
    /// so the first tap on a fresh store turns the music on.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(5, 1, false, true)]
    [InlineData(-1, 1, false, true)]
    public void The_music_switch_turns_exactly_1_off_and_any_other_value_on_and_shows_nyala_only_for_1(int? stored, int after, bool litBefore, bool litAfter)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        if (stored is { } v)
        {
            prefs.SetInt("volume_bgm", v);
        }

        var sprite = new Sprite();
        var h = new Harness(
            new CodeSceneCatalog().Add("pengaturan", () => [Harness.Obj("musik", Vector3.Zero, sprite, new BoxCollider2D(), new BgmSetVolume { Nyala = Nyala, Mati = Mati })]),
            "pengaturan",
            prefs);
        h.Frame();
        Assert.Equal(litBefore ? Nyala : Mati, sprite.Color);

        // Released away from the switch: the press began on it, so it counts.
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        h.Frame(h.ScreenOf(new Vector3(4, 3, 0)), false);
        Assert.Equal(after, prefs.GetInt("volume_bgm"));
        h.Frame();
        Assert.Equal(litAfter ? Nyala : Mati, sprite.Color);
    }

    /// <summary>
    /// The rule is the reverse of the music switch: only 0 counts as off, so 0.5 and even -2 are
    /// shown as Nyala and become 0 on a tap. A missing value behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(-2f, 0f, true)]
    public void The_sound_switch_turns_exactly_0_on_and_any_other_value_off_and_shows_mati_only_for_0(float? stored, float after, bool litBefore)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        if (stored is { } v)
        {
            prefs.SetFloat("bgm_volume", v);
        }

        var image = new UiImage();
        var setting = new SoundSetting { Nyala = Nyala, Mati = Mati };
        var h = new Harness(
            new CodeSceneCatalog().Add("pengaturan", () =>
            {
                var button = new Button();
                SceneObject suara = Harness.Obj("suara", Vector3.Zero, image, button, setting);
                // The click reaches SoundSetting through a call bound by component type and method
                // name, so the string has to match the method. The list is filled after the object
                // is built because the call needs that object as its target.
                button.OnClick = [new DesignerCall { Target = suara, ComponentType = typeof(SoundSetting), Method = "set_volume" }];
                return [suara];
            }),
            "pengaturan",
            prefs);
        h.Frame();
        Assert.Equal(litBefore ? Nyala : Mati, image.Color);

        h.Frame(h.ScreenOf(Vector3.Zero), true);
        h.Frame(h.ScreenOf(Vector3.Zero), false);
        Assert.Equal(after, prefs.GetFloat("bgm_volume"));
        h.Frame();
        Assert.Equal(after != 0f ? Nyala : Mati, image.Color);
    }

    [Fact]
    public void An_effect_source_switches_sound_on_when_it_starts_and_follows_the_switch_each_frame()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetFloat("bgm_volume", 0f);
        var klik = new AudioSource { Clip = "click" };
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [Harness.Obj("sfx_klik", Vector3.Zero, klik, new SoundVolume())]), "s", prefs, "click");
        h.Frame();
        // The stored 0 is overwritten with 1 when the component starts, so effects begin switched
        // on whatever was saved before.
        Assert.Equal((1f, 1f), (prefs.GetFloat("bgm_volume"), klik.Volume));

        prefs.SetFloat("bgm_volume", 0.5f);
        h.Frame();
        Assert.Equal(0.5f, klik.Volume);
        // With the key gone the volume drops to 0: a missing value means silence once the
        // component is running.
        prefs.DeleteAll();
        h.Frame();
        Assert.Equal(0f, klik.Volume);
    }

    [Fact]
    public void A_feedback_sound_shown_while_sound_is_off_is_silent_from_its_first_sample()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var backend = new RecordingAudioBackend();
        // The runtime is built by hand here because the test needs a backend that records the
        // volume at which each clip starts.
        var rt = new SceneRuntime(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("sfx_klik", Vector3.Zero, new SoundVolume(), new AudioSource { Clip = "click" }),
                Harness.Obj("feed_benar", Vector3.Zero, new SoundVolume(), new AudioSource { Clip = "benar", Volume = 0.8f, PlayOnAwake = true }),
            ]),
            new PlatformServices(new MemoryLog(), prefs) { Audio = backend })
        {
            AudioClips = new AudioClipLibrary([new AudioClip("click", new float[441]), new AudioClip("benar", new float[441])]),
        };
        Assert.True(rt.LoadFirstScene("s"));
        SceneObject feed = rt.Find("feed_benar")!;
        feed.SetActive(false);
        rt.Frame(0.02f);
        // Must come after the first frame: the start of a SoundVolume writes 1 to this preference
        // and would wipe out an earlier 0.
        prefs.SetFloat("bgm_volume", 0f);
        rt.Frame(0.02f);
        backend.Clear();

        feed.SetActive(true);
        // No frame runs between the showing and this check. The clip must start at 0 and not at
        // its own 0.8, since a correction on the next frame would let a short burst through.
        Assert.Equal(["play benar 0"], backend.Lines);
    }

    [Fact]
    public void A_sound_button_plays_the_shared_click_from_the_start_on_each_press_and_is_silent_without_it()
    {
        var klik = new AudioSource { Clip = "click" };
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("sfx_klik", new Vector3(0, 4, 0), klik),
                Harness.Obj("tombol", Vector3.Zero, new Button(), new SoundBtn()),
            ]),
            "s",
            null,
            "click");
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        Assert.Equal(1, klik.PlayCount);
        h.Frame(h.ScreenOf(Vector3.Zero), false);
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        Assert.Equal(2, klik.PlayCount);
        h.Frame(h.ScreenOf(Vector3.Zero), false);

        // With the shared source hidden the press finds nothing to play. The count stays at 2, and
        // the missing sound must not be logged as an error.
        h.Get("sfx_klik").SetActive(false);
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        h.Frame(h.ScreenOf(Vector3.Zero), false);
        Assert.Equal(2, klik.PlayCount);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LabFisika.Engine.Platform.LogLevel.Error);
    }

    private static (CodeSceneCatalog Catalog, AudioSource Music) MusicApp(Func<IReadOnlyList<SceneObject>>? extraMain = null)
    {
        // Created outside the catalog so that a test can keep hold of the source after "loading"
        // is left. Its volume starts at 0, so a volume of 1 seen later must come from the
        // preference.
        var music = new AudioSource { Clip = "musik", Loop = true, Volume = 0f };
        var catalog = new CodeSceneCatalog()
            .Add("loading", () => [Harness.Obj("bgm", Vector3.Zero, new BgmVolume(), new Bgm(), music)])
            .Add("pengaturan", () => [Harness.Obj("isi", Vector3.Zero)])
            .Add("main", () => extraMain?.Invoke() ?? [Harness.Obj("menu", Vector3.Zero)]);
        return (catalog, music);
    }

    [Fact]
    public void The_music_starts_only_in_main_and_plays_on_unbroken_through_later_scenes_and_back()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("volume_bgm", 1);
        (CodeSceneCatalog catalog, AudioSource music) = MusicApp();
        var h = new Harness(catalog, "loading", prefs, "musik");
        h.Frames(3);
        Assert.False(music.IsPlaying);

        // Leaving "loading" is not enough to start the music; the scene has to be "main".
        h.Runtime.SwitchScene("pengaturan");
        h.Frames(3);
        Assert.False(music.IsPlaying);

        h.Runtime.SwitchScene("main");
        h.Frames(2);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        foreach (string scene in new[] { "pengaturan", "main", "pengaturan" })
        {
            h.Runtime.SwitchScene(scene);
            h.Frames(20);
            Assert.True(music.IsPlaying);
        }

        // One player, one start: it survived every switch and never restarted.
        Assert.Equal(1, music.PlayCount);
        Assert.Single(h.Runtime.PersistentRoots, o => o.Name == "bgm");
    }

    [Fact]
    public void Music_that_stops_by_itself_starts_again_only_in_main()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        (CodeSceneCatalog catalog, AudioSource music) = MusicApp();
        var h = new Harness(catalog, "loading", prefs, "musik");
        // Without looping the clip runs out during the 10 frames in "pengaturan", where nothing
        // starts it again. The return to "main" makes the second play. The preference is not set
        // in this test, so it governs the volume and not whether the source plays.
        music.Loop = false;
        h.Frame();
        h.Runtime.SwitchScene("main");
        h.Frames(2);
        h.Runtime.SwitchScene("pengaturan");
        h.Frames(10);
        Assert.False(music.IsPlaying);
        h.Runtime.SwitchScene("main");
        h.Frames(2);
        Assert.True(music.IsPlaying);
        Assert.Equal(2, music.PlayCount);
    }

    [Fact]
    public void A_playing_video_mutes_the_music_at_once_and_the_switch_applies_again_the_frame_after_it_stops_or_hides()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("volume_bgm", 1);
        var video = new VideoPlayer { Length = 5f };
        (CodeSceneCatalog catalog, AudioSource music) = MusicApp(() => [Harness.Obj("video", Vector3.Zero, video)]);
        var h = new Harness(catalog, "loading", prefs, "musik");
        h.Frame();
        h.Runtime.SwitchScene("main");
        h.Frames(2);
        Assert.Equal(1f, music.Volume);

        video.Play();
        h.Frame();
        Assert.Equal(0f, music.Volume);
        // The music is muted through its volume and keeps running, so it goes on without a restart
        // when the video stops.
        Assert.True(music.IsPlaying);

        video.Pause();
        h.Frame();
        Assert.Equal(1f, music.Volume);

        video.Play();
        h.Frame();
        // The video is hidden without being paused first, so a video on an inactive object must
        // not count as playing.
        h.Get("video").SetActive(false);
        h.Frame();
        Assert.Equal(1f, music.Volume);

        // With the switch off it stays silent whatever the video does; a switch value of 5 plays at full volume.
        prefs.SetInt("volume_bgm", 0);
        h.Frame();
        Assert.Equal(0f, music.Volume);
        // The stored number is passed on as the volume without being limited to 1, and it is not
        // treated as off even though the switch shows Mati for 5.
        prefs.SetInt("volume_bgm", 5);
        h.Frame();
        Assert.Equal(5f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_video_plays_to_its_end_holds_there_and_plays_again_from_the_start()
    {
        var video = new VideoPlayer { Length = 0.1f };
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [Harness.Obj("video", Vector3.Zero, video)]), "s");
        h.Frame();
        video.Toggle();
        Assert.True(video.IsPlaying);
        // A frame lasts 0.02 s, so a length of 0.1 s takes five. After three frames the time is
        // 0.06 and the video still plays; after six it has stopped, and the time is held at 0.1
        // instead of running on to 0.12.
        h.Frames(3);
        Assert.True(video.IsPlaying);
        h.Frames(3);
        Assert.False(video.IsPlaying);
        Assert.Equal(0.1, video.Time, 5);

        // At the end Play rewinds at once, before any frame runs.
        video.Play();
        Assert.Equal(0, video.Time);
        h.Frames(2);
        // Toggle pauses at 2 * 0.02 = 0.04 s, and the five frames after it must not move the time.
        video.Toggle();
        h.Frames(5);
        Assert.Equal(0.04, video.Time, 5);
    }
}
