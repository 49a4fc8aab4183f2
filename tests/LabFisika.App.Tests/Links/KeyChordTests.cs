/*
 * Checks a key chord that wipes the preferences: with Q and R held, the eighth press of P clears
 * the store. The running count is read from InfoApps.Reset. The tests share one preference store
 * with the harness's runtime, hold keys through its input and look at the results after whole
 * frames.
 */
using System.Numerics;
using LabFisika.App.Links;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Links;

public class KeyChordTests
{
    private readonly PreferenceStore _prefs = PreferenceStore.InMemory();
    private readonly Harness _h;

    public KeyChordTests()
    {
        var catalog = new CodeSceneCatalog()
            .Add("loading", () => [Harness.Obj(InfoApps.ObjectName, Vector3.Zero, new InfoApps())])
            .Add("main", () => [Harness.Obj("menu", Vector3.Zero)]);
        _h = new Harness(catalog, "loading", _prefs);
        _h.Frame();
        _prefs.SetInt("volume_bgm", 1);
        _prefs.SetString("nama", "Sari");
        _prefs.SetFloat("bgm_volume", 1f);
    }

    /// <summary>
    /// Looked up anew each time. It is still found after the switch to main, whose own scene has no
    /// InfoApps, because the object lives on.
    /// </summary>
    private InfoApps Config => _h.Runtime.Find(InfoApps.ObjectName)!.Require<InfoApps>();

    private void Hold(Key key, bool held) => _h.Runtime.Input.SetKeyHeld(key, held);

    private void PressP(int times)
    {
        for (int i = 0; i < times; i++)
        {
            // Down and up each get a frame, so every round is seen as a new press.
            Hold(Key.P, true);
            _h.Frame();
            Hold(Key.P, false);
            _h.Frame();
        }
    }

    [Fact]
    public void Seven_presses_change_nothing_the_eighth_clears_every_key_and_counting_starts_again()
    {
        Hold(Key.Q, true);
        Hold(Key.R, true);
        PressP(7);
        Assert.Equal(7, Config.Reset);
        Assert.Equal(3, _prefs.Snapshot().Count);

        PressP(1);
        Assert.Empty(_prefs.Snapshot());
        Assert.Equal(0, Config.Reset);

        _prefs.SetString("nama", "Budi");
        PressP(7);
        Assert.Equal("Budi", _prefs.GetString("nama"));
    }

    [Fact]
    public void The_count_goes_on_across_separate_holds_and_a_scene_switch_but_not_with_one_key_held()
    {
        Hold(Key.Q, true);
        Hold(Key.R, true);
        PressP(4);
        Hold(Key.R, false);
        // With R up these five do not count: the total stays 4, and three more after the switch
        // make 7. Q is held throughout.
        PressP(5);
        Assert.Equal(4, Config.Reset);

        _h.Runtime.SwitchScene("main");
        _h.Frame();
        Assert.Equal("main", _h.Runtime.CurrentSceneName);
        Hold(Key.R, true);
        PressP(3);
        Assert.Equal(7, Config.Reset);
        Assert.NotEmpty(_prefs.Snapshot());

        // A P held down is one press, however many frames it is held.
        Hold(Key.P, true);
        _h.Frames(5);
        Assert.Empty(_prefs.Snapshot());
    }
}
