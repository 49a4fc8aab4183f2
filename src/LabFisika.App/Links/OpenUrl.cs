using LabFisika.App.Presentation;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>Opens <see cref="Url"/> when a press on the object's collider is released, or when <see cref="Open"/> is called.</summary>
[SceneComponent("open_url")]
public sealed class OpenUrl : Component
{
    [SceneField("url")]
    public string Url = "";

    [SceneCall("open")]
    public void Open() => Runtime.Urls.Open(Url);

    protected override void PointerDown(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Open();
        }
    }
}
