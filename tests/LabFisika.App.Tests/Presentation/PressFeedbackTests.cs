/*
 * Covers the feedback a button gives when pressed: squashing or shrinking its scale, darkening its
 * tint, playing a click, and setting the size of other objects at once, after a wait or on a
 * press. Scene builds one picture with the components under test and runs a first frame; Press and
 * ReleaseElsewhere then move the pointer, and the tests compare scale, tint and play counts.
 * ScaleScene and Seconds do the same for SetScale, whose effect depends on elapsed time.
 * Components on one object share its transform and sprite, so several tests check how they
 * combine, and the last one that a full press cycle allocates no memory.
 */
using System.Numerics;
using LabFisika.App.Presentation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Presentation;

public class PressFeedbackTests
{
    private static readonly Vector3 At = new(2, 1, 0);

    /// <summary>One pressable picture at <see cref="At"/> with the given components, and a click player unless told otherwise.</summary>
    private static (Harness H, SceneObject Button) Scene(Vector3 scale, bool clickPlayer, params Component[] components)
    {
        SceneObject button = Harness.Obj("tombol", At, [new Sprite { Size = new Vector2(2, 1) }, .. components]);
        // The scale must be in place before the scene loads, because KlikTombol remembers the
        // scale it starts with and returns to it on release.
        button.Transform.LocalScale = scale;
        var roots = new List<SceneObject> { button };
        if (clickPlayer)
        {
            roots.Add(Harness.Obj("sfx_klik", Vector3.Zero, new AudioSource { Clip = "click" }));
        }

        var h = new Harness(new CodeSceneCatalog().Add("s", () => roots), "s", null, "click");
        // Runs one frame before handing the scene over, so that a test's first press meets
        // components that are already running.
        h.Frame();
        return (h, button);
    }

    private static BoxCollider2D Collider() => new() { Size = new Vector2(2, 1) };

    private static void Press(Harness h)
    {
        // The pointer first arrives without being held, so the next frame is a fresh press that
        // begins on the button, even when the previous release happened elsewhere.
        h.Frame(h.ScreenOf(At), false);
        h.Frame(h.ScreenOf(At), true);
    }

    /// <summary>Releases far from the button: a release counts wherever the pointer is.</summary>
    private static void ReleaseElsewhere(Harness h) => h.Frame(h.ScreenOf(new Vector3(-6, -4, 0)), false);

    /// <summary>
    /// A press multiplies x by 1.2 and divides y by 1.2; with NoGepeng both are divided. The
    /// comparison is exact, so x / 1.2 must not be replaced by a multiplication with a rounded
    /// reciprocal. Scales such as 3.3 and 0.55 make a fixed target scale fail, because the result
    /// has to follow from the current one.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 3.3f, 0.55f)]
    [InlineData(true, 0.55f, 3.3f)]
    public void Kliktombol_presses_compound_on_the_current_scale_by_true_divisions_and_the_release_restores_the_start_scale(
        bool nogepeng, float x, float y)
    {
        var klik = new KlikTombol { NoGepeng = nogepeng, SuaraTombol = "click" };
        (Harness h, SceneObject b) = Scene(new Vector3(x, y, 3f), false, Collider(), klik);

        Press(h);
        float x1 = nogepeng ? x / 1.2f : x * 1.2f;
        float y1 = y / 1.2f;
        Assert.Equal(new Vector3(x1, y1, 1f), b.Transform.LocalScale);

        // A bound call on top of the held press squashes the squashed scale again.
        klik.Gepeng();
        // From a start of 1 the second squash gives x = 1.44 and y of about 0.694, since it works
        // on the already squashed scale.
        Assert.Equal(new Vector3(nogepeng ? x1 / 1.2f : x1 * 1.2f, y1 / 1.2f, 1f), b.Transform.LocalScale);

        ReleaseElsewhere(h);
        // The release writes back the remembered x and y, so two squashes are undone at once,
        // where a single inverse step would leave one behind. The z scale becomes 1 on press and
        // release alike, although it began at 3.
        Assert.Equal(new Vector3(x, y, 1f), b.Transform.LocalScale);
        Assert.Equal((x, y), (klik.Xawal, klik.Yawal));
    }

