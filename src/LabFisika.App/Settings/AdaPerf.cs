using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>
/// Shows <see cref="Obj"/> only while the string key <see cref="PerfName"/> holds something, so a
/// greeting such as "Halo, Sari!" never reads "Halo, !" before a name is stored. Checked every
/// frame from the store's memory.
/// </summary>
[SceneComponent("ada_perf")]
public sealed class AdaPerf : Component
{
    [SceneField("perf_name")]
    public string PerfName = "";

    [SceneField("obj")]
    public SceneObject? Obj;

    protected override void Update()
    {
        if (Obj is null)
        {
            return;
        }

        bool has = Prefs.GetString(PerfName).Length > 0;
        if (Obj.ActiveSelf != has)
        {
            Obj.SetActive(has);
        }
    }
}
