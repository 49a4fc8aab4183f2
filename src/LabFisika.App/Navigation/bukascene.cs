using LabFisika.Engine.Input;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens <see cref="scene"/> when a press on the object's collider or UI element is released.</summary>
public sealed class bukascene : Component
{
    [SceneField]
    [SceneName]
    public string scene = "";

    [SceneCall]
    public void set_scene([SceneName] string a) => scene = a;

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Runtime.SwitchScene(scene);
        }
    }
}
