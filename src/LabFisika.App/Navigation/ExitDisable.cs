using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Kept for the scenes that carry it; it has nothing to do on any platform this app runs on.</summary>
[SceneComponent("exitdisable")]
public sealed class ExitDisable : Component
{
}
