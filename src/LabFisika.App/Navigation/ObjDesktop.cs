using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Marks something that makes no sense on a desktop: its object hides when the component starts there.</summary>
[SceneComponent("objdesktop")]
public sealed class ObjDesktop : Component
{
    protected override void Start() => PlatformMarker.HideOn(this, DevicePlatform.Desktop);
}
