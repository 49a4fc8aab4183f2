using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Scene switching for designer bindings only: a name is set, then opened.</summary>
public sealed class opening : Component
{
    public string scene_name = "";

    public void setscenename(string name) => scene_name = name;

    public void open_scene() => Runtime.SwitchScene(scene_name);
}
