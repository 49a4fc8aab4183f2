using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Opens <see cref="SceneName"/> when a press on the object is released; bound calls can open other scenes or a URL.</summary>
[SceneComponent("open_scene")]
public sealed class OpenScene : Component
{
    [SceneField("scene_name")]
    [SceneName]
    public string SceneName = "";

    [SceneCall("open")]
    public void Open() => Runtime.SwitchScene(SceneName);

    [SceneCall("open_scene_baru")]
    public void OpenSceneBaru([SceneName] string scene) => Runtime.SwitchScene(scene);

    [SceneCall("open_url")]
    public void OpenUrl(string url) => Runtime.Urls.Open(url);

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Open();
        }
    }
}
