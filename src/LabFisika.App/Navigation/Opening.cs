using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Scene switching for designer bindings only: a name is set, then opened.</summary>
[SceneComponent("opening")]
public sealed class Opening : Component
{
    [SceneField("scene_name")]
    [SceneName]
    public string SceneName = "";

    [SceneCall("setscenename")]
    public void SetSceneName([SceneName] string name) => SceneName = name;

    [SceneCall("open_scene")]
    public void OpenScene() => Runtime.SwitchScene(SceneName);
}
