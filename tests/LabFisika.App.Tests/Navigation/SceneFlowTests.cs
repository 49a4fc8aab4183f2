/*
 * Plays the scene-switching and quitting components frame by frame through a Harness and checks
 * which scene the runtime is in afterwards. Catalog builds the three scenes that most tests use,
 * and StartCounter raises _mainStarts when main starts, which tells a reload apart from staying
 * put. A test usually runs one frame first, then holds a key, taps a world position or calls a
 * component, and runs further frames before it reads the scene name.
 */
using System.Numerics;
using LabFisika.App.Navigation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Navigation;

public class SceneFlowTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so the count begins at 0
    /// every time.
    /// </summary>
    private int _mainStarts;

    /// <summary>
    /// The lambdas make new objects at every build, so whatever a test changes on a component is
    /// gone after a reload. The three colliders of latihan lie apart because the tests aim at them
    /// by position.
    /// </summary>
    private CodeSceneCatalog Catalog(float jeda = 0.5f) => new CodeSceneCatalog()
        .Add("loading", () => [Harness.Obj("loading", Vector3.Zero, new StartupLoading { Load = "main", Jeda = jeda })])
        .Add("main", () => [Harness.Obj("menu", Vector3.Zero, new StartCounter(() => _mainStarts++))])
        .Add("latihan", () =>
        [
            Harness.Obj("esc", Vector3.Zero, new EscScene { Scene = "main" }),
            Harness.Obj("tombol", new Vector3(2, 0, 0), new BoxCollider2D(), new OpenScene { SceneName = "main" }),
            Harness.Obj("buka", new Vector3(-2, 0, 0), new BoxCollider2D(), new BukaScene { Scene = "main" }),
            Harness.Obj("keluar", new Vector3(0, 3, 0), new BoxCollider2D(), new ExitApp()),
        ]);

    /// <summary>
    /// A press and its release need a frame each, because the buttons act on the release.
    /// </summary>
    private static void Tap(Harness h, Vector3 at)
    {
        h.Frame(h.ScreenOf(at), true);
        h.Frame(h.ScreenOf(at), false);
    }

    /// <summary>
    /// A pause of 0.5 switches in frame 26, which is 25 frames after the first. Both 0 and -3
    /// switch in frame 2, so a negative pause counts as none and even then the first frame passes
    /// without a switch.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 26)]
    [InlineData(0f, 2)]
    [InlineData(-3f, 2)]
    public void Loading_resets_the_five_sound_keys_at_once_and_switches_after_its_pause_never_in_the_same_frame(float jeda, int switchFrame)
    {
        // Three of the reset keys start with other values, while voicevolume and musicvolume are
        // not set at all. volume_bgm and bgm_volume only look similar and must keep their 1 and
        // 0.5.
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("sound", 5);
        prefs.SetFloat("volumeefek", 0.1f);
        prefs.SetFloat("volume", 0f);
        prefs.SetInt("volume_bgm", 1);
        prefs.SetFloat("bgm_volume", 0.5f);
        var h = new Harness(Catalog(jeda), "loading", prefs);

        h.Frame();
        Assert.Equal(0, prefs.GetInt("sound"));
        Assert.Equal(1.0f, prefs.GetFloat("voicevolume"));
        Assert.Equal(1.0f, prefs.GetFloat("musicvolume"));
        Assert.Equal(1.0f, prefs.GetFloat("volume"));
        Assert.Equal(0.7f, prefs.GetFloat("volumeefek"));
        Assert.Equal(1, prefs.GetInt("volume_bgm"));
        Assert.Equal(0.5f, prefs.GetFloat("bgm_volume"));
        Assert.Equal("loading", h.Runtime.CurrentSceneName);

        // Starts at 1 for the frame already run above. The limit of 100 ends the loop if the
        // switch never comes, and the frame check then fails.
        int frames = 1;
        while (h.Runtime.CurrentSceneName == "loading" && frames < 100)
        {
            h.Frame();
            frames++;
        }

        Assert.Equal(switchFrame, frames);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Loading_deactivated_during_its_pause_never_switches()
    {
        var h = new Harness(Catalog(), "loading");
        h.Frame();
        // The pause takes 25 frames, so 60 inactive and 60 active ones are each more than enough.
        // Staying in loading shows that the wait neither runs on while inactive nor resumes
        // afterwards.
        h.Get("loading").SetActive(false);
        h.Frames(60);
        h.Get("loading").SetActive(true);
        h.Frames(60);
        Assert.Equal("loading", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Holding_the_back_key_switches_once_and_a_scene_without_esc_scene_ignores_it()
    {
        var h = new Harness(Catalog(), "latihan");
        h.Frame();
        // The key stays held until it is cleared, so the five frames are one long press.
        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(5);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
        Assert.Equal(1, _mainStarts);

        h.Runtime.Input.SetKeyHeld(Key.Escape, false);
        h.Frame();
        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(2);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
        // The name would also be main after a reload; only the unchanged count shows that the
        // second press did nothing.
        Assert.Equal(1, _mainStarts);
    }

    [Fact]
    public void Opening_the_current_scene_by_name_reloads_it_and_its_components_start_again()
    {
        var h = new Harness(Catalog(), "main");
        h.Frame();
        var opener = new OpenScene();
        h.Get("menu").AddComponent(opener);
        opener.OpenSceneBaru("main");
        h.Frames(2);
        // The scene name is the same before and after, so the second start is the only sign of the
        // reload.
        Assert.Equal(2, _mainStarts);
    }

    [Fact]
    public void Releasing_a_press_switches_scene_wherever_the_pointer_ends()
    {
        var h = new Harness(Catalog(), "latihan");
        h.Frame();
        h.Frame(h.ScreenOf(new Vector3(2, 0, 0)), true);
        // The pointer is let go far from the button at (2, 0), and the press alone decides which
        // object acts.
        h.Frame(h.ScreenOf(new Vector3(6, -4, 0)), false);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Bukascene_switches_to_the_last_name_set_and_before_any_to_its_own()
    {
        var catalog = Catalog().Add("lain", () => []);
        var h = new Harness(catalog, "latihan");
        h.Frame();
        h.Get("buka").Require<BukaScene>().SetScene("lain");
        h.Get("buka").Require<BukaScene>().SetScene("latihan");
        Tap(h, new Vector3(-2, 0, 0));
        Assert.Equal("latihan", h.Runtime.CurrentSceneName);
        Assert.Equal("main", h.Get("buka").Require<BukaScene>().Scene);
        // The first tap reloaded latihan, so this is a new component without a set name, and it
        // falls back to its own Scene, main. Had there been no reload, the set name latihan would
        // still apply.
        Tap(h, new Vector3(-2, 0, 0));
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Open_url_hands_the_url_over_and_stays_in_the_scene()
    {
        var h = new Harness(Catalog(), "latihan");
        h.Frame();
        h.Get("tombol").Require<OpenScene>().OpenUrl("https://example.org/fisika");
        h.Frames(2);
        // The harness records the URLs handed over, and the list must hold exactly this one.
        Assert.Equal(["https://example.org/fisika"], h.Urls.Opened);
        Assert.Equal("latihan", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Opening_binds_a_name_then_opens_it_and_quit_buttons_end_the_app()
    {
        var h = new Harness(Catalog(), "latihan");
        h.Frame();
        var o = new Opening();
        h.Get("esc").AddComponent(o);
        o.SetSceneName("main");
        // Setting the name only stores it; the switch waits for OpenScene.
        Assert.Equal("latihan", h.Runtime.CurrentSceneName);
        o.OpenScene();
        h.Frame();
        Assert.Equal("main", h.Runtime.CurrentSceneName);

        h = new Harness(Catalog(), "latihan");
        h.Frame();
        Tap(h, new Vector3(0, 3, 0));
        Assert.True(h.Runtime.QuitRequested);

        // Kept in a variable and placed in the scene by the lambda, so that the test can call Quit
        // on the very instance the runtime holds.
        var yes = new YesExit();
        h = new Harness(new CodeSceneCatalog().Add("x", () => [Harness.Obj("ya", Vector3.Zero, yes)]), "x");
        Assert.False(h.Runtime.QuitRequested);
        yes.Quit();
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void The_back_key_held_over_a_scene_switch_switches_once_even_when_the_next_scene_has_its_own_esc_scene()
    {
        // The two scenes point at each other, so if a held key counted as a new press in each
        // scene, the runtime would bounce between them and the counts would rise above one.
        int firstStarts = 0, secondStarts = 0;
        var catalog = new CodeSceneCatalog()
            .Add("pertama", () => [Harness.Obj("esc", Vector3.Zero, new EscScene { Scene = "kedua" }, new StartCounter(() => firstStarts++))])
            .Add("kedua", () => [Harness.Obj("esc", Vector3.Zero, new EscScene { Scene = "pertama" }, new StartCounter(() => secondStarts++))]);
        var h = new Harness(catalog, "pertama");
        h.Frame();

        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(6);
        Assert.Equal("kedua", h.Runtime.CurrentSceneName);
        Assert.Equal((1, 1), (firstStarts, secondStarts));

        // A new press acts on the new scene's own esc_scene.
        h.Runtime.Input.SetKeyHeld(Key.Escape, false);
        h.Frame();
        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(3);
        Assert.Equal("pertama", h.Runtime.CurrentSceneName);
        // pertama has been built twice and kedua once: one switch for each press.
        Assert.Equal((2, 1), (firstStarts, secondStarts));
    }

    /// <summary>
    /// The releases are on the element's centre, far away from it, and 0.6 units left of the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(-2f, 2f)]
    [InlineData(6f, -4f)]
    [InlineData(-2.6f, 2f)]
    public void A_press_on_a_ui_element_with_bukascene_switches_scene_on_release_wherever_the_pointer_ends(float releaseX, float releaseY)
    {
        var catalog = new CodeSceneCatalog()
            .Add("menu", () => [Harness.Obj("tombol", new Vector3(-2, 2, 0), new Button(), new BukaScene { Scene = "main" })])
            .Add("main", () => []);
        var h = new Harness(catalog, "menu");
        h.Frame();
        h.Frame(h.ScreenOf(new Vector3(-2, 2, 0)), true);
        // Dragging off the element with the pointer still down must not switch yet.
        h.Frame(h.ScreenOf(new Vector3(1, 0, 0)), true);
        Assert.Equal("menu", h.Runtime.CurrentSceneName);

        h.Frame(h.ScreenOf(new Vector3(releaseX, releaseY, 0)), false);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    private sealed class StartCounter(Action onStart) : Component
    {
        /// <summary>
        /// Has to chain to the primary constructor, so it passes an action that does nothing.
        /// </summary>
        public StartCounter()
            : this(() => { })
        {
        }

        protected override void Start() => onStart();
    }
}
