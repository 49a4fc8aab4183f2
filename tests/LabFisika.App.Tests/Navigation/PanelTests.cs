/*
 * Checks the components that show and hide panels: delayed and tapped switches, pop-ups, the
 * first-run panel, the profile panel and platform markers. A test builds its objects, hands them
 * to a one-scene catalog and drives them with Tap for input and Seconds for time. Many catalogs
 * return objects the test already holds, so their state can be read directly, but such a scene is
 * meant to be loaded once. FirstRun builds its panel inside the lambda because its scene is loaded
 * again.
 */
using System.Numerics;
using LabFisika.App.Navigation;
using LabFisika.App.Presentation;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Navigation;

public class PanelTests
{
    /// <summary>Counts how often its object was shown.</summary>
    private sealed class Shown : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Runs when the object turns active, so calling SetActive(true) on an active object adds
        /// nothing to the count.
        /// </summary>
        protected override void BecameActive() => Count++;
    }

    private static void Seconds(Harness h, float seconds)
    {
        // Time moves in quarter seconds, which a float holds exactly, so the sum does not drift:
        // 1.5 gives six frames. A length between steps is rounded up, so 0.3 runs two frames, or
        // 0.5 seconds.
        for (float t = 0; t < seconds - 0.001f; t += 0.25f)
        {
            h.Runtime.Frame(0.25f);
        }
    }

    private static void Tap(Harness h, SceneObject o)
    {
        // The point is worked out once, before the tap, so it stays the same even if the object is
        // scaled or hidden while being tapped.
        Vector2 at = h.ScreenOf(o.Transform.Position);
        // A frame with the pointer up comes first, so the next one is a fresh press at this spot.
        h.Frame(at, false);
        h.Frame(at, true);
        h.Frame(at, false);
    }

    /// <summary>
    /// Sprite and collider get the same size, so the area that takes a tap matches the plate that
    /// is drawn. The default position of a tap is the plate's centre.
    /// </summary>
    private static SceneObject Plate(string name, Vector3 at, params Component[] components) =>
        Harness.Obj(name, at, [new Sprite { Size = new Vector2(2, 1) }, new BoxCollider2D { Size = new Vector2(2, 1) }, .. components]);

    [Fact]
    public void A_delayed_switch_on_a_shown_panel_applies_after_its_delay_is_dropped_when_hidden_and_starts_over_when_shown_again()
    {
        SceneObject hint = Harness.Obj("petunjuk", Vector3.Zero);
        hint.SetActive(false);
        // OnStart makes showing the panel the trigger, and Untouch leaves that trigger working.
        // With a delay of 2 seconds the hint is still hidden at 1.5 and shown by 2.5.
        var s = new SetActNact { ObjActive = [hint], OnStart = true, OnDelay = true, DelayTime = 2f, Untouch = true };
        SceneObject panel = Harness.Obj("panel", Vector3.Zero, s);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [panel, hint]), "s");
        Seconds(h, 1.5f);
        Assert.False(hint.ActiveSelf);
        Seconds(h, 1f);
        Assert.True(hint.ActiveSelf);

        // The hint is hidden by hand so that a new switch can be seen. The panel then goes off and
        // on to start a new delay, and is hidden 1.5 seconds into it, before the switch is due.
        hint.SetActive(false);
        panel.SetActive(false);
        panel.SetActive(true);
        Seconds(h, 1.5f);
        panel.SetActive(false);
        Seconds(h, 3f);
        Assert.False(hint.ActiveSelf);

        // The delay starts from zero: a timer that had kept its earlier 1.5 seconds would fire
        // within the next 1.5. The switch comes only in the following 0.75, at 2 seconds.
        panel.SetActive(true);
        Seconds(h, 1.5f);
        Assert.False(hint.ActiveSelf);
        Seconds(h, 0.75f);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Every_delayed_tap_switches_on_its_own_and_showing_comes_before_hiding()
    {
        var counter = new Shown();
        SceneObject target = Harness.Obj("target", new Vector3(-5, 0, 0), counter);
        // The same object is in both lists, so the order of the two steps decides how it ends:
        // showing first and hiding second leaves it hidden.
        var s = new SetActNact { ObjActive = [target], ObjNonactive = [target], OnDelay = true, DelayTime = 1f };
        SceneObject button = Plate("tab", new Vector3(2, 1, 0), s);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [target, button]), "s");
        h.Frame();
        // Taken after the first frame, so a showing caused by the scene start is not counted as
        // the work of a tap.
        int before = counter.Count;
        // The three taps fall within one delay of each other, so their waits overlap. If a new tap
        // replaced the waiting one, only one switch would be applied.
        Tap(h, button);
        Tap(h, button);
        Tap(h, button);
        Seconds(h, 1.5f);

        // Each apply shows and then hides the object listed in both: it ends hidden, shown once per tap.
        Assert.False(target.ActiveSelf);
        // The target is already active when the first switch applies, so that one only hides it.
        // The second and third each turn it active again, which makes two.
        Assert.Equal(before + 2, counter.Count);
    }

    [Fact]
    public void An_untouchable_switch_ignores_taps_and_its_bound_tap_but_acts_when_shown()
    {
        SceneObject a = Harness.Obj("a", new Vector3(-5, 0, 0));
        a.SetActive(false);
        // OnStart is off at first, so loading the scene does not switch "a" and the two ignored
        // taps can be judged alone.
        var s = new SetActNact { ObjActive = [a], Untouch = true, OnStart = false };
        SceneObject button = Plate("tab", new Vector3(2, 1, 0), s);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [a, button]), "s");
        Tap(h, button);
        s.Tap();
        Assert.False(a.ActiveSelf);

        // Showing the button is a separate trigger from tapping it. Without a delay the switch
        // happens inside SetActive, so no frame is needed before the check.
        s.OnStart = true;
        button.SetActive(false);
        button.SetActive(true);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void Tabs_switch_with_a_tap_and_the_specific_operations_touch_one_entry()
    {
        SceneObject a = Harness.Obj("a", new Vector3(-5, 0, 0));
        SceneObject b = Harness.Obj("b", new Vector3(-5, 2, 0));
        b.SetActive(false);
        var s = new SetActNact { ObjActive = [b], ObjNonactive = [a] };
        SceneObject tab = Plate("tab", new Vector3(2, 1, 0), s);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [a, b, tab]), "s");
        Tap(h, tab);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));

        s.NonActiveSpecificObj(0);
        s.ActiveSpecificObj(0);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        // Entries are handled in order: "a" at index 0 is shown before the null at index 1 throws.
        // The message gives the index counted from zero, and what was already shown is not undone.
        s.ObjActive = [a, null, b];
        Assert.Contains("entry 1", Assert.Throws<SceneException>(s.ActiveObj).Message);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void The_wait_switch_applies_three_seconds_after_each_showing_and_never_twice_for_one()
    {
        var counter = new Shown();
        SceneObject hint = Harness.Obj("hint", Vector3.Zero, counter);
        hint.SetActive(false);
        var w = new WaitSetAct { ObjActive = [hint] };
        SceneObject panel = Harness.Obj("panel", Vector3.Zero, w);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [panel, hint]), "s");
        Seconds(h, 2.75f);
        // The panel is already active, so this is no new showing and must not restart the wait. A
        // restart at 2.75 would move the switch to 5.75, but the hint is up by 3.25.
        panel.SetActive(true);
        Assert.False(hint.ActiveSelf);
        Seconds(h, 0.5f);
        Assert.True(hint.ActiveSelf);
        // Hidden by hand with the panel still showing. If the wait ran again, the hint would
        // return within the next 5 seconds and the count would pass 1.
        hint.SetActive(false);
        Seconds(h, 5f);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(1, counter.Count);

        // Hidden within the wait: dropped; shown again: a fresh full wait.
        panel.SetActive(false);
        panel.SetActive(true);
        Seconds(h, 2f);
        panel.SetActive(false);
        Seconds(h, 4f);
        Assert.False(hint.ActiveSelf);
        panel.SetActive(true);
        Seconds(h, 2.75f);
        Assert.False(hint.ActiveSelf);
        Seconds(h, 0.5f);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_opens_and_closes_with_taps_and_its_pressed_close_button_is_at_rest_when_it_opens_again()
    {
        SceneObject popup = Harness.Obj("popup", Vector3.Zero);
        var close = new TombolScale();
        // The close button is a child of the pop-up it closes, so its own tap hides it too. It
        // sits well away from the opening button, so a tap cannot reach both.
        SceneObject tutup = Harness.Under(popup, Plate("tutup", new Vector3(3, -2, 0), new TutupPopup { Obj = popup }, close, new TombolGelap()));
        popup.SetActive(false);
        var openWith = new BukaPopup { Obj = popup };
        SceneObject buka = Plate("bantuan", new Vector3(-3, 2, 0), openWith);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [buka, popup]), "s");
        Tap(h, buka);
        Assert.True(popup.ActiveSelf);
        // A second tap on the opening button leaves the pop-up open, so it opens and does not
        // toggle.
        Tap(h, buka);
        Assert.True(popup.ActiveSelf);

        Tap(h, tutup);
        Assert.False(popup.ActiveSelf);
        Tap(h, buka);
        Assert.True(popup.ActiveSelf);
        // The button was hidden by its own tap and may not have played its release to the end. It
        // still has to come back at full scale and with a plain white tint.
        Assert.Equal(Vector3.One, tutup.Transform.LocalScale);
        Assert.Equal(Engine.Basics.Color.White, tutup.Require<Sprite>().Tint);
    }

    /// <summary>
    /// A new harness on the same store stands for a later run of the app, since only the store is
    /// shared between them.
    /// </summary>
    private static Harness FirstRun(PreferenceStore prefs) =>
        new(new CodeSceneCatalog().Add("main", () => [Harness.Obj("informasi", Vector3.Zero, new InformasiAwal())]), "main", prefs);

    [Fact]
    public void The_first_run_panel_shows_once_until_the_store_is_reset()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness first = FirstRun(prefs);
        first.Frame();
        Assert.True(first.Get("informasi").ActiveSelf);
        Assert.Equal(1, prefs.GetInt("informasi_awal"));

        // The same run, the scene loaded again; and a later run on the same store.
        first.Runtime.SwitchScene("main");
        first.Frames(2);
        // The panel is looked up by name again because the reload built a new object.
        Assert.False(first.Get("informasi").ActiveSelf);
        Harness later = FirstRun(prefs);
        later.Frame();
        Assert.False(later.Get("informasi").ActiveSelf);

        // Removing the key brings back the state before any run, so the panel shows once more.
        prefs.DeleteKey("informasi_awal");
        Harness afterReset = FirstRun(prefs);
        afterReset.Frame();
        Assert.True(afterReset.Get("informasi").ActiveSelf);
    }

    [Fact]
    public void The_first_run_panel_hides_and_shows_without_acting_again()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        // Only a stored 1 is tested as already seen. A 5 still lets the panel show and is replaced
        // by 1.
        prefs.SetInt("informasi_awal", 5);
        Harness h = FirstRun(prefs);
        h.Frame();
        SceneObject panel = h.Get("informasi");
        Assert.True(panel.ActiveSelf);
        // The store now holds 1, so a second check of it on this showing would hide the panel.
        // That it stays proves the check is made once per instance.
        panel.SetActive(false);
        panel.SetActive(true);
        h.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("informasi_awal"));
    }

    [Fact]
    public void A_profile_panel_shown_again_has_its_first_child_open_and_its_third_closed()
    {
        SceneObject panel = Harness.Obj("profil", Vector3.Zero, new Profil());
        SceneObject[] kids = [.. Enumerable.Range(0, 4).Select(i => Harness.Under(panel, Harness.Obj($"c{i}", Vector3.Zero)))];
        kids[1].SetActive(false);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [panel]), "s");
        h.Frame();
        // The first and third children are put in the opposite of the expected state, so the
        // result must come from showing the panel. The second and fourth are hidden beforehand and
        // stay as they were.
        kids[0].SetActive(false);
        kids[2].SetActive(true);
        kids[3].SetActive(false);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal([true, false, false, false], kids.Select(k => k.ActiveSelf));
    }

    /// <summary>
    /// A marker hides its object only where it matches the platform: "objdesktop" on Desktop gives
    /// false, while "objandroid" there leaves the object shown.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Desktop, "objdesktop", false)]
    [InlineData(DevicePlatform.Desktop, "objandroid", true)]
    [InlineData(DevicePlatform.Desktop, "objhtml", true)]
    [InlineData(DevicePlatform.Android, "objandroid", false)]
    [InlineData(DevicePlatform.Android, "objdesktop", true)]
    [InlineData(DevicePlatform.Web, "objhtml", false)]
    [InlineData(DevicePlatform.Web, "objandroid", true)]
    public void A_platform_marker_hides_its_object_at_start_on_its_own_platform_only(DevicePlatform platform, string marker, bool shown)
    {
        Component m = marker switch
        {
            "objdesktop" => new ObjDesktop(),
            "objandroid" => new ObjAndroid(),
            _ => new ObjHtml(),
        };
        SceneObject o = Harness.Obj("rate", Vector3.Zero, m);
        // The runtime is built directly so that the test services can be given the platform of the
        // row. The first scene has to be loaded before a frame is run.
        var runtime = new SceneRuntime(new CodeSceneCatalog().Add("s", () => [o]), PlatformServices.ForTests() with { Platform = platform });
        Assert.True(runtime.LoadFirstScene("s"));
        runtime.Frame(0.02f);
        Assert.Equal(shown, o.ActiveSelf);

        // Once per instance: shown again, it stays.
        o.SetActive(true);
        runtime.Frame(0.02f);
        Assert.True(o.ActiveSelf);
    }
}
