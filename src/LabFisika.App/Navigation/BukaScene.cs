using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens <see cref="Scene"/> when a press on the object's collider or UI element is released.</summary>
[SceneComponent("bukascene")]
public sealed class BukaScene : Component
{
    [SceneField("scene")]
    [SceneName]
    public string Scene = "";

    [SceneCall("set_scene")]
    public void SetScene([SceneName] string a) => Scene = a;

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Runtime.SwitchScene(Scene);
        }
    }
}
