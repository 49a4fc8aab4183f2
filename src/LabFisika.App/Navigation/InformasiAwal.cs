using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>A first-run panel: shown as the scene has it the first time, hidden at start ever after, until the store is reset.</summary>
[SceneComponent("informasi_awal")]
public sealed class InformasiAwal : Component
{
    public const string Kunci = "informasi_awal";

    protected override void Start()
    {
        if (Prefs.GetInt(Kunci) == 1)
        {
            Object.SetActive(false);
        }

        Prefs.SetInt(Kunci, 1);
    }
}
