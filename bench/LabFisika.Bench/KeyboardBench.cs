/*
 * Times frames of one scene in four keyboard states, each in its own SceneRuntime so that the ring
 * or a carried card does not leak into another case. Tap brings a runtime into its state before
 * the timing starts; only the last case sends keys inside the timed body.
 */
using LabFisika.App;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Bench;

/// <summary>What the keyboard's ring adds to a frame: none shown, shown on a card, a card carried by the keys; and one Tab.</summary>
internal static class KeyboardBench
{
    public static void Run(string root)
    {
        Console.WriteLine("keyboard (headless, 1280x720, update + draw)");
        var catalog = new ContentCatalog(Paths.Content(root), ComponentRegistry.Create(AppAssembly.Assembly));
        var renderer = new RecordingRenderer();

        SceneRuntime plain = Start(catalog);
        Measure.Frames("latihan_salin, no ring", () => Measure.Step(plain, renderer));

        SceneRuntime ring = Start(catalog);
        Tap(ring, Key.Tab, renderer);
        Measure.Frames("latihan_salin, the ring on a card", () => Measure.Step(ring, renderer));

        SceneRuntime carried = Start(catalog);
        // The order matters: Tab puts the ring on a card, and Enter then picks up the card that
        // has it.
        Tap(carried, Key.Tab, renderer);
        Tap(carried, Key.Enter, renderer);
        Measure.Frames("latihan_salin, a card carried by the keys", () => Measure.Step(carried, renderer));

        SceneRuntime tabbing = Start(catalog);
        Measure.Frames("latihan_salin, a Tab every frame", () =>
        {
            // Pressed and released before each step, so that every frame gets a new press; a key
            // left down would be pressed only once.
            tabbing.Input.SetKeyHeld(Key.Tab, true);
            tabbing.Input.SetKeyHeld(Key.Tab, false);
            Measure.Step(tabbing, renderer);
        });
    }

    /// <summary>
    /// Sends a whole key press, then runs two frames, so its effects are worked through before the
    /// caller starts measuring.
    /// </summary>
    private static void Tap(SceneRuntime rt, Key key, IRenderer renderer)
    {
        rt.Input.SetKeyHeld(key, true);
        rt.Input.SetKeyHeld(key, false);
        Measure.Step(rt, renderer);
        Measure.Step(rt, renderer);
    }

    private static SceneRuntime Start(ISceneCatalog catalog)
    {
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        if (!rt.LoadFirstScene("latihan_salin"))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        // Done for every runtime, the one without a ring too, so the cases differ only in the keys
        // they are sent.
        Focus.In(rt);
        return rt;
    }
}
