/*
 * Plays the exercise scenes from the content folder without a window and checks their data and
 * behaviour together: which card or instrument fits which slot, the Pascal press, the timed quiz,
 * the finish panels and the ways back to the menu. Open loads a scene into a new Harness and steps
 * one frame; tests then find objects by path, drag or click them, and step further frames so that
 * glides, pop-ins and scene changes complete. All lists the components of one type, and FinishAll
 * solves a drag exercise up to its finish panel. Object names, label texts and counts are compared
 * as literals, so an edit to a scene can require an edit here.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.App.Navigation;
using LabFisika.App.Presentation;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped exercise scenes, loaded from the content folder and played headless.</summary>
public class ExerciseSceneTests
{
    /// <summary>
    /// Every Harness in this class is given these names, including the one that is built without
    /// Open.
    /// </summary>
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik"];

    /// <summary>
    /// Found once for the class. If the folder is missing, the exception comes from the static
    /// initialiser and so fails every test here, not just one.
    /// </summary>
    private static readonly string ContentRoot = FindContent();

    /// <summary>
    /// Every call makes a new catalog, and the component types that scenes may name are collected
    /// from the app's assembly.
    /// </summary>
    private static ContentCatalog Catalog() => new(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly));

    private static string FindContent()
    {
        // Walks from the test binaries up to the drive's root, where Parent becomes null. A folder
        // counts only if it also holds "scenes", so an unrelated "content" folder on the way is
        // passed over.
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

    /// <summary>
    /// The one frame lets the scene start before a test looks at it. No preferences are passed in;
    /// a test that needs some builds its own Harness.
    /// </summary>
    private static Harness Open(string scene)
    {
        var h = new Harness(Catalog(), scene, null, Clips);
        h.Frame();
        return h;
    }

    /// <summary>
    /// The result is lazy and walks the live object list each time it is read. Callers that drag or
    /// reload while looping take a ToList first, because those steps add and remove objects.
    /// </summary>
    private static IEnumerable<T> All<T>(Harness h)
        where T : Component =>
        h.Runtime.AllObjects().Select(o => o.GetComponent<T>()).OfType<T>();

    /// <summary>
    /// The first frame moves the pointer over the target without pressing, two frames hold the
    /// press, and the last one releases it. The screen point is taken once, so a target that is
    /// still moving or popping in has to settle first.
    /// </summary>
    private static void Click(Harness h, SceneObject target)
    {
        Vector2 at = h.ScreenOf(target.Transform.Position);
        h.Frame(at, false);
        h.Frame(at, true);
        h.Frame(at, true);
        h.Frame(at, false);
    }

    // ---- Drag-to-copy: the instruments and the quantities they measure ----

    /// <summary>The heading of the table column a slot belongs to.</summary>
    private static string Quantity(SceneObject slot) => slot.Parent!.FindChild("besaran")!.Require<TextLabel>().Text;

    /// <summary>
    /// The texts must equal the column headings exactly, line break included. Diameter kelereng
    /// appears twice because two instruments measure it, and mikrometer_sekrup in turn has two
    /// quantities.
    /// </summary>
    public static TheoryData<string, string[]> Instruments => new()
    {
        { "mistar", ["Panjang meja"] },
        { "jangka_sorong", ["Diameter kelereng"] },
        { "mikrometer_sekrup", ["Tebal kertas", "Diameter kelereng"] },
        { "neraca", ["Massa apel"] },
        { "stopwatch", ["Lama lari\n100 m"] },
        { "termometer", ["Suhu badan"] },
        { "amperemeter", ["Arus lampu"] },
    };

    [Theory]
    [MemberData(nameof(Instruments))]
    public void Every_instrument_on_the_shelf_is_right_exactly_for_the_quantities_it_measures(string instrument, string[] quantities)
    {
        Harness h = Open("latihan_salin");
        DragCopy source = h.Get("rak/" + instrument).Require<DragCopy>();

        Assert.NotEmpty(source.Target);
        Assert.All(source.Target, t => Assert.Equal("pos", t!.Name));
        // Several slots can share a heading, as the two of Diameter kelereng do, so Distinct
        // merges them; sorting both sides makes the order of the targets irrelevant.
        Assert.Equal(quantities.Order(), source.Target.Select(t => Quantity(t!)).Distinct().Order());
        Assert.NotNull(source.FeedBenar);
        Assert.NotNull(source.FeedSalah);
        Assert.NotNull(source.SuaraTempel);
        Assert.NotNull(source.SuaraSalah);
        Assert.NotNull(source.SuaraBalik);
    }

    [Fact]
    public void Every_quantity_of_the_table_has_an_instrument_that_measures_it()
    {
        Harness h = Open("latihan_salin");
        List<SceneObject> slots = h.Runtime.AllObjects().Where(o => o.Name == "pos").ToList();
        HashSet<SceneObject> covered = All<DragCopy>(h).SelectMany(d => d.Target).OfType<SceneObject>().ToHashSet();

        // Seven quantities give eight slots, because Diameter kelereng has two.
        Assert.Equal(8, slots.Count);
        Assert.All(slots, s => Assert.Contains(s, covered));
    }

    [Fact]
    public void A_right_copy_stays_on_its_slot_with_the_place_sound_and_a_wrong_one_vanishes_with_the_wrong_sound()
    {
        Harness h = Open("latihan_salin");
        SceneObject neraca = h.Get("rak/neraca");
        SceneObject apel = h.Get("tabel/kolom_massa_apel/pos");
        SceneObject meja = h.Get("tabel/kolom_panjang_meja/pos");
        AudioSource tempel = h.Get("sfx_tempel").Require<AudioSource>();
        AudioSource salah = h.Get("sfx_salah").Require<AudioSource>();

        // The object dragged is the shelf's own, and it becomes the one on the slot. The shelf
        // then holds a new object under the same name, which is why the path is looked up again
        // further down.
        h.Drag(neraca.Transform.Position, apel.Transform.Position);
        Assert.Same(apel, neraca.Parent);
        Assert.True(tempel.IsPlaying);
        Assert.True(h.Get("feed_benar").ActiveSelf);
        // The forty frames let the copy glide to the middle of its slot. Depth is left out of the
        // distance, since only the place on the board matters.
        h.Frames(40);
        Assert.True(Vector2.Distance(XY(apel.Transform.Position), XY(neraca.Transform.Position)) < 0.01f);

        // The shelf still has a scale, at the same place; a second one dropped on the wrong slot vanishes.
        SceneObject again = h.Get("rak/neraca");
        Assert.NotSame(neraca, again);
        h.Drag(again.Transform.Position, meja.Transform.Position);
        // One more frame after the drop, so that the removal of the copy has taken effect before
        // it is checked.
        h.Frame();
        Assert.True(again.IsDestroyed);
        Assert.Equal(0, meja.Transform.ChildCount);
        Assert.True(salah.IsPlaying);
        Assert.True(h.Get("feed_salah").ActiveSelf);

        // The wrong panel is silent here: the wrong sound already plays once from sfx_salah.
        Assert.False(h.Get("feed_salah").Require<AudioSource>().IsPlaying);
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void A_copy_dropped_on_no_slot_vanishes_with_the_return_sound_and_no_feedback()
    {
        Harness h = Open("latihan_salin");
        SceneObject mistar = h.Get("rak/mistar");
        // This point lies on no slot, which is a different case from a wrong slot: the return
        // sound plays instead of the wrong sound, and neither panel opens.
        h.Drag(mistar.Transform.Position, new Vector3(0, -3.0f, 0));
        h.Frame();

        Assert.True(mistar.IsDestroyed);
        Assert.True(h.Get("sfx_balik").Require<AudioSource>().IsPlaying);
        Assert.False(h.Get("feed_benar").ActiveSelf);
        Assert.False(h.Get("feed_salah").ActiveSelf);
    }

    [Fact]
    public void The_feedback_panels_pop_in_and_hide_themselves_after_a_moment()
    {
        Harness h = Open("latihan_salin");
        SceneObject feed = h.Get("feed_benar");
        feed.SetActive(true);
        // After four frames the panel is still growing, and the upper bound leaves room for it to
        // overshoot its full size. After 24 frames it has settled at 1, and after 84 it has hidden
        // itself.
        h.Frames(4);
        Assert.True(feed.Transform.LocalScale.X is > 0.2f and < 1.2f, $"scale {feed.Transform.LocalScale.X}");
        Assert.True(feed.Require<AudioSource>().IsPlaying);
        h.Frames(20);
        Assert.Equal(1f, feed.Transform.LocalScale.X, 3);
        Assert.True(feed.ActiveSelf);
        h.Frames(60);
        Assert.False(feed.ActiveSelf);
    }

    // ---- The Pascal press ----

    [Fact]
    public void Every_load_of_the_press_is_named_by_its_mass_and_drops_onto_the_run_controls_slot()
    {
        Harness h = Open("hukum_pascal");
        HukumPascal press = All<HukumPascal>(h).Single();
        List<DragObjek> loads = All<DragObjek>(h).ToList();

        Assert.Equal(["10", "20", "50"], loads.Select(l => l.Object.Name).Order());
        Assert.All(loads, l =>
        {
            // The mass is carried by the object's name, so the name must parse as a positive
            // number with a point as decimal sign, whatever the machine's culture.
            Assert.True(float.TryParse(l.Object.Name, NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0f, l.Object.Name);
            Assert.Equal("objek", l.Object.Parent!.Name);
            Assert.Equal([press.Pos], l.Target);
        });
        Assert.Equal("pos", press.Pos!.Name);
        Assert.NotNull(press.Pos.GetComponent<Slot>());
        Assert.Equal("jalankan", press.Object.Name);
        Assert.Equal("gaya", press.GayaInput!.Object.Name);
        Assert.False(press.Notif!.ActiveSelf);

        // The lift carries the slot, so the load rides up with the piston.
        Assert.True(press.Pos.Transform.IsChildOf(press.Animasi!.Transform));
        // The animator is off until the press is run; if it were on from the start, the lift would
        // rise without a load.
        Assert.False(press.Animasi.Require<Animator>().Enabled);
    }

    /// <summary>
    /// Opens the press and drops the named load on the slot. The thirty frames let the load settle,
    /// and the check on its parent stops a test early if the drop missed.
    /// </summary>
    private static (Harness H, HukumPascal Press) PressWithLoad(string mass)
    {
        Harness h = Open("hukum_pascal");
        HukumPascal press = All<HukumPascal>(h).Single();
        SceneObject load = h.Get("objek/" + mass);
        h.Drag(load.Transform.Position, press.Pos!.Transform.Position);
        h.Frames(30);
        Assert.Same(press.Pos, load.Parent);
        return (h, press);
    }

    [Fact]
    public void A_load_of_10_and_a_force_of_400_show_10000_98_and_990_2_and_the_piston_rises()
    {
        (Harness h, HukumPascal press) = PressWithLoad("10");
        Vector3 rest = press.Animasi!.Transform.Position;
        // With a load in place but no force entered, the run control's collider is off, so it
        // cannot be pressed. The frame stepped after the text is set lets the control notice the
        // force before the click.
        Assert.False(press.Object.Require<BoxCollider2D>().Enabled);

        press.GayaInput!.Text = "400";
        h.Frame();
        Click(h, press.Object);

        // The figures fit together as 400 × 25 = 10000, 10 × 9.8 = 98 and (10000 − 98) / 10 =
        // 990.2.
        Assert.Equal("10000", press.T1!.Text);
        Assert.Equal("98", press.T2!.Text);
        Assert.Equal("990.2", press.T3!.Text);
        Assert.False(press.Notif!.ActiveSelf);
        h.Frames(120);
        Assert.True(press.Animasi.Transform.Position.Y > rest.Y + 1f);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void A_force_too_small_for_the_load_shows_the_notice_and_leaves_the_piston_down()
    {
        (Harness h, HukumPascal press) = PressWithLoad("50");
        Vector3 rest = press.Animasi!.Transform.Position;
        // By the same sums, 10 × 25 = 250 against 50 × 9.8 = 490: the load outweighs the force, so
        // the notice opens.
        press.GayaInput!.Text = "10";
        h.Frame();
        Click(h, press.Object);
        h.Frames(30);

        Assert.True(press.Notif!.ActiveSelf);
        // Exact equality is meant here: the lift must not have started at all, not merely have
        // moved too little to notice.
        Assert.Equal(rest, press.Animasi.Transform.Position);
    }

    // Forces that give the lift the speeds 0.2, 1, 8.04 and 198.04 with the load of 10.
    [Theory]
    [InlineData("4.32")]
    [InlineData("5.92")]
    [InlineData("20")]
    [InlineData("400")]
    public void At_every_speed_the_piston_glides_up_rather_than_jumping(string force)
    {
        (Harness h, HukumPascal press) = PressWithLoad("10");
        Transform piston = press.Animasi!.Transform;
        float rest = piston.Position.Y;
        press.GayaInput!.Text = force;
        h.Frame();
        Click(h, press.Object);
        // The speed is set by the click. It fits a fifth of the third figure: with a force of 20,
        // (500 − 98) / 10 = 40.2, and 40.2 / 5 = 8.04.
        float speed = press.Animasi.Require<Animator>().Speed;
        Assert.True(speed > 0.1f, $"speed {speed}");

        // Where the top is: the clip's last key.
        AnimationClip clip = press.Animasi.Require<Animator>().Clips.Single();
        // The key holds a height local to the parent. Taking off the piston's local height and
        // adding its height at rest turns it into a world height, which holds as long as the
        // parent is not scaled.
        float top = clip.Tracks.Single().Keys[^1].Value[1] - piston.LocalPosition.Y + rest;

        float previous = piston.Position.Y;
        float biggestStep = 0f;
        for (int i = 0; i < 50; i++)
        {
            h.Frame();
            // The largest rise in a single frame is kept, because a jump could hide inside a total
            // distance that looks right.
            biggestStep = MathF.Max(biggestStep, piston.Position.Y - previous);
            previous = piston.Position.Y;
        }

        // A second of frames: it has moved a visible bit, no frame jumped a quarter of the way, and
        // even the fastest lift is still on its way.
        Assert.True(piston.Position.Y - rest > 0.02f, $"moved {piston.Position.Y - rest} in a second at speed {speed}");
        Assert.True(biggestStep < 0.25f * (top - rest), $"one frame moved {biggestStep} of {top - rest}");
        Assert.True(piston.Position.Y < top - 0.001f, $"at the top within a second at speed {speed}");
    }

    [Fact]
    public void The_run_control_looks_dim_until_it_can_be_pressed_and_darkens_while_pressed()
    {
        (Harness h, HukumPascal press) = PressWithLoad("20");
        TampakTekan look = press.Object.Require<TampakTekan>();
        Sprite plate = press.Object.Require<Sprite>();
        Assert.Equal(look.Mati, plate.Highlight);

        press.GayaInput!.Text = "100";
        // Two frames, so that the control can first become pressable and the look can then follow
        // it.
        h.Frames(2);
        Assert.True(press.Object.Require<BoxCollider2D>().Enabled);
        Vector2 at = h.ScreenOf(press.Object.Transform.Position);
        h.Frame(at, false);
        h.Frame(at, true);
        // The press is held for a second frame so that the look has had time to react to it.
        h.Frame(at, true);
        Assert.Equal(look.Tekan, plate.Highlight);
        Assert.Equal(look.Tekan, press.Object.FindChild("label")!.Require<TextLabel>().Highlight);
        h.Frame(at, false);
        h.Frame(at, false);
        // The pointer has not moved since the press, so after the release the plate takes the
        // hover colour and not its resting one.
        Assert.Equal(look.Sorot, plate.Highlight);
    }

    [Fact]
    public void The_first_run_hint_shows_when_the_preference_is_not_set_and_stays_hidden_when_it_is()
    {
        Harness fresh = Open("hukum_pascal");
        fresh.Frames(5);
        Assert.True(fresh.Get("petunjuk_beban/isi").ActiveSelf);

        var prefs = Engine.Prefs.PreferenceStore.InMemory();
        // The key is written with a space, unlike the scene's name with its underscore; it must
        // match the key the hint reads.
        prefs.SetInt("hukum pascal", 1);
        var seen = new Harness(Catalog(), "hukum_pascal", prefs, Clips);
        seen.Frames(5);
        Assert.False(seen.Get("petunjuk_beban/isi").ActiveSelf);
    }

    // ---- The timed quiz ----

    [Fact]
    public void When_the_time_runs_out_the_quiz_shows_the_end_panel_whose_buttons_start_over_and_go_to_the_menu()
    {
        Harness h = Open("kuis_waktu");
        CountdownTimer t = All<CountdownTimer>(h).Single();
        Assert.Equal(3f, t.Menit);
        // Both parts of the time are set, because the timer keeps minutes and seconds apart. A
        // tenth of a second then runs out well within the ten frames.
        t.Menit = 0f;
        t.Detik = 0.1f;
        h.Frames(10);

        Assert.False(h.Get("kuis/latihan").ActiveSelf);
        Assert.True(h.Get("kuis/habis").ActiveSelf);

        // Once the panel has popped in, its buttons are where they are drawn.
        h.Frames(20);
        Click(h, h.Get("kuis/habis/tombol_ulangi"));
        h.Frame();
        Assert.Equal("kuis_waktu", h.Runtime.CurrentSceneName);
        Assert.True(h.Get("kuis/latihan").ActiveSelf);
        // The timer is looked up again, since the reload made a new one. Its three minutes show
        // that the shortened time did not survive.
        Assert.Equal(3f, All<CountdownTimer>(h).Single().Menit);

        All<CountdownTimer>(h).Single().Menit = 0f;
        All<CountdownTimer>(h).Single().Detik = 0.05f;
        // Thirty frames cover both the last 0.05 seconds and the end panel's pop-in, so the button
        // can be clicked where it is drawn.
        h.Frames(30);
        Click(h, h.Get("kuis/habis/tombol_menu"));
        h.Frame();
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    /// <summary>
    /// The unit texts are compared with the labels character by character, so the raised ² and ³
    /// must be the same characters in the scene.
    /// </summary>
    public static TheoryData<string, string> Units => new()
    {
        { "kartu_kecepatan", "m/s" },
        { "kartu_percepatan", "m/s²" },
        { "kartu_gaya", "newton (N)" },
        { "kartu_tekanan", "pascal (Pa)" },
        { "kartu_massa_jenis", "kg/m³" },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_quantity_card_of_the_quiz_is_right_only_on_its_unit(string card, string unit)
    {
        Harness h = Open("kuis_waktu");
        DragObjek d = h.Get("kuis/latihan/objek/" + card).Require<DragObjek>();
        // Single also proves that the card has no second slot on which it would be accepted.
        SceneObject slot = Assert.Single(d.Target)!;
        Assert.Equal(unit, slot.Parent!.FindChild("satuan")!.Require<TextLabel>().Text);
    }

    // ---- Finishing a drag exercise ----

    [Fact]
    public void Finishing_the_quiz_in_time_shows_the_time_taken_and_stops_the_countdown()
    {
        Harness h = Open("kuis_waktu");
        SceneObject panel = h.Get("panel_selesai");
        List<DragObjek> cards = All<DragObjek>(h).ToList();
        // The panel is checked before every drop, so it must still be closed with four of the five
        // cards placed.
        foreach (DragObjek card in cards)
        {
            Assert.False(panel.ActiveSelf);
            h.Drag(card.Transform.Position, card.Target[0]!.Transform.Position);
            h.Frames(5);
        }

        Assert.True(panel.ActiveSelf);
        Selesai watch = All<Selesai>(h).Single();
        // The label must equal the message made from the watch's present time, several frames
        // after the last drop, so the watch has to have stopped at the finish.
        Assert.Equal(Selesai.Pesan(watch.Waktu), h.Get("panel_selesai/waktu").Require<TextLabel>().Text);
        Assert.StartsWith("Selesai dalam ", h.Get("panel_selesai/waktu").Require<TextLabel>().Text, StringComparison.Ordinal);

        CountdownTimer t = All<CountdownTimer>(h).Single();
        float menit = t.Menit;
        float detik = t.Detik;
        // A hundred frames are about two seconds, which a running countdown would show in its
        // seconds.
        h.Frames(100);
        Assert.Equal((menit, detik), (t.Menit, t.Detik));
    }

    [Fact]
    public void The_instrument_exercise_is_finished_when_every_quantity_has_its_instrument()
    {
        Harness h = Open("latihan_salin");
        SceneObject panel = h.Get("panel_selesai");
        // The two arrays are read in step. The micrometer is used twice, for the paper and for the
        // second slot of the marble's diameter.
        string[] order = ["mistar", "jangka_sorong", "mikrometer_sekrup", "mikrometer_sekrup", "neraca", "stopwatch", "termometer", "amperemeter"];
        string[] slotOf = ["panjang_meja", "diameter_kelereng", "tebal_kertas", "diameter_kelereng", "massa_apel", "lama_lari", "suhu_badan", "arus_lampu"];
        for (int i = 0; i < order.Length; i++)
        {
            Assert.False(panel.ActiveSelf);
            // Takes the first slot of the column that is still empty, so the second visit to
            // diameter_kelereng goes to the slot the caliper left free.
            SceneObject slot = h.Get($"tabel/kolom_{slotOf[i]}").Transform.Children.Select(t => t.Object)
                .First(o => o.Name == "pos" && o.Transform.ChildCount == 0);
            h.Drag(h.Get("rak/" + order[i]).Transform.Position, slot.Transform.Position);
            h.Frames(3);
        }

        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_units_exercise_shows_its_finish_panel_only_once_the_last_card_is_placed()
    {
        Harness h = Open("latihan_seret");
        SceneObject panel = h.Get("panel_selesai");
        List<DragObjek> cards = All<DragObjek>(h).ToList();
        Assert.Equal(7, cards.Count);
        foreach (DragObjek card in cards)
        {
            // Also runs before the last drop, which proves that six cards out of seven do not open
            // the panel.
            Assert.False(panel.ActiveSelf);
            h.Drag(card.Transform.Position, card.Target[0]!.Transform.Position);
            h.Frames(3);
        }

        Assert.True(panel.ActiveSelf);
        Assert.Empty(h.Log.Lines);
    }

    // ---- Ways in and out ----

    [Fact]
    public void The_menu_has_a_button_for_every_exercise_and_every_other_page()
    {
        Harness h = Open("main");
        // The list is sorted, so a page added to the menu must be added below at its sorted place.
        // A duplicate button for the same page would also make the comparison fail.
        string[] targets = [.. All<BukaScene>(h).Select(b => b.Scene).Order()];
        Assert.Equal(
            ["galeri_alat", "hukum_pascal", "jangka_sorong", "kredit", "kuis_waktu", "latihan_salin", "latihan_seret", "materi", "mikrometer", "pengaturan", "tentang"],
            targets);
        Assert.Single(All<ExitApp>(h));
        Assert.All(All<BukaScene>(h), b => Assert.NotNull(b.Object.GetComponent<Button>()));
    }

    [Theory]
    [InlineData("latihan_seret")]
    [InlineData("latihan_salin")]
    [InlineData("hukum_pascal")]
    [InlineData("kuis_waktu")]
    public void Every_exercise_goes_back_to_the_menu_by_escape_and_by_its_button_and_can_start_over(string scene)
    {
        Harness h = Open(scene);
        Assert.Equal("main", All<EscScene>(h).Single().Scene);
        Assert.Equal("main", h.Get("tombol_kembali").Require<BukaScene>().Scene);
        Assert.Equal(scene, h.Get("tombol_ulangi").Require<BukaScene>().Scene);

        // After starting over, the scene has the same name as before, so the name proves nothing.
        // An object of the old scene that is now destroyed shows that it was really loaded again.
        SceneObject before = h.Get("esc");
        Click(h, h.Get("tombol_ulangi"));
        h.Frame();
        Assert.Equal(scene, h.Runtime.CurrentSceneName);
        Assert.True(before.IsDestroyed, "the scene was not loaded again");

        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(2);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    // ---- Finish panels: modal, clear of what they do not cover, and the scores ----

    /// <summary>Places every card of a drag exercise on a right slot, one right instrument per slot.</summary>
    private static void FinishAll(Harness h, string scene)
    {
        if (scene == "latihan_salin")
        {
            // The slots are copied into a list first, because every drag puts a new instrument on
            // the shelf while the loop is running.
            foreach (SceneObject slot in h.Runtime.AllObjects().Where(o => o.Name == "pos").ToList())
            {
                // Picks an instrument still on the shelf that fits this slot and does not already
                // lie on a slot of the same column. Without the last condition the second slot of
                // Diameter kelereng could be given the same instrument again, which is sent back.
                DragCopy tool = All<DragCopy>(h).First(d => d.Object.Parent!.Name == "rak" && d.Target.Contains(slot)
                    && !slot.Parent!.Transform.Children.Any(t => t.Object.Name == "pos" && t.Children.Any(c => c.Object.Name == d.Object.Name)));
                h.Drag(tool.Transform.Position, slot.Transform.Position);
                h.Frames(3);
            }
        }
        else
        {
            // A card's first target is enough here, since any right slot counts towards finishing.
            foreach (DragObjek card in All<DragObjek>(h).ToList())
            {
                h.Drag(card.Transform.Position, card.Target[0]!.Transform.Position);
                h.Frames(3);
            }
        }

        // The panel has popped in.
        h.Frames(30);
        Assert.True(h.Get("panel_selesai").ActiveSelf);
    }

    public static TheoryData<string> DragExercises => ["latihan_seret", "latihan_salin", "kuis_waktu"];

    [Theory]
    [MemberData(nameof(DragExercises))]
    public void Behind_a_finish_panel_no_card_can_be_pulled_and_no_button_pressed_until_its_own_ulangi_starts_over(string scene)
    {
        Harness h = Open(scene);
        FinishAll(h, scene);
        SceneObject before = h.Get("esc");

        // Whether the sheet under the panel takes the press or lets it through to the world, the board stays still.
        foreach (bool sheetTakesPresses in new[] { true, false })
        {
            // The first pass has the sheet take the presses. The second lets them through, so
            // there the cards themselves have to refuse to be dragged.
            h.Get("panel_selesai/penghalang").Require<UiImage>().RaycastTarget = sheetTakesPresses;
            List<CarriedPicture> pictures = All<CarriedPicture>(h).ToList();
            Dictionary<CarriedPicture, Vector3> at = pictures.ToDictionary(p => p, p => p.Transform.Position);
            foreach (CarriedPicture p in pictures)
            {
                // Pulls towards the bottom of the board and allows twenty frames, so that a card
                // which did move would show up in the positions compared below.
                h.Drag(p.Transform.Position, new Vector3(0, -3.5f, 0));
                h.Frames(20);
            }

            // An unchanged count shows that no instrument was copied or removed by the attempts.
            Assert.Equal(pictures.Count, All<CarriedPicture>(h).Count());
            Assert.All(pictures, p => Assert.Equal(at[p], p.Transform.Position));
            Assert.All(pictures, p => Assert.False(p.Dragging));

            // The board's buttons are tried only while the sheet takes presses; with it switched
            // off, nothing would stand between the pointer and them.
            if (!sheetTakesPresses)
            {
                continue;
            }

            // The board's own buttons under the sheet do nothing either.
            Click(h, h.Get("tombol_kembali"));
            Click(h, h.Get("tombol_ulangi"));
            h.Frame();
            Assert.Equal(scene, h.Runtime.CurrentSceneName);
            Assert.False(before.IsDestroyed);
        }

        // The loop ends with the sheet switched off, so it is restored before the panel's own
        // button is tried.
        h.Get("panel_selesai/penghalang").Require<UiImage>().RaycastTarget = true;
        Click(h, h.Get("panel_selesai/tombol_ulangi"));
        h.Frame();
        Assert.True(before.IsDestroyed, "the panel's Ulangi did not start over");
        Assert.False(h.Get("panel_selesai").ActiveSelf);
    }

    [Fact]
    public void Once_a_finish_panel_is_put_away_the_board_is_live_again()
    {
        Harness h = Open("latihan_seret");
        FinishAll(h, "latihan_seret");
        h.Get("panel_selesai").SetActive(false);
        DragObjek card = All<DragObjek>(h).First();
        // The card lies on its slot after FinishAll. A card that refused the drag would still be
        // here sixty frames later, so more than one unit of distance proves it came off.
        Vector3 rest = card.Transform.Position;
        h.Drag(rest, new Vector3(0, 1, 0));
        h.Frames(60);
        Assert.True(Vector3.Distance(rest, card.Transform.Position) > 1f, "the card did not come off its slot");
    }

    /// <summary>
    /// Three scenes at three window shapes make nine rows: 4:3, 16:9 and an ultra-wide 2560 by
    /// 1080, about 2.37 to 1.
    /// </summary>
    public static TheoryData<string, float> ScenesAtAspects
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (string scene in new[] { "latihan_seret", "latihan_salin", "kuis_waktu" })
            {
                foreach (float aspect in new[] { 4f / 3f, 16f / 9f, 2560f / 1080f })
                {
                    data.Add(scene, aspect);
                }
            }

            return data;
        }
    }

    /// <summary>A text's extent in world units, from its size, its lines and its wrapping width.</summary>
    private static (float Left, float Right, float Bottom, float Top) Extent(TextLabel t)
    {
        Vector3 c = t.Transform.Position;
        string[] lines = t.Text.Split('\n');
        // An estimate from the longest line, at 0.55 of the text size per character: ten
        // characters at size 0.4 come to 2.2 units.
        float width = lines.Max(l => l.Length) * 0.55f * t.Size;
        // A width of zero sets no limit. Otherwise wrapping keeps the text within its width, so
        // the estimate is capped there.
        if (t.Width > 0f)
        {
            width = MathF.Min(width, t.Width);
        }

        // The height counts the lines separated by explicit breaks, and the box below is laid
        // evenly around the label's position.
        float height = lines.Length * t.Size * t.LineSpacing;
        return (c.X - (width / 2f), c.X + (width / 2f), c.Y - (height / 2f), c.Y + (height / 2f));
    }

    [Theory]
    [MemberData(nameof(ScenesAtAspects))]
    public void Every_finish_panel_fits_the_window_and_cuts_through_no_heading_and_its_sheet_covers_the_window(string scene, float aspect)
    {
        Harness h = Open(scene);
        float halfHeight = h.Runtime.Camera.OrthographicSize;
        // The aspect enters through this sum alone; the harness's own window is not resized, so
        // the tests compare world units with the edges such a window would have.
        float halfWidth = halfHeight * aspect;
        string[] panels = scene == "kuis_waktu" ? ["panel_selesai", "kuis/habis"] : ["panel_selesai"];
        foreach (string path in panels)
        {
            SceneObject panel = h.Get(path);
            if (path == "kuis/habis")
            {
                // As the timer does at 00 : 00.
                h.Get("kuis/latihan").SetActive(false);
            }

            panel.SetActive(true);
            // The panel must have finished popping in before its position and its sheet are
            // measured.
            h.Frames(30);
            Vector3 c = panel.Transform.Position;
            Vector2 size = panel.Require<Sprite>().Size;
            (float l, float r, float b, float t) = (c.X - (size.X / 2f), c.X + (size.X / 2f), c.Y - (size.Y / 2f), c.Y + (size.Y / 2f));
            Assert.True(l > -halfWidth && r < halfWidth && b > -halfHeight && t < halfHeight, $"{path} leaves the window at aspect {aspect}");

            UiImage sheet = h.Get(path + "/penghalang").Require<UiImage>();
            Vector2 sheetSize = sheet.WorldSize;
            // The sheet is centred on the panel and not on the window, so it must reach further by
            // the panel's offset. With a half width of 8 and a panel at x = 1, its own half width
            // must exceed 9.
            Assert.True(sheetSize.X / 2f > halfWidth + MathF.Abs(c.X) && sheetSize.Y / 2f > halfHeight + MathF.Abs(c.Y), $"{path}'s sheet leaves part of the window open");

            // Every heading still showing outside the panel is either wholly under it or clear of it
            // (the cards are all on their slots by the time a panel shows).
            foreach (TextLabel text in All<TextLabel>(h).Where(x => x.IsActiveAndEnabled && !x.Transform.IsChildOf(panel.Transform) && x.Text.Length > 0
                && !OnACard(x.Object)))
            {
                (float tl, float tr, float tb, float tt) = Extent(text);
                // Edges that just touch count as clear. What fails is a heading partly under the
                // panel, since half a word would stick out beside it.
                bool clear = tr <= l || tl >= r || tt <= b || tb >= t;
                bool covered = tl >= l && tr <= r && tb >= b && tt <= t;
                Assert.True(clear || covered, $"{path} cuts through '{text.Text}' ({text.Object.Path})");
            }

            // Put away again so that its texts do not take part when the next panel is measured.
            panel.SetActive(false);
        }
    }

    [Fact]
    public void The_instrument_panel_leaves_the_title_the_instructions_and_every_column_heading_in_view()
    {
        Harness h = Open("latihan_salin");
        SceneObject panel = h.Get("panel_selesai");
        Vector3 c = panel.Transform.Position;
        Vector2 size = panel.Require<Sprite>().Size;
        List<TextLabel> headings = [.. All<TextLabel>(h).Where(x => x.Object.Name is "besaran" or "jumlah" or "judul" or "petunjuk" && !x.Transform.IsChildOf(panel.Transform))];
        // The names select the labels, so a renamed heading would slip out of the check unnoticed
        // if the count were not fixed.
        Assert.Equal(10, headings.Count);
        foreach (TextLabel text in headings)
        {
            (float tl, float tr, float tb, float tt) = Extent(text);
            // Stricter than the test for all panels: here a heading may not lie under the panel
            // even when it is wholly covered. The panel stays closed, as its position and size can
            // be read without opening it.
            bool clear = tr <= c.X - (size.X / 2f) || tl >= c.X + (size.X / 2f) || tt <= c.Y - (size.Y / 2f) || tb >= c.Y + (size.Y / 2f);
            Assert.True(clear, $"the panel covers '{text.Text}'");
        }
    }

    [Fact]
    public void Diameter_kelereng_has_a_slot_for_each_of_its_two_right_instruments_and_says_so()
    {
        Harness h = Open("latihan_salin");
        SceneObject column = h.Get("tabel/kolom_diameter_kelereng");
        List<SceneObject> slots = [.. column.Transform.Children.Select(t => t.Object).Where(o => o.Name == "pos")];
        Assert.Equal(2, slots.Count);
        Assert.Equal("2 alat benar", column.FindChild("jumlah")!.Require<TextLabel>().Text);
        // Both slots must be known to the finish check, or the exercise would end with one of them
        // still empty.
        Assert.All(slots, s => Assert.Contains(s, All<Selesai>(h).Single().Slot));

        // Caliper first, then the micrometer: both stay. A second caliper adds nothing and goes back.
        h.Drag(h.Get("rak/jangka_sorong").Transform.Position, slots[0].Transform.Position);
        h.Frames(5);
        AudioSource balik = h.Get("sfx_balik").Require<AudioSource>();
        // The count is compared instead of IsPlaying, which could not tell a new return sound from
        // one that is still playing.
        int back = balik.PlayCount;
        h.Drag(h.Get("rak/jangka_sorong").Transform.Position, slots[1].Transform.Position);
        h.Frames(5);
        // The caliper is right for this quantity but already lies on the other slot, so it is sent
        // back with the return sound and without the wrong panel.
        Assert.Equal(0, slots[1].Transform.ChildCount);
        Assert.Equal(back + 1, balik.PlayCount);
        h.Drag(h.Get("rak/mikrometer_sekrup").Transform.Position, slots[1].Transform.Position);
        h.Frames(5);
        Assert.Equal(["jangka_sorong"], slots[0].Transform.Children.Select(t => t.Object.Name));
        Assert.Equal(["mikrometer_sekrup"], slots[1].Transform.Children.Select(t => t.Object.Name));
        Assert.False(h.Get("feed_salah").ActiveSelf);

        // The other order works as well.
        Harness again = Open("latihan_salin");
        h = again;
        // The slot is reached by its index among the column's children, so reordering them in the
        // scene would send this drag elsewhere.
        h.Drag(h.Get("rak/mikrometer_sekrup").Transform.Position, h.Get("tabel/kolom_diameter_kelereng").Transform.GetChild(2).Position);
        h.Frames(5);
        // Adds up what lies on the column's slots, whichever of them took the micrometer.
        Assert.Equal(1, h.Get("tabel/kolom_diameter_kelereng").Transform.Children.Sum(t => t.Object.Name == "pos" ? t.ChildCount : 0));
    }

    [Fact]
    public void When_the_time_runs_out_the_end_panel_says_how_many_were_right_out_of_how_many()
    {
        Harness h = Open("kuis_waktu");
        List<DragObjek> cards = All<DragObjek>(h).ToList();
        for (int i = 0; i < 3; i++)
        {
            h.Drag(cards[i].Transform.Position, cards[i].Target[0]!.Transform.Position);
            h.Frames(3);
        }

        // A fourth is carried when the time runs out: it is not on its slot, so it does not count.
        CountdownTimer t = All<CountdownTimer>(h).Single();
        // The timer gets 0.05 seconds, less than the twelve frames that follow, and the pointer is
        // held in the two drag frames without a release, so time runs out with the fourth card
        // still in hand.
        t.Menit = 0f;
        t.Detik = 0.05f;
        h.Frame(h.ScreenOf(cards[3].Transform.Position), true);
        h.Frame(h.ScreenOf(cards[3].Target[0]!.Transform.Position), true);
        h.Frames(10);

        Assert.True(h.Get("kuis/habis").ActiveSelf);
        // Three cards are placed and the fourth hangs over its slot, so the score is 3 of the
        // quiz's 5.
        Assert.Equal("3 dari 5 benar", h.Get("kuis/habis/skor").Require<TextLabel>().Text);
    }

    [Fact]
    public void Finishing_the_quiz_in_time_says_all_five_were_right()
    {
        Harness h = Open("kuis_waktu");
        FinishAll(h, "kuis_waktu");
        Assert.Equal("5 dari 5 benar", h.Get("panel_selesai/skor").Require<TextLabel>().Text);
    }

    /// <summary>
    /// Each row gives a card's object name, its label and the text beside its slot. The line break
    /// between a unit's name and its symbol is part of the text compared.
    /// </summary>
    public static TheoryData<string, string, string> BaseQuantities => new()
    {
        { "kartu_panjang", "Panjang", "meter\n(m)" },
        { "kartu_massa", "Massa", "kilogram\n(kg)" },
        { "kartu_waktu", "Waktu", "sekon\n(s)" },
        { "kartu_suhu", "Suhu", "kelvin\n(K)" },
        { "kartu_arus", "Kuat Arus", "ampere\n(A)" },
        { "kartu_jumlah_zat", "Jumlah Zat", "mol\n(mol)" },
        { "kartu_intensitas_cahaya", "Intensitas Cahaya", "kandela\n(cd)" },
    };

    [Theory]
    [MemberData(nameof(BaseQuantities))]
    public void Each_of_the_seven_si_base_quantities_has_its_card_named_in_indonesian_and_its_unit_slot(string card, string name, string unit)
    {
        Harness h = Open("latihan_seret");
        SceneObject c = h.Get("objek/" + card);
        Assert.Equal(name, c.FindChild("label")!.Require<TextLabel>().Text);
        SceneObject slot = Assert.Single(c.Require<DragObjek>().Target)!;
        Assert.Equal(unit, slot.Parent!.FindChild("satuan")!.Require<TextLabel>().Text);
        // The slot must also be one that the finish check waits for; otherwise the exercise could
        // end without this quantity.
        Assert.Contains(slot, All<Selesai>(h).Single().Slot);
    }

    [Theory]
    [MemberData(nameof(ScenesAtAspects))]
    public void Every_card_and_slot_of_the_units_exercise_lies_inside_the_window_and_no_two_overlap(string scene, float aspect)
    {
        // The rows are shared with the finish panel test, so those for the other two scenes return
        // at once and pass.
        if (scene != "latihan_seret")
        {
            return;
        }

        Harness h = Open(scene);
        float halfWidth = h.Runtime.Camera.OrthographicSize * aspect;
        List<BoxCollider2D> boxes = [.. h.Runtime.AllObjects().Where(o => o.Name == "pos" || o.GetComponent<DragObjek>() is not null).Select(o => o.Require<BoxCollider2D>())];
        // Seven cards and seven slots.
        Assert.Equal(14, boxes.Count);
        foreach (BoxCollider2D b in boxes)
        {
            Vector3 p = b.Transform.Position;
            // The box is widened by a tenth, the size it is checked at as carried: a card 2 units
            // wide counts as 2.2 and must keep 1.1 on either side of its centre inside the window.
            Assert.True(MathF.Abs(p.X) + (b.Size.X * 1.1f / 2f) < halfWidth, $"{b.Object.Path} leaves the window");
            // Only boxes at the same height are compared. One is widened and the other is not, and
            // since every box takes its turn as the widened one, both neighbours of a pair are
            // covered.
            Assert.All(boxes.Where(o => o != b && MathF.Abs(o.Transform.Position.Y - p.Y) < 0.01f), o =>
                Assert.True(MathF.Abs(o.Transform.Position.X - p.X) >= (o.Size.X + (b.Size.X * 1.1f)) / 2f, $"{b.Object.Path} carried touches {o.Object.Path}"));
        }

        foreach (TextLabel t in All<TextLabel>(h).Where(t => t.Object.Parent?.GetComponent<DragObjek>() is not null))
        {
            (float l, float r, _, _) = Extent(t);
            // Uses the estimated text width, so a long name such as Intensitas Cahaya has to be
            // broken over lines or wrapped to stay within its card.
            Assert.True(r - l <= t.Object.Parent!.Require<BoxCollider2D>().Size.X, $"'{t.Text}' is wider than its card");
        }
    }

    /// <summary>
    /// Climbs from the object itself through its parents, so a label nested at any depth in a card
    /// is found. The panel test uses it to leave out texts that move with their cards.
    /// </summary>
    private static bool OnACard(SceneObject o)
    {
        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            if (a.GetComponent<CarriedPicture>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Drops the depth, because a carried or placed object may lie nearer the camera than its slot
    /// without being off its place.
    /// </summary>
    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
