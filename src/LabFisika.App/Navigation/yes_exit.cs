using LabFisika.Engine.Input;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Ends the application (the confirm button of a quit dialog) when a press on the object is released, or through a bound call.</summary>
public sealed class yes_exit : Component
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
