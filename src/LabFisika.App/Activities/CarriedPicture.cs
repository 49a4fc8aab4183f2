using LabFisika.Engine.Input;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// What the drag exercises share: a primary press on the picture's collider is <see cref="tekan"/>,
/// every frame it stays down <see cref="drag"/>, its release (wherever it is) <see cref="lepas"/>.
/// </summary>
public abstract class CarriedPicture : Component
{
    public abstract void tekan();

    public abstract void drag();

    public abstract void lepas();

    protected sealed override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            tekan();
        }
    }

    protected sealed override void PointerHeld(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            drag();
        }
    }

    protected sealed override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            lepas();
        }
    }
}
