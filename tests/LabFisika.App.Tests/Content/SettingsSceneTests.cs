/*
 * Plays the settings page, the music player, the video and the Pascal press headless, and checks
 * them against an in-memory preference store. The store is the link between scenes: switches and
 * fields write to it, and a scene opened later reads it back. The music tests begin in the loading
 * scene, where the music player lives, and keep hold of its audio source while they switch scenes.
 * Clicks are pointer presses at an object's screen position, spread over several frames, so
 * covering panels count.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.App.Settings;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped settings page, the music player in the start-up scene, the video and the Pascal press's remembered run.</summary>
public class SettingsSceneTests
{
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik", "musik"];

    private static readonly string ContentRoot = FindContent();

    private static string FindContent()
    {
        // Searches upwards from the test binaries, and accepts a content folder only when it holds
        // scenes.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    private static Harness Open(string scene, PreferenceStore? prefs = null)
    {
        var h = new Harness(new ContentCatalog(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly)), scene, prefs, Clips);
        h.Frame();
        return h;
    }

    private static void Click(Harness h, SceneObject target)
    {
        // Worked out once before the press, so the whole click stays at this point even if the
        // target moves meanwhile.
        Vector2 at = h.ScreenOf(target.Transform.Position);
        h.Frame(at, false);
        h.Frame(at, true);
        h.Frame(at, true);
        h.Frame(at, false);
        // One more frame with the pointer up, so that changes made on release are in place when
        // the caller looks.
        h.Frame(at, false);
    }

    [Fact]
    public void The_settings_switches_show_the_stored_state_and_a_tap_on_each_flips_it()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness h = Open("pengaturan", prefs);
        Sprite musik = h.Get("panel_suara/musik").Require<Sprite>();
        UiImage suara = h.Get("panel_suara/suara").Require<UiImage>();
        // The colour for on is read from the component, so the test follows the scene when that
        // colour is changed.
        Color nyala = h.Get("panel_suara/musik").Require<BgmSetVolume>().Nyala;

        // First run: music off, and the scene's click player has switched sound on.
        Assert.NotEqual(nyala, musik.Color);
        Assert.Equal(nyala, suara.Color);

        Click(h, h.Get("panel_suara/musik"));
        Click(h, h.Get("panel_suara/suara"));
        // The key names mislead: volume_bgm holds the music switch, here turned on to 1, while
        // bgm_volume follows the sound switch, here turned off to 0.
        Assert.Equal((1, 0f), (prefs.GetInt("volume_bgm"), prefs.GetFloat("bgm_volume")));
        Assert.Equal(nyala, musik.Color);
        Assert.NotEqual(nyala, suara.Color);
        Assert.Equal(0f, h.Get("sfx_klik").Require<AudioSource>().Volume);
    }

    [Fact]
    public void The_typed_name_and_number_are_saved_shown_back_and_kept_through_the_confirmed_reset()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        // A stored reading position is what the reset must delete; the music switch set next is
        // what it must keep.
        prefs.SetInt("pos_materi", 4);
        prefs.SetInt("volume_bgm", 1);
        Harness h = Open("pengaturan", prefs);
        // The text is assigned directly, so keyboard typing isn't exercised; saving starts with
        // the click below.
        h.Get("panel_profil/input_nama").Require<InputField>().Text = "Sari";
        h.Get("panel_profil/input_absen").Require<RichInputField>().Text = "12";

        Click(h, h.Get("panel_profil/tombol_simpan"));
        Assert.Equal(("Sari", "12"), (prefs.GetString("nama"), prefs.GetString("absen")));
        Assert.Equal("Tersimpan. Halo, Sari!", h.Get("panel_profil/tersimpan").Require<TextLabel>().Text);

        // Cancelled: nothing is deleted.
        Click(h, h.Get("tombol_atur_ulang"));
        Assert.True(h.Get("popup_reset").ActiveSelf);
        Click(h, h.Get("popup_reset/tombol_batal"));
        Assert.False(h.Get("popup_reset").ActiveSelf);
        Assert.Equal(4, prefs.GetInt("pos_materi"));

        // While the pop-up is open the page under it takes no press.
        Click(h, h.Get("tombol_atur_ulang"));
        Click(h, h.Get("panel_suara/musik"));
        // Had the click reached the music switch, it would have flipped the stored 1 to 0.
        Assert.Equal(1, prefs.GetInt("volume_bgm"));

        Click(h, h.Get("popup_reset/tombol_ya"));
        Assert.False(h.Get("popup_reset").ActiveSelf);
        // Compares the complete list of keys in order: pos_materi must be gone, and a leftover key
        // of another name would fail as well.
        Assert.Equal(["absen", "nama", "volume_bgm"], prefs.Snapshot().Select(e => e.Key));
        Assert.Equal(("Sari", "12", 1), (prefs.GetString("nama"), prefs.GetString("absen"), prefs.GetInt("volume_bgm")));

        // Opened again, the fields show what was stored.
        h.Runtime.SwitchScene("pengaturan");
        h.Frames(2);
        Assert.Equal("Sari", h.Get("panel_profil/input_nama").Require<InputField>().Text);
        Assert.Equal("12", h.Get("panel_profil/input_absen").Require<RichInputField>().Text);
    }

    [Fact]
    public void Start_up_holds_one_music_player_that_starts_in_main_at_the_switch_s_volume_and_survives_the_settings_page()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("volume_bgm", 1);
        Harness h = Open("loading", prefs);
        // Taken once and used across the scene switches, so the later checks are about this very
        // player and not a newly created one.
        AudioSource music = h.Get("bgm").Require<AudioSource>();
        Assert.True(music.Loop);
        Assert.False(music.IsPlaying);

        // Waits for the menu at most 300 frames; if it never comes, the loop ends and the scene
        // name check fails instead of hanging.
        for (int i = 0; i < 300 && h.Runtime.CurrentSceneName != "main"; i++)
        {
            h.Frame();
        }

        h.Frames(2);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        h.Runtime.SwitchScene("pengaturan");
        h.Frames(2);
        Click(h, h.Get("panel_suara/musik"));
        // Switching the music off lowers the volume to 0 but leaves the clip running.
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        // Counts players over the whole runtime after the scene changes, so a second one created
        // on the way would fail here.
        Assert.Single(h.Runtime.AllObjects(), o => o.GetComponent<Bgm>() is not null);
    }

    [Fact]
    public void The_video_plays_and_pauses_from_its_button_and_mutes_the_music_only_while_playing()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("volume_bgm", 1);
        Harness h = Open("loading", prefs);
        AudioSource music = h.Get("bgm").Require<AudioSource>();
        // Goes through main because the music starts there; its volume is then 1 before the video
        // page is judged.
        h.Runtime.SwitchScene("main");
        h.Frames(2);
        h.Runtime.SwitchScene("video_pascal");
        h.Frames(2);
        VideoPlayer video = h.Get("video").Require<VideoPlayer>();
        Assert.False(video.IsPlaying);
        Assert.Equal(1f, music.Volume);

        SceneObject tombol = h.Get("video/tombol_putar");
        Click(h, tombol);
        Assert.True(video.IsPlaying);
        Assert.Equal(0f, music.Volume);
        Vector3 before = h.Get("video/layar/piston_besar").Transform.LocalPosition;
        h.Frames(50);
        Assert.NotEqual(before, h.Get("video/layar/piston_besar").Transform.LocalPosition);

        Click(h, tombol);
        Assert.False(video.IsPlaying);
        // Pausing must bring the music back to 1, the volume it had before the video started.
        Assert.Equal(1f, music.Volume);
        Vector3 paused = h.Get("video/layar/piston_besar").Transform.LocalPosition;
        h.Frames(30);
        Assert.Equal(paused, h.Get("video/layar/piston_besar").Transform.LocalPosition);
    }

    [Theory]
    [InlineData("10", "5", 1)]
    [InlineData("20", "5", 0)]
    public void Lifting_a_load_on_the_press_remembers_the_experiment_and_a_load_left_standing_does_not(string mass, string force, int stored)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness h = Open("hukum_pascal", prefs);
        // OfType drops the nulls from objects without the component, and Single insists on exactly
        // one press in the scene.
        HukumPascal press = h.Runtime.AllObjects().Select(o => o.GetComponent<HukumPascal>()).OfType<HukumPascal>().Single();
        SceneObject load = h.Get("objek/" + mass);
        // The order matters: the load is put on the press and given 30 frames, then the force is
        // entered, and the click comes last.
        h.Drag(load.Transform.Position, press.Pos!.Transform.Position);
        h.Frames(30);
        press.GayaInput!.Text = force;
        h.Frame();
        Click(h, press.Object);
        h.Frames(100);

        Assert.Equal(stored, prefs.GetInt("hukum pascal"));
        // GetInt also gives 0 for a missing key, so this check makes sure that the failed lift
        // stored nothing at all.
        Assert.Equal(stored == 1, prefs.HasKey("hukum pascal"));
    }
}
