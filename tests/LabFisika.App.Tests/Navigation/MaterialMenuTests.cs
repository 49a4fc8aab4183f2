/*
 * Checks how NavMenu pages through its child objects and how NavControl steppers and arrow keys
 * drive it. Scene builds a small menu scene, a test runs it frame by frame through Harness, and
 * ShownPages, Shown and the store tell where it ended up. A stored page is read when the menu
 * first runs, so a test that needs a certain start page sets NavMenu.PositionKey before the first
 * frame. A step or tap is followed by a frame before the result is read.
 */
using System.Numerics;
using LabFisika.App.Navigation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Navigation;

public class MaterialMenuTests
{
    /// <summary>
    /// The steppers are placed and tapped through these same two points, so a tap hits its stepper
    /// only while both uses share the value.
    /// </summary>
    private static readonly Vector3 KananAt = new(4, -3, 0);
    private static readonly Vector3 KiriAt = new(-4, -3, 0);

    /// <summary>"menu" with pages p0…, its label "nomor", a hidden "hasil", and the steppers "kanan" (+1) and "kiri" (-1).</summary>
    private static Harness Scene(int pages, PreferenceStore? prefs = null, Action<NavMenu>? setMenu = null, int secondMenuPages = -1)
    {
        // The lambda builds new objects whenever the scene is loaded, so no page or component
        // state is carried from one load to the next.
        var catalog = new CodeSceneCatalog().Add("materi", () =>
        {
            var label = new TextLabel();
            var hasil = new SceneObject("hasil");
            // Hidden before the scene starts, so a later active "hasil" can only mean that the
            // menu ended.
            hasil.SetActive(false);
            var nav = new NavMenu { Nomor = label, Hasil = hasil };
            // Options are set before the menu joins an object, so they are already in force when
            // it first runs.
            setMenu?.Invoke(nav);
            SceneObject menu = Harness.Obj("menu", Vector3.Zero, nav);
            for (int i = 0; i < pages; i++)
            {
                Harness.Under(menu, new SceneObject($"p{i}"));
            }

            List<SceneObject?> menus = [menu];
            List<SceneObject> roots = [menu, hasil, Harness.Obj("nomor", new Vector3(0, -3, 0), label)];
            // The default of -1 leaves the second menu out, while 0 would add one without pages.
            if (secondMenuPages >= 0)
            {
                // NoPerf keeps this menu off the store. PositionKey is one key for the whole
                // class, so without it the two menus would share a stored page.
                SceneObject other = Harness.Obj("menu2", new Vector3(0, 3, 0), new NavMenu { NoPerf = true });
                for (int i = 0; i < secondMenuPages; i++)
                {
                    Harness.Under(other, new SceneObject($"q{i}"));
                }

                menus.Add(other);
                roots.Add(other);
            }

            // The steppers come last because they need the finished menu list. "menu" stays first
            // in it, which matters as the first entry decides whether a stepper shows.
            roots.Add(Stepper("kanan", KananAt, 1, menus));
            roots.Add(Stepper("kiri", KiriAt, -1, menus));
            return roots;
        });
        return new Harness(catalog, "materi", prefs);
    }

    private static SceneObject Stepper(string name, Vector3 at, int step, List<SceneObject?> menus)
    {
        // The spread gives each stepper its own collection of menus. Sprite and collider are both
        // present, since a stepper has to switch both to show or hide.
        SceneObject o = Harness.Obj(name, at, new Sprite(), new BoxCollider2D(), new NavControl { Kontrol = step, NavMenu = [.. menus] });
        Harness.Under(o, Harness.Obj("label", Vector3.Zero, new TextLabel { Text = "›" }));
        return o;
    }

    private static void Tap(Harness h, Vector3 at)
    {
        // One frame with the pointer down and one with it up at the same spot make a full tap. The
        // second frame also leaves the pointer released for the next tap.
        h.Frame(h.ScreenOf(at), true);
        h.Frame(h.ScreenOf(at), false);
    }

