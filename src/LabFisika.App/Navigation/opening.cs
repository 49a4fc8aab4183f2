using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Scene switching for designer bindings only: a name is set, then opened.</summary>
public sealed class opening : Component
{
    [SceneField]
    [SceneName]
    public string scene_name = "";

    [SceneCall]
    public void setscenename([SceneName] string name) => scene_name = name;

    [SceneCall]
    public void open_scene() => Runtime.SwitchScene(scene_name);
}
