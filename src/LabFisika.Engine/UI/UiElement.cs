using System.Numerics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A rectangle of the UI, centred on its object, <see cref="Size"/> in local units. UI elements
/// take the pointer before 2D colliders do.
/// </summary>
public abstract class UiElement : Component
{
    [SceneField]
    public Vector2 Size = Vector2.One;

    [SceneField]
    public bool RaycastTarget = true;

    public RectF ScreenRect(Camera camera)
    {
        Vector3 s = Transform.LossyScale;
        return camera.WorldBoxToScreen(Transform.Position, new Vector2(Size.X * s.X, Size.Y * s.Y));
    }
}

/// <summary>A pressable UI element: a click (press and release on it) runs its bound calls in order.</summary>
public sealed class Button : UiElement
{
    [SceneField]
    public bool Interactable = true;

    [SceneField]
    public List<DesignerCall> OnClick = [];

    protected internal override void UiClick()
    {
        if (!Interactable)
        {
            return;
        }

        foreach (DesignerCall call in OnClick)
        {
            call.Invoke();
        }
    }
}
