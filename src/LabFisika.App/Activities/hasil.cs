using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// The score on an end panel, "3 dari 5 benar": when its object shows, the label on it reads how
/// many slots of <see cref="pengamat"/> hold their card out of how many there are.
/// </summary>
public sealed class hasil : Component
{
    [SceneField]
    public selesai? pengamat;

    protected override void BecameActive()
    {
        selesai watch = pengamat ?? throw new SceneException("pengamat is not set");
        Object.Require<TextLabel>().Text = watch.Hasil();
    }
}
