using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>The back key (Escape on desktop) opens <see cref="Scene"/>; a held key does not repeat.</summary>
[SceneComponent("esc_scene")]
public sealed class EscScene : Component
{
    [SceneField("scene")]
    [SceneName]
    public string Scene = "";

    protected override void Update()
    {
        if (Input.BackWentDown)
        {
            Runtime.SwitchScene(Scene);
        }
    }
}
