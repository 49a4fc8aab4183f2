using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>Resets the preference store, keeping "nama", "absen" and "volume_bgm", when shown, pressed or released as its flags say.</summary>
[SceneComponent("del_perf")]
public sealed class DelPerf : Component
{
    [SceneField("onstart")]
    public bool OnStart;

    [SceneField("ondown")]
    public bool OnDown;

    [SceneField("onup")]
    public bool OnUp;

    /// <summary>Deletes every key, then writes the three kept keys back, so they are always there afterwards.</summary>
    [SceneCall("reset")]
    public void Reset()
    {
        string nama = Prefs.GetString("nama");
        string absen = Prefs.GetString("absen");
        int volumeBgm = Prefs.GetInt("volume_bgm");
        Prefs.DeleteAll();
        Prefs.SetString("nama", nama);
        Prefs.SetString("absen", absen);
        Prefs.SetInt("volume_bgm", volumeBgm);
    }

    protected override void BecameActive()
    {
        if (OnStart)
        {
            Reset();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e) && OnDown)
        {
            Reset();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e) && OnUp)
        {
            Reset();
        }
    }
}
