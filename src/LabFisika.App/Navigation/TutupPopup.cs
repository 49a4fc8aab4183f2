using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Closes the pop-up <see cref="Obj"/> when a press on the object is released.</summary>
[SceneComponent("tutuppopup")]
public sealed class TutupPopup : Component
{
    [SceneField("obj")]
    public SceneObject? Obj;

    [SceneCall("tutup")]
    public void Tutup() => (Obj ?? throw new SceneException($"'{Object.Path}': tutuppopup has no pop-up")).SetActive(false);

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Tutup();
        }
    }
}
