/*
 * Runs the scenes latihan_seret, latihan_salin and hukum_pascal in a Harness and checks how they
 * answer to keys, in places beside the same action done by pointer. A test sets keys on the
 * runtime's input, steps frames so they are read, then looks at the keyboard state (Ring, Carried,
 * TabOrder) and at where the objects ended up. Carrying a card follows a fixed order: TabTo the
 * card, Tap Enter or Space to pick it up, SteerTo the slot, Tap again to drop, then run frames
 * until it has settled. Each test opens its own harness, so no scene state passes from one to the
 * next.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped scenes worked with the keyboard alone: Tab order, presses, and the drag exercises done by keys.</summary>
public class KeyboardSceneTests
{
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik"];

    /// <summary>
    /// Order matters: the Tab test expects the cards in this sequence, and the finishing test pairs
    /// index i here with index i of its units list.
    /// </summary>
    private static readonly string[] CardRow =
        ["kartu_panjang", "kartu_massa", "kartu_waktu", "kartu_suhu", "kartu_arus", "kartu_jumlah_zat", "kartu_intensitas_cahaya"];

    private static Harness Open(string scene)
    {
        // Builds a new catalog and harness on each call, so a test may open two and compare them.
        // One frame is run before returning, so tests start from a scene that has already been
        // stepped.
        var h = new Harness(new ContentCatalog(FindContent(), ComponentRegistry.Create(AppAssembly.Assembly)), scene, null, Clips);
        h.Frame();
        return h;
    }

    private static string FindContent()
    {
        // Climbs from the folder of the test binaries towards the drive root, where Parent is null
        // and the loop ends in the exception below.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // Asking for a scenes folder inside it passes over an unrelated folder that also
            // happens to be called content.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    /// <summary>A key tapped: down for one frame, up the next (Shift held around it when asked).</summary>
    private static void Tap(Harness h, Key key, bool shift = false)
    {
        InputState input = h.Runtime.Input;
        if (shift)
        {
            // Shift goes down before the key, so the frame that sees the key pressed sees Shift
            // held too.
            input.SetKeyHeld(Key.LeftShift, true);
        }

        input.SetKeyHeld(key, true);
        h.Frame();
        input.SetKeyHeld(key, false);
        if (shift)
        {
            input.SetKeyHeld(Key.LeftShift, false);
        }

        // The release needs a frame of its own; without it a second tap of the same key would look
        // like one long hold. A tap therefore moves the scene on by two frames.
        h.Frame();
    }

    private static void TabTo(Harness h, SceneObject target)
    {
        // Presses nothing if the ring is already on the target. It only goes forward, leaning on
        // the wrap at the end of the order, and the limit of 40 taps turns an unreachable target
        // into a failed assert instead of an endless loop.
        for (int i = 0; i < 40 && h.Runtime.Keyboard.Ring != target; i++)
        {
            Tap(h, Key.Tab);
        }

        Assert.Same(target, h.Runtime.Keyboard.Ring);
    }

    /// <summary>With the card picked up, the arrow keys to the ring on <paramref name="slot"/> (all the slots lie in one row).</summary>
    private static void SteerTo(Harness h, SceneObject slot)
    {
        // The ring must be on some object already, as its X is read to choose the direction. That
        // choice is made afresh at each step, so an overshoot would turn back, and ten steps are
        // the limit.
        for (int i = 0; i < 10 && h.Runtime.Keyboard.Ring != slot; i++)
        {
            float x = h.Runtime.Keyboard.Ring!.Transform.Position.X;
            Tap(h, slot.Transform.Position.X > x ? Key.Right : Key.Left);
        }

        Assert.Same(slot, h.Runtime.Keyboard.Ring);
    }

    /// <summary>
    /// The drop place is the child named pos, not the slot itself; a card that has landed has pos
    /// as its parent.
    /// </summary>
    private static SceneObject SlotOf(Harness h, string slot) => h.Get($"papan/slot_{slot}/pos");

    [Fact]
    public void Tab_reads_the_units_exercise_row_by_row_and_wraps_both_ways()
    {
        Harness h = Open("latihan_seret");
        List<SceneObject> order = [.. h.Runtime.Keyboard.TabOrder()];
        List<string> names = [.. order.Select(o => o.Name)];

        // The card row left to right, then the bottom row's buttons left to right.
        Assert.Equal(CardRow, names.Where(n => n.StartsWith("kartu_", StringComparison.Ordinal)));
        int lastCard = names.IndexOf(CardRow[^1]);
        // Seven cards in the right order whose first and last lie 6 apart leave no room for
        // another object between them.
        Assert.Equal(CardRow.Length - 1, lastCard - names.IndexOf(CardRow[0]));
        // IndexOf gives -1 for a missing name, which makes one of these comparisons false, so a
        // lost button fails here as well.
        Assert.True(lastCard < names.IndexOf("tombol_kembali") && names.IndexOf("tombol_kembali") < names.IndexOf("tombol_ulangi"), string.Join(", ", names));
        // With no card picked up, the slots are not Tab stops.
        Assert.DoesNotContain("pos", names);

        Tap(h, Key.Tab);
        Assert.Same(order[0], h.Runtime.Keyboard.Ring);
        Assert.True(h.Runtime.Keyboard.RingShown);
        // From the first stop, Shift+Tab must go round to the last, and the plain Tab after it
        // must come round to the first again.
        Tap(h, Key.Tab, shift: true);
        Assert.Same(order[^1], h.Runtime.Keyboard.Ring);
        Tap(h, Key.Tab);
        Assert.Same(order[0], h.Runtime.Keyboard.Ring);
    }

    [Fact]
    public void The_finish_panel_keeps_the_ring_to_its_own_buttons()
    {
        Harness h = Open("latihan_seret");
        // ToList collects the cards before the first drag, because a drop gives a card a new
        // parent while the loop is still running.
        foreach (DragObjek card in h.Runtime.AllObjects().Select(o => o.GetComponent<DragObjek>()).OfType<DragObjek>().ToList())
        {
            h.Drag(card.Transform.Position, card.Target[0]!.Transform.Position);
            h.Frames(3);
        }

        h.Frames(60);
        Assert.True(h.Get("panel_selesai").ActiveSelf);
        Assert.Equal(["tombol_ulangi", "tombol_menu"], h.Runtime.Keyboard.TabOrder().Select(o => o.Name));
        Assert.All(h.Runtime.Keyboard.TabOrder(), o => Assert.Equal("panel_selesai", o.Parent!.Name));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_a_button_as_a_click_does_with_its_feedback_while_held(Key key)
    {
        Harness h = Open("latihan_seret");
        SceneObject ulangi = h.Get("tombol_ulangi");
        // Serves as a witness for the restart: the scene keeps its name when it starts over, so
        // only the destruction of an old object shows that it was loaded anew.
        SceneObject before = h.Get("esc");
        TabTo(h, ulangi);

        h.Runtime.Input.SetKeyHeld(key, true);
        // Holding the key for several frames shows that the button looks pressed at once but acts
        // only on release.
        h.Frames(3);
        Assert.True(ulangi.Require<Button>().IsPressed);
        Assert.False(before.IsDestroyed);

        h.Runtime.Input.SetKeyHeld(key, false);
        h.Frames(2);
        Assert.True(before.IsDestroyed, "the exercise did not start over");
        Assert.Equal("latihan_seret", h.Runtime.CurrentSceneName);
        Assert.Empty(h.Log.Lines);
    }

    /// <summary>
    /// Card, slot, and whether they match. A match ends under the slot's pos; a mismatch, such as
    /// kartu_massa on meter, ends back under objek.
    /// </summary>
    public static TheoryData<string, string, bool> UnitDrops => new()
    {
        { "kartu_massa", "kilogram", true },
        { "kartu_suhu", "kelvin", true },
        { "kartu_massa", "meter", false },
        { "kartu_waktu", "ampere", false },
    };

    [Theory]
    [MemberData(nameof(UnitDrops))]
    public void A_card_carried_by_keys_lands_as_the_same_pointer_drop_does(string card, string slot, bool right)
    {
        Harness keys = Open("latihan_seret");
        // Fetched before the move and kept, since the path objek/... no longer leads to the card
        // once it has landed in a slot.
        SceneObject keyCard = keys.Get("objek/" + card);
        TabTo(keys, keyCard);
        Tap(keys, Key.Enter);
        Assert.Same(keyCard, keys.Runtime.Keyboard.Carried);
        SteerTo(keys, SlotOf(keys, slot));
        Tap(keys, Key.Enter);
        keys.Frames(30);
        Assert.Null(keys.Runtime.Keyboard.Carried);

        // The same drop by pointer in a second harness gives the expected parent and position.
        Harness pointer = Open("latihan_seret");
        SceneObject pointerCard = pointer.Get("objek/" + card);
        pointer.Drag(pointerCard.Transform.Position, SlotOf(pointer, slot).Transform.Position);
        pointer.Frames(30);

        // Checked against the table too, so keyboard and pointer failing in the same way would
        // still be caught.
        Assert.Equal(right ? "pos" : "objek", keyCard.Parent!.Name);
        Assert.Equal(pointerCard.Parent!.Path, keyCard.Parent!.Path);
        Assert.True(Vector3.Distance(pointerCard.Transform.Position, keyCard.Transform.Position) < 0.05f,
            $"keyboard {keyCard.Transform.Position} pointer {pointerCard.Transform.Position}");
        Assert.Empty(keys.Log.Lines);
    }

    [Fact]
    public void The_units_exercise_is_finished_by_keys_alone()
    {
        Harness h = Open("latihan_seret");
        // Paired by index with CardRow: index 1 takes kartu_massa to kilogram, index 3 takes
        // kartu_suhu to kelvin.
        string[] units = ["meter", "kilogram", "sekon", "kelvin", "ampere", "mol", "kandela"];
        for (int i = 0; i < CardRow.Length; i++)
        {
            // Looked at before each card, so the panel may not appear while even one is still to
            // be placed.
            Assert.False(h.Get("panel_selesai").ActiveSelf);
            TabTo(h, h.Get("objek/" + CardRow[i]));
            Tap(h, Key.Space);
            SteerTo(h, SlotOf(h, units[i]));
            Tap(h, Key.Space);
            h.Frames(20);
            Assert.Equal(1, SlotOf(h, units[i]).Transform.ChildCount);
        }

        h.Frames(60);
        Assert.True(h.Get("panel_selesai").ActiveSelf);
    }

    [Fact]
    public void A_copy_carried_by_keys_gives_the_right_and_the_wrong_feedback_of_a_pointer_drop()
    {
        Harness h = Open("latihan_salin");
        SceneObject neraca = h.Get("rak/neraca");
        SceneObject apel = h.Get("tabel/kolom_massa_apel/pos");
        SceneObject meja = h.Get("tabel/kolom_panjang_meja/pos");

        TabTo(h, neraca);
        Tap(h, Key.Enter);
        SteerTo(h, apel);
        Tap(h, Key.Enter);
        // Heard also steps the frames in which the drop completes, so the parent can be checked
        // only after it.
        Assert.True(Heard(h, "sfx_tempel"));
        Assert.Same(apel, neraca.Parent);
        Assert.True(h.Get("feed_benar").ActiveSelf);
        h.Frames(30);

        // The ring is back on the shelf's new scale, which goes to the wrong slot.
        SceneObject again = h.Get("rak/neraca");
        Assert.Same(again, h.Runtime.Keyboard.Ring);
        Tap(h, Key.Enter);
        SteerTo(h, meja);
        Tap(h, Key.Enter);
        Assert.True(Heard(h, "sfx_salah"));
        h.Frame();
        Assert.True(again.IsDestroyed);
        Assert.Equal(0, meja.Transform.ChildCount);
        Assert.True(h.Get("feed_salah").ActiveSelf);
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void Escape_while_carrying_puts_the_card_back_and_stays_in_the_exercise()
    {
        Harness h = Open("latihan_salin");
        SceneObject mistar = h.Get("rak/mistar");
        SceneObject meja = h.Get("tabel/kolom_panjang_meja/pos");
        TabTo(h, mistar);
        Tap(h, Key.Enter);
        SteerTo(h, meja);
        h.Frames(30);
        // Only X and Y are compared; a difference in depth between the carried card and the slot
        // is left out.
        Assert.True(Vector2.Distance(XY(mistar.Transform.Position), XY(meja.Transform.Position)) < 0.3f, "the card did not follow the ring");

        Tap(h, Key.Escape);
        Assert.True(h.Get("sfx_balik").Require<AudioSource>().IsPlaying);
        h.Frames(5);
        Assert.Equal("latihan_salin", h.Runtime.CurrentSceneName);
        // Here the carried copy is destroyed and the ring goes to the object now found at the
        // shelf path, whereas in latihan_seret the card itself returns.
        Assert.True(mistar.IsDestroyed);
        Assert.Equal(0, meja.Transform.ChildCount);
        Assert.False(h.Get("feed_salah").ActiveSelf);
        Assert.Same(h.Get("rak/mistar"), h.Runtime.Keyboard.Ring);

        // Not carrying, Escape is the back key again.
        Tap(h, Key.Escape);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void A_card_put_back_by_escape_glides_home_in_the_units_exercise()
    {
        Harness h = Open("latihan_seret");
        SceneObject card = h.Get("objek/kartu_arus");
        // Read before the pick-up, as the card's position changes while it is carried.
        Vector3 home = card.Transform.Position;
        TabTo(h, card);
        Tap(h, Key.Enter);
        SteerTo(h, SlotOf(h, "ampere"));
        h.Frames(30);
        Tap(h, Key.Escape);
        h.Frames(120);
        Assert.Equal("objek", card.Parent!.Name);
        Assert.True(Vector3.Distance(home, card.Transform.Position) < 0.05f, $"{card.Transform.Position}");
    }

    [Fact]
    public void A_load_goes_onto_the_big_piston_by_keys_and_the_force_is_typed_after_a_tab()
    {
        Harness h = Open("hukum_pascal");
        SceneObject beban = h.Get("objek/10");
        SceneObject piston = h.Get("dongkrak/piston_besar/pos");
        TabTo(h, beban);
        Tap(h, Key.Enter);
        // No arrow key is needed: picking up the load already puts the ring on the piston.
        Assert.Same(piston, h.Runtime.Keyboard.Ring);
        Tap(h, Key.Enter);
        h.Frames(30);
        Assert.Same(piston, beban.Parent);

        TabTo(h, h.Get("kendali/gaya"));
        // Reaching the field by Tab is enough to focus it, and the typed text below depends on
        // that focus.
        Assert.True(h.Get("kendali/gaya").Require<InputField>().IsFocused);
        h.Runtime.Input.AddTypedText("4");
        h.Frame();
        Assert.Equal("4", h.Get("kendali/gaya").Require<InputField>().Text);
        // Info lines are allowed in this scene's log, while other tests here demand an empty one.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_pointer_press_while_the_keyboard_carries_puts_the_card_back_first()
    {
        Harness h = Open("latihan_seret");
        SceneObject card = h.Get("objek/kartu_suhu");
        TabTo(h, card);
        Tap(h, Key.Enter);
        // The card waits over its own matching slot on purpose. Had the pointer press dropped it
        // there, its parent would be pos, so finding it under objek proves it was put back.
        SteerTo(h, SlotOf(h, "kelvin"));
        h.Frames(20);

        SceneObject massa = h.Get("objek/kartu_massa");
        h.Drag(massa.Transform.Position, SlotOf(h, "kilogram").Transform.Position);
        h.Frames(60);
        Assert.Null(h.Runtime.Keyboard.Carried);
        Assert.False(h.Runtime.Keyboard.RingShown);
        Assert.Equal("objek", card.Parent!.Name);
        Assert.Equal("pos", massa.Parent!.Name);
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Whether the sound starts within a second of frames (the drop waits until the card is over its slot).</summary>
    private static bool Heard(Harness h, string source)
    {
        AudioSource sound = h.Get(source).Require<AudioSource>();
        // Looks before stepping, so a sound that is already playing uses up no frame. Otherwise
        // the scene has moved on by as many frames as were waited, 50 at most.
        for (int i = 0; i < 50; i++)
        {
            if (sound.IsPlaying)
            {
                return true;
            }

            h.Frame();
        }

        return false;
    }
}
