/*
 * Checks the shipped content as a whole and then plays two stretches of it headless: the way from
 * loading through the menu into an exercise and back, and the matching of base quantities to their
 * units. A catalogue built from the content folder and the app's component registry supplies the
 * scenes, and the harness runs them frame by frame. Input is set first and takes effect in the
 * frames that follow, so the tests advance the harness before they read the current scene or a
 * card's parent.
 */
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Content;

/// <summary>The scenes the app ships, loaded from the content folder and played headless.</summary>
public class ShippedContentTests
{
    private static readonly string ContentRoot = FindContent();

    // Silent stand-ins for the app's clips, which the scenes' sound sources name.
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik", "musik"];

    private static ContentCatalog Catalog() => new(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly));

    private static string FindContent()
    {
        // Starts at the binaries and moves to the parent until a content folder containing scenes
        // is found.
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

    [Fact]
    public void Every_scene_and_prefab_loads_without_a_diagnostic()
    {
        ContentCatalog catalog = Catalog();
        // Turned into text so that a failure lists the messages themselves.
        Assert.Empty(catalog.CheckAll().Select(d => d.ToString()));
        // An empty catalogue would have no diagnostics either; these names make sure that real
        // scenes were found.
        Assert.Contains("loading", catalog.Names);
        Assert.Contains("main", catalog.Names);
        Assert.Contains("latihan_seret", catalog.Names);
    }

    [Fact]
    public void A_run_starts_in_loading_reaches_the_menu_opens_the_exercise_and_escape_comes_back()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();

        // Not the first start: the welcome panel does not cover the menu.
        prefs.SetInt("informasi_awal", 1);
        var h = new Harness(Catalog(), "loading", prefs, Clips);
        // Gives the loading scene at most 150 frames to finish; a run that stays there fails at
        // the next check.
        for (int i = 0; i < 150 && h.Runtime.CurrentSceneName == "loading"; i++)
        {
            h.Frame();
        }

        Assert.Equal("main", h.Runtime.CurrentSceneName);
        // The test never sets this value, so it must have been written on the way to the menu.
        Assert.Equal(0.7f, prefs.GetFloat("volumeefek"));

        // Escape in the menu does nothing.
        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(2);
        // Escape has to be let go here, so that holding it again in the exercise counts as a new
        // press.
        h.Runtime.Input.SetKeyHeld(Key.Escape, false);
        h.Frame();
        Assert.Equal("main", h.Runtime.CurrentSceneName);

        // Read while the menu is still current, since the press below replaces the scene.
        Vector3 button = h.Runtime.Find("tombol_latihan")!.Transform.Position;
        h.Frame(h.ScreenOf(button), true);
        h.Frame(h.ScreenOf(button), false);
        h.Frame();
        Assert.Equal("latihan_seret", h.Runtime.CurrentSceneName);

        h.Runtime.Input.SetKeyHeld(Key.Escape, true);
        h.Frames(2);
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Every_card_of_the_seven_base_quantities_lands_on_the_slot_labelled_with_its_unit()
    {
        var expected = new Dictionary<string, string>
        {
            ["kartu_panjang"] = "meter\n(m)",
            ["kartu_massa"] = "kilogram\n(kg)",
            ["kartu_waktu"] = "sekon\n(s)",
            ["kartu_suhu"] = "kelvin\n(K)",
            ["kartu_arus"] = "ampere\n(A)",
            ["kartu_jumlah_zat"] = "mol\n(mol)",
            ["kartu_intensitas_cahaya"] = "kandela\n(cd)",
        };
        var h = new Harness(Catalog(), "latihan_seret", null, Clips);
        h.Frame();
        List<SceneObject> slots = h.Runtime.AllObjects().Where(o => o.Name == "pos").ToList();
        Assert.Equal(7, slots.Count);

        foreach ((string card, string unit) in expected)
        {
            // A slot is recognised by the unit label beside it under the same parent, line break
            // included; Single fails if two slots carry the same unit.
            SceneObject slot = slots.Single(s => s.Parent!.FindChild("satuan")!.Require<Engine.Rendering.TextLabel>().Text == unit);
            SceneObject obj = h.Runtime.Find(card)!;
            h.Drag(obj.Transform.Position, slot.Transform.Position);
            // Leaves the dropped card time to come to rest before its parent and position are
            // checked.
            h.Frames(40);
            Assert.Same(slot, obj.Parent);
            var d = obj.Require<DragObjek>();
            // A card rests at the slot plus its own offset: a slot at (2, 1) with an offset of
            // (0.1, 0) gives (2.1, 1). Depth is left out of the comparison.
            Vector3 rest = slot.Transform.Position + new Vector3(d.NewXTrans, d.NewYTrans, 0);
            Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y)) < 0.01f, $"{card} rests at {obj.Transform.Position}");
        }

        // Stricter than looking for errors: a log line of any level fails the test.
        Assert.Empty(h.Log.Lines);
    }
}
