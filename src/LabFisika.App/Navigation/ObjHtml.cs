using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Marks something that makes no sense in a web page: its object hides when the component starts there.</summary>
[SceneComponent("objhtml")]
public sealed class ObjHtml : Component
{
    protected override void Start() => PlatformMarker.HideOn(this, DevicePlatform.Web);
}
