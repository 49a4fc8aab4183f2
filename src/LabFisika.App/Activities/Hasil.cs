using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// The score on an end panel, "3 dari 5 benar": when its object shows, the label on it reads how
/// many slots of <see cref="Pengamat"/> hold their card out of how many there are.
/// </summary>
[SceneComponent("hasil")]
public sealed class Hasil : Component
{
    [SceneField("pengamat")]
    public Selesai? Pengamat;

    protected override void BecameActive()
    {
        Selesai watch = Pengamat ?? throw new SceneException("pengamat is not set");
        Object.Require<TextLabel>().Text = watch.Hasil();
    }
}
