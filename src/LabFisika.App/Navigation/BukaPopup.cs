using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens the pop-up <see cref="Obj"/> when a press on the object is released.</summary>
[SceneComponent("bukapopup")]
public sealed class BukaPopup : Component
{
    [SceneField("obj")]
    public SceneObject? Obj;

    [SceneCall("buka")]
    public void Buka() => (Obj ?? throw new SceneException($"'{Object.Path}': bukapopup has no pop-up")).SetActive(true);

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Buka();
        }
    }
}
