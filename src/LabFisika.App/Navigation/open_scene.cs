using LabFisika.Engine.Input;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens <see cref="scene_name"/> when a press on the object is released; bound calls can open other scenes or a URL.</summary>
public sealed class open_scene : Component
{
    [SceneField]
    [SceneName]
    public string scene_name = "";

    [SceneCall]
    public void open() => Runtime.SwitchScene(scene_name);

    [SceneCall]
    public void open_scene_baru([SceneName] string scene) => Runtime.SwitchScene(scene);

    [SceneCall]
    public void open_url(string url) => Runtime.Urls.Open(url);

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            open();
        }
    }
}
