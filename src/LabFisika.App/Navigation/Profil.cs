using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Each time its panel is shown, shows the panel's first child and hides its third; the others stay as they are.</summary>
[SceneComponent("profil")]
public sealed class Profil : Component
{
    protected override void BecameActive()
    {
        Transform t = Transform;
        if (t.ChildCount < 3)
        {
            throw new SceneException($"'{Object.Path}': profil needs three children, it has {t.ChildCount}");
        }

        t.GetChild(0).Object.SetActive(true);
        t.GetChild(2).Object.SetActive(false);
    }
}
