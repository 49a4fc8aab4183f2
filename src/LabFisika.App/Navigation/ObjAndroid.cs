using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Marks something that makes no sense on Android: its object hides when the component starts there.</summary>
[SceneComponent("objandroid")]
public sealed class ObjAndroid : Component
{
    protected override void Start() => PlatformMarker.HideOn(this, DevicePlatform.Android);
}
