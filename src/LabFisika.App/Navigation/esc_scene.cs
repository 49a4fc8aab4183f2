using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>The back key (Escape on desktop) opens <see cref="scene"/>; a held key does not repeat.</summary>
public sealed class esc_scene : Component
{
    [SceneField]
    [SceneName]
    public string scene = "";

    protected override void Update()
    {
        if (Input.BackWentDown)
        {
            Runtime.SwitchScene(scene);
        }
    }
}