    private static NavMenu Menu(Harness h, string name = "menu") => h.Get(name).Require<NavMenu>();

    /// <summary>
    /// Joins the names of the active children in child order, so comparing with a single name also
    /// proves that no other page is open. ActiveSelf ignores the parent, so the open page can still
    /// be read while the menu itself is hidden.
    /// </summary>
    private static string ShownPages(Harness h, string name = "menu") =>
        string.Join(",", h.Get(name).Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name));

    /// <summary>
    /// A stepper hides by disabling its sprite, collider and label while its object stays active.
    /// The asserts require the three to agree, so the sprite's state can be returned for all of
    /// them.
    /// </summary>
    private static bool Shown(Harness h, string stepper)
    {
        SceneObject o = h.Get(stepper);
        bool sprite = o.Require<Sprite>().Enabled;
        Assert.Equal(sprite, o.Require<BoxCollider2D>().Enabled);
        Assert.Equal(sprite, o.Transform.GetChild(0).Object.Require<TextLabel>().Enabled);
        Assert.True(o.ActiveSelf);
        return sprite;
    }

    /// <summary>
    /// A step past an end stops at the opposite end and does not count on from there: from page 1
    /// of 0 to 2, a step of 3 reaches 4 and lands on 0, where a modulo would give 1. Going back, -3
    /// reaches -2 and lands on 2. From 2, int.MaxValue must still land on 0, although a plain int
    /// sum would wrap to a negative number and look like a step back. The rows with noReapet show
    /// that stepping back past the first page wraps there too.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false, 0)]
    [InlineData(0, -1, false, 2)]
    [InlineData(0, -1, true, 2)]
    [InlineData(1, 3, false, 0)]
    [InlineData(1, -3, false, 2)]
    [InlineData(1, -300, true, 2)]
    [InlineData(1, 0, false, 1)]
    [InlineData(1, 1, true, 2)]
    [InlineData(2, int.MaxValue, false, 0)]
    [InlineData(2, int.MinValue, false, 2)]
    public void A_step_past_either_end_lands_on_the_other_end_however_far_it_goes(int from, int step, bool noReapet, int expected)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt(NavMenu.PositionKey, from);
        Harness h = Scene(3, prefs, m => m.NoReapet = noReapet);
        // The menu opens the stored page in this frame, so the step below starts from a known
        // place.
        h.Frame();
        Assert.Equal($"p{from}", ShownPages(h));

        Menu(h).SetActive(step);
        h.Frame();

        Assert.Equal($"p{expected}", ShownPages(h));
        Assert.Equal(expected, Menu(h).Urutan);
        Assert.Equal(expected, prefs.GetInt(NavMenu.PositionKey));
        // The label counts from one and Urutan from zero, so index 2 of three pages reads "3 / 3".
        Assert.Equal($"{expected + 1} / 3", h.Get("nomor").Require<TextLabel>().Text);
        Assert.True(h.Get("menu").ActiveSelf);
    }

    [Fact]
    public void Stepping_past_the_last_page_of_a_menu_that_does_not_repeat_ends_it_and_a_later_show_returns_to_that_page()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt(NavMenu.PositionKey, 2);
        Harness h = Scene(3, prefs, m => m.NoReapet = true);
        h.Frame();

        Menu(h).SetActive(1);
        h.Frame();

        // Going forward past the end shows "hasil" and hides the menu, but index, store and open
        // page all stay at 2, which is what lets the menu come back to that page.
        Assert.True(h.Get("hasil").ActiveSelf);
        Assert.False(h.Get("menu").ActiveSelf);
        Assert.Equal(2, Menu(h).Urutan);
        Assert.Equal(2, prefs.GetInt(NavMenu.PositionKey));
        Assert.Equal("p2", ShownPages(h));

        h.Get("menu").SetActive(true);
        h.Frame();
        Assert.Equal("p2", ShownPages(h));
        Assert.Equal("3 / 3", h.Get("nomor").Require<TextLabel>().Text);
    }

    /// <summary>
    /// Page 7 does not exist among five. A repeating menu opens p0 and stores 0. One that does not
    /// repeat ends at once, yet still has p0 open and 0 stored. With NoPerf the 7 is never read or
    /// replaced, so it is still there afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, false, "p0", false, 0)]
    [InlineData(true, false, "p0", true, 0)]
    [InlineData(false, true, "p0", false, 7)]
    public void A_stored_page_beyond_the_end_opens_the_first_page_or_ends_at_once_and_no_perf_neither_reads_nor_writes(
        bool noReapet, bool noPerf, string page, bool ended, int stored)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt(NavMenu.PositionKey, 7);
        Harness h = Scene(5, prefs, m => (m.NoReapet, m.NoPerf) = (noReapet, noPerf));
        h.Frame();

        Assert.Equal(page, ShownPages(h));
        Assert.Equal(ended, h.Get("hasil").ActiveSelf);
        Assert.Equal(!ended, h.Get("menu").ActiveSelf);
        Assert.Equal(stored, prefs.GetInt(NavMenu.PositionKey));
    }

    [Fact]
    public void Tapping_the_steppers_pages_through_and_each_hides_sprite_collider_and_label_at_its_end()
    {
        Harness h = Scene(3);
        h.Frame();
        Assert.True(Shown(h, "kanan"));
        // Page 0 is the first page, so there is nothing to step back to and "kiri" is already
        // hidden after one frame.
        Assert.False(Shown(h, "kiri"));

        Tap(h, KananAt);
        Assert.Equal("p1", ShownPages(h));
        Assert.True(Shown(h, "kanan"));
        Assert.True(Shown(h, "kiri"));

        Tap(h, KananAt);
        Assert.Equal("p2", ShownPages(h));
        Assert.False(Shown(h, "kanan"));

        // Hidden: a tap where it stands goes nowhere.
        Tap(h, KananAt);
        Assert.Equal("p2", ShownPages(h));

        Tap(h, KiriAt);
        Assert.Equal("p1", ShownPages(h));
        Assert.True(Shown(h, "kanan"));
        Assert.Equal("2 / 3", h.Get("nomor").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_menu_of_one_page_hides_both_steppers_and_reads_1_of_1()
    {
        // The only page is both the first and the last, so both ends apply at once.
        Harness h = Scene(1);
        h.Frames(2);
        Assert.False(Shown(h, "kanan"));
        Assert.False(Shown(h, "kiri"));
        Assert.Equal("1 / 1", h.Get("nomor").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_stepper_steps_every_listed_menu_and_shows_or_hides_after_the_first_only()
    {
        // The menus have different lengths on purpose: one step puts the first on its last page,
        // p1, while the second still has q2 and q3 ahead. "kanan" hides all the same, because only
        // the first menu counts.
        Harness h = Scene(2, secondMenuPages: 4);
        h.Frame();
        Tap(h, KananAt);
        Assert.Equal("p1", ShownPages(h));
        Assert.Equal("q1", ShownPages(h, "menu2"));
        Assert.False(Shown(h, "kanan"));

        // Called directly because the hidden stepper takes no taps. The first menu wraps from p1
        // to p0 while the second moves on from q1 to q2.
        h.Get("kanan").Require<NavControl>().Control();
        h.Frame();
        Assert.Equal("p0", ShownPages(h));
        Assert.Equal("q2", ShownPages(h, "menu2"));
    }

    [Fact]
    public void An_untouchable_stepper_ignores_taps_but_its_bound_control_still_steps()
    {
        Harness h = Scene(3);
        h.Frame();
        NavControl kanan = h.Get("kanan").Require<NavControl>();
        kanan.Untouch = true;
        // Untouch blocks only the tap. The direct Control call below takes the path a bound button
        // would use.
        Tap(h, KananAt);
        Assert.Equal("p0", ShownPages(h));

        kanan.Control();
        h.Frame();
        Assert.Equal("p1", ShownPages(h));
    }

    [Fact]
    public void A_menu_keeps_its_page_when_hidden_and_shown_again_without_reading_the_store_again()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness h = Scene(4, prefs);
        h.Frame();
        Tap(h, KananAt);
        // The store now says 3 while the menu is on 1, so p1 after the hide and show proves that
        // the menu kept its own index.
        prefs.SetInt(NavMenu.PositionKey, 3);
        h.Get("menu").SetActive(false);
        h.Frame();
        h.Get("menu").SetActive(true);
        h.Frame();
        Assert.Equal("p1", ShownPages(h));
    }

    [Fact]
    public void A_menu_without_pages_ignores_a_step()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        // NoReapet is the harder case: with no pages, any step could count as going past the end
        // and show "hasil". Nothing may happen, and no position may be stored.
        Harness h = Scene(0, prefs, m => m.NoReapet = true);
        h.Frames(3);
        Menu(h).SetActive(1);
        Tap(h, KananAt);
        Assert.Equal(0, Menu(h).Urutan);
        Assert.False(h.Get("hasil").ActiveSelf);
        Assert.True(h.Get("menu").ActiveSelf);
        Assert.False(prefs.HasKey(NavMenu.PositionKey));
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_left_and_right_arrow_keys_run_the_bound_steppers_once_per_press()
    {
        Harness h = Scene(3);
        h.Frame();
        // The calls name the method as "control" while the C# method is Control, so the binding
        // has to find it despite the case.
        var keys = new PanahLangkah
        {
            Kiri = [new DesignerCall { Target = h.Get("kiri"), ComponentType = typeof(NavControl), Method = "control" }],
            Kanan = [new DesignerCall { Target = h.Get("kanan"), ComponentType = typeof(NavControl), Method = "control" }],
        };
        h.Get("menu").AddComponent(keys);
        InputState input = h.Runtime.Input;
        input.SetKeyHeld(Key.Right, true);
        h.Frame();
        input.SetKeyHeld(Key.Right, false);
        // This frame with the key up must not step again. It also lets a later hold count as a new
        // press.
        h.Frame();
        Assert.Equal("p1", ShownPages(h));

        // Two presses go from p1 to p0 and then wrap to p2. "kiri" is hidden on p0, so the second
        // press also shows that the bound call works on a hidden stepper.
        input.SetKeyHeld(Key.Left, true);
        h.Frame();
        input.SetKeyHeld(Key.Left, false);
        h.Frame();
        input.SetKeyHeld(Key.Left, true);
        h.Frame();
        Assert.Equal("p2", ShownPages(h));
    }

    /// <summary>
    /// The rows leave out one need each: the collider, the sprite, then the menu.
    /// </summary>
    [Theory]
    [InlineData("kanan", true, false, true)]
    [InlineData("kiri", false, true, true)]
    [InlineData("kanan", true, true, false)]
    public void A_stepper_that_cannot_show_or_hide_is_one_scene_error_not_one_per_frame(string name, bool withSprite, bool withCollider, bool withMenu)
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            SceneObject menu = Harness.Obj("menu", Vector3.Zero, new NavMenu { NoPerf = true });
            Harness.Under(menu, new SceneObject("p0"));
            Harness.Under(menu, new SceneObject("p1"));
            // Kontrol is 1 even in the "kiri" row, since there the name only serves to be found in
            // the error message.
            var control = new NavControl { Kontrol = 1, NavMenu = withMenu ? [menu] : [] };
            SceneObject stepper = Harness.Obj(name, KananAt, control);
            if (withSprite)
            {
                stepper.AddComponent(new Sprite());
            }

            if (withCollider)
            {
                stepper.AddComponent(new BoxCollider2D());
            }

            return [menu, stepper];
        });
        var h = new Harness(catalog, "a");
        // Thirty frames give a repeated report ample chance to show up, so a single error proves
        // that it is logged once.
        h.Frames(30);

        var errors = h.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains($"'{name}'", errors[0].Message, StringComparison.Ordinal);
    }
}