    [Fact]
    public void Kliktombol_clicks_through_a_source_of_its_own_restarted_by_each_press()
    {
        var klik = new KlikTombol { SuaraTombol = "click" };
        (Harness h, SceneObject b) = Scene(Vector3.One, true, Collider(), klik);
        // Single proves that the component put exactly one source on the button; the scene gave it
        // none.
        AudioSource own = Assert.Single(b.Components.OfType<AudioSource>());
        Assert.Same(own, klik.Obj);
        Assert.Equal("click", own.Clip);
        Assert.False(own.PlayOnAwake);

        Press(h);
        ReleaseElsewhere(h);
        Press(h);
        Assert.Equal(2, own.PlayCount);
        Assert.True(own.IsPlaying);
        // The shared player exists in this scene and must stay silent, otherwise a press would
        // click twice.
        Assert.Equal(0, h.Get("sfx_klik").Require<AudioSource>().PlayCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Kliktombol_on_a_ui_element_without_a_collider_reacts_unless_unscale(bool unscale, bool reacts)
    {
        var klik = new KlikTombol { Unscale = unscale, SuaraTombol = "click" };
        (Harness h, SceneObject b) = Scene(Vector3.One, false, new Button { Size = new Vector2(2, 1) }, klik);

        Press(h);
        Assert.Equal(reacts, b.Transform.LocalScale != Vector3.One);
        // The source is there even when Unscale blocks the reaction, so the count of 0 means that
        // it was not played, not that it is missing.
        Assert.Equal(reacts ? 1 : 0, klik.Obj!.PlayCount);
        ReleaseElsewhere(h);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    /// <summary>
    /// Unscale blocks the reaction that comes from being a UI element, not the one from a collider.
    /// With both present the collider wins, and x goes from 1 to 1.2 while y goes to about 0.833.
    /// </summary>
    [Fact]
    public void Kliktombol_with_unscale_still_reacts_to_its_collider_even_under_a_button()
    {
        var klik = new KlikTombol { Unscale = true };
        (Harness h, SceneObject b) = Scene(Vector3.One, false, Collider(), new Button { Size = new Vector2(2, 1) }, klik);
        Press(h);
        Assert.Equal(new Vector3(1.2f, 1f / 1.2f, 1f), b.Transform.LocalScale);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= Engine.Platform.LogLevel.Warning);
    }

    /// <summary>
    /// Without PencetGepeng both axes are divided by the factor, so 2 gives 0.5 and 0.5. With it x
    /// is multiplied instead, giving 2 and 0.5. A factor of 0 cannot be divided by and is replaced
    /// by 1.2, which is also stored back in Scale.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1.2f, 1f / 1.2f, 1f / 1.2f)]
    [InlineData(2f, false, 2f, 0.5f, 0.5f)]
    [InlineData(2f, true, 2f, 2f, 0.5f)]
    public void Tombolscale_shrinks_or_squashes_by_its_factor_and_a_zero_factor_becomes_one_point_two(
        float scale, bool pencet, float factorAfter, float x, float y)
    {
        var ts = new TombolScale { Scale = scale, PencetGepeng = pencet };
        (Harness h, SceneObject b) = Scene(Vector3.One, true, Collider(), ts);
        Press(h);
        Assert.Equal(new Vector3(x, y, 1f), b.Transform.LocalScale);
        Assert.Equal(factorAfter, ts.Scale);
        // The click player is in the scene on purpose: this component changes the scale and must
        // not touch the sound.
        Assert.Equal(0, h.Get("sfx_klik").Require<AudioSource>().PlayCount);
        ReleaseElsewhere(h);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    /// <summary>
    /// Unlike KlikTombol, these three components take no press from a Button alone; without a
    /// collider the scale, tint and sound stay as they were.
    /// </summary>
    [Fact]
    public void Collider_only_feedback_ignores_a_ui_element_without_a_collider()
    {
        var ts = new TombolScale();
        var gelap = new TombolGelap();
        (Harness h, SceneObject b) = Scene(Vector3.One, true, new Button { Size = new Vector2(2, 1) }, ts, gelap, new SuaraTombol());
        Press(h);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(Color.White, b.Require<Sprite>().Tint);
        Assert.Equal(0, h.Get("sfx_klik").Require<AudioSource>().PlayCount);
    }

    [Fact]
    public void Tombolgelap_darkens_while_pressed_and_the_release_makes_the_tint_white()
    {
        (Harness h, SceneObject b) = Scene(Vector3.One, false, Collider(), new TombolGelap());
        Sprite sprite = b.Require<Sprite>();
        // A coloured start tint shows that the press replaces the tint instead of multiplying it,
        // and that the release writes white and does not bring the earlier colour back.
        sprite.Tint = new Color(1f, 0.5f, 0.5f);
        Press(h);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1f), sprite.Tint);
        ReleaseElsewhere(h);
        Assert.Equal(Color.White, sprite.Tint);
    }

    [Fact]
    public void Tombolgelap_and_a_buttons_own_hover_look_multiply_instead_of_overwriting_each_other()
    {
        var button = new Button { Size = new Vector2(2, 1), PressedTint = new Color(0.8f, 0.8f, 0.8f) };
        (Harness h, SceneObject b) = Scene(Vector3.One, false, Collider(), button, new TombolGelap());
        Press(h);
        h.Frame(h.ScreenOf(At), true);
        Sprite sprite = b.Require<Sprite>();
        // The two looks live in separate sprite properties, Tint for TombolGelap and Highlight for
        // the button. If both wrote the same one, the later writer would erase the other.
        Assert.Equal(TombolGelap.Gelap, sprite.Tint);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), sprite.Highlight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Suaratombol_plays_the_shared_click_player_and_is_silent_without_one(bool clickPlayer)
    {
        (Harness h, SceneObject b) = Scene(Vector3.One, clickPlayer, Collider(), new SuaraTombol());
        // Two presses with a release between them must give two plays where the player exists.
        // Where it does not, the same presses must pass without a warning in the log.
        Press(h);
        ReleaseElsewhere(h);
        Press(h);
        if (clickPlayer)
        {
            AudioSource player = h.Get("sfx_klik").Require<AudioSource>();
            Assert.Equal(2, player.PlayCount);
        }

        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= Engine.Platform.LogLevel.Warning);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void A_button_hidden_by_its_own_release_comes_back_at_rest()
    {
        var ts = new TombolScale();
        var gelap = new TombolGelap();
        (Harness h, SceneObject b) = Scene(Vector3.One, false, Collider(), new HideOnRelease(), ts, gelap);
        Press(h);
        Assert.NotEqual(Vector3.One, b.Transform.LocalScale);
        ReleaseElsewhere(h);
        Assert.False(b.ActiveSelf);
        b.SetActive(true);
        h.Frame();
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(Color.White, b.Require<Sprite>().Tint);
    }

    /// <summary>What a pop-up's close button does: its release hides its own object before later components hear it.</summary>
    private sealed class HideOnRelease : Component
    {
        protected override void PointerUp(PointerEvent e) => Object.SetActive(false);
    }

    /// <summary>
    /// The target is a root of its own, so hiding the owner stops SetScale without hiding what it
    /// resizes. No frame is run here, which leaves the start of the wait in the test's hands.
    /// </summary>
    private static (Harness H, SetScale S, SceneObject Target) ScaleScene(bool onstart, bool onwait, bool ondown)
    {
        SceneObject target = Harness.Obj("gambar", new Vector3(-3, 0, 0));
        var s = new SetScale { OnStart = onstart, OnWait = onwait, OnDown = ondown, Obj = [target], Size = new Vector3(2, 3, 4) };
        SceneObject owner = Harness.Obj("panel", At, new Sprite { Size = new Vector2(2, 1) }, Collider(), s);
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [target, owner]), "s");
        return (h, s, target);
    }

    private static void Seconds(Harness h, float seconds)
    {
        // A step of 0.25 is exact in binary, so the sum carries no rounding error: 2.5 seconds are
        // exactly 10 frames and 0.75 are 3.
        for (float t = 0; t < seconds; t += 0.25f)
        {
            h.Runtime.Frame(0.25f);
        }
    }

    [Fact]
    public void Setscale_with_onstart_applies_at_once_and_again_at_every_showing()
    {
        (Harness h, SetScale s, SceneObject target) = ScaleScene(true, false, false);
        h.Frame();
        Assert.Equal(new Vector3(2, 3, 4), target.Transform.LocalScale);
        target.Transform.LocalScale = Vector3.One;
        s.Object.SetActive(false);
        // The size is checked with no frame after the showing, so it has to be applied inside
        // SetActive itself.
        s.Object.SetActive(true);
        Assert.Equal(new Vector3(2, 3, 4), target.Transform.LocalScale);
    }

    [Fact]
    public void Setscale_waits_just_under_three_seconds_and_a_hide_within_the_wait_drops_it()
    {
        (Harness h, SetScale s, SceneObject target) = ScaleScene(true, true, false);
        h.Runtime.Frame(0f);
        // 2.9998 s is still too short and 2.9999 s below is enough, which places the end of the
        // wait between the two.
        h.Runtime.Frame(2.9998f);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        target.Transform.LocalScale = Vector3.One;
        s.Object.SetActive(false);
        s.Object.SetActive(true);

        // One frame of 2.9999 s ends the wait: it is not 3 s.
        h.Runtime.Frame(2.9999f);
        Assert.Equal(new Vector3(2, 3, 4), target.Transform.LocalScale);

        target.Transform.LocalScale = Vector3.One;
        s.Object.SetActive(false);
        s.Object.SetActive(true);
        Seconds(h, 2.5f);
        s.Object.SetActive(false);
        // The wait had run for 2.5 s when the owner was hidden. Five more seconds would have
        // completed it, so an unchanged target shows that it was dropped and not just delayed.
        Seconds(h, 5f);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);

        // Shown again, the full wait starts over.
        s.Object.SetActive(true);
        // Had the earlier 2.5 s been kept, the size would be applied within this stretch. It
        // arrives only after 2.5 + 0.75 = 3.25 s counted from the new showing.
        Seconds(h, 2.5f);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Seconds(h, 0.75f);
        Assert.Equal(new Vector3(2, 3, 4), target.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    public void Setscale_without_onstart_ignores_onwait_and_applies_on_a_press_only_with_ondown(bool onstart, bool onwait, bool ondown, bool applied)
    {
        (Harness h, _, SceneObject target) = ScaleScene(onstart, onwait, ondown);
        // Four seconds is longer than the wait, so a wait started by OnWait alone would show up
        // here.
        Seconds(h, 4f);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Press(h);
        Assert.Equal(applied, target.Transform.LocalScale == new Vector3(2, 3, 4));
    }

    [Fact]
    public void Setscale_stops_at_an_empty_entry_and_keeps_the_sizes_given_before_it()
    {
        SceneObject a = Harness.Obj("a", Vector3.Zero);
        SceneObject b = Harness.Obj("b", Vector3.Zero);
        // The list is applied in order and without undoing: "a" is resized, the null entry ends
        // the walk with a log line, and "b" keeps its scale.
        var s = new SetScale { OnStart = true, Obj = [a, null, b], Size = new Vector3(2, 2, 2) };
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [a, b, Harness.Obj("p", Vector3.Zero, s)]), "s");
        h.Frame();
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.True(h.Log.Contains("setscale"));
    }

    [Fact]
    public void Pressing_and_releasing_a_button_with_every_feedback_on_a_fitted_camera_allocates_nothing()
    {
        SceneObject cam = Harness.Obj("Main Camera", Vector3.Zero, new CameraView(), new Screen());
        (Harness h, SceneObject b) = Scene(Vector3.One, true, Collider(), new Button { Size = new Vector2(2, 1) }, new TombolScale(), new TombolGelap(), new SuaraTombol(), new KlikTombol { SuaraTombol = "click" });
        h.Runtime.Attach(cam);
        // Both screen positions are worked out beforehand, so the conversion is not part of the
        // measured cycles.
        Vector2 on = h.ScreenOf(At);
        Vector2 off = h.ScreenOf(new Vector3(-6, -4, 0));
        // One cycle presses, holds, drags off while held, and releases outside, so hover changes
        // are measured along with the press and the release.
        void Cycle()
        {
            h.Frame(on, true);
            h.Frame(on, true);
            h.Frame(off, true);
            h.Frame(off, false);
        }

        // Warm-up: costs that arise once, such as first-use setup, must be paid before the counter
        // is read, or they would count against the steady state.
        for (int i = 0; i < 5; i++)
        {
            Cycle();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Cycle();
        }

        // The counter covers this thread alone, so other tests running in parallel do not disturb
        // it. One small allocation per cycle would already show up 50 times.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }
}
