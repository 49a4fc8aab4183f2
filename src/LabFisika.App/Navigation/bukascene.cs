using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens <see cref="scene"/> when a press on the object's collider or UI element is released.</summary>
public sealed class bukascene : Component
{
    [SceneField]
    public string scene = "";

    [SceneCall]
    public void set_scene(string a) => scene = a;

    protected override void PointerUp() => Runtime.SwitchScene(scene);

    protected override void UiPointerUp() => Runtime.SwitchScene(scene);
}
