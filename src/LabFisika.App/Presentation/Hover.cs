using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>A marker a scene may put on anything; nothing looks it up and it does nothing.</summary>
[SceneComponent("hover")]
public sealed class Hover : Component
{
}
