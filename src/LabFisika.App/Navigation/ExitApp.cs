using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Ends the application when a press on the object is released, or through a bound call.</summary>
[SceneComponent("exitapp")]
public class ExitApp : Component
{
    [SceneCall]
    public void Quit() => Runtime.Quit();

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Quit();
        }
    }
}

/// <summary>The confirm button of a quit dialog: the same as <see cref="ExitApp"/> under the name its scenes use.</summary>
[SceneComponent("yes_exit")]
public sealed class YesExit : ExitApp
{
}
