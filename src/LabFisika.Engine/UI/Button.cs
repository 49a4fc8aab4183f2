using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A pressable UI element: a primary click (press and release on it, not turned into a drag) runs
/// its bound calls in order. The object's own pictures darken under the pointer and more while pressed.
/// </summary>
[SceneComponent("button")]
public sealed class Button : UiElement
{
    [SceneField]
    public bool Interactable = true;

    [SceneField]
    public List<DesignerCall> OnClick = [];

    /// <summary>Tint the object's pictures on hover and press.</summary>
    [SceneField]
    public bool Feedback = true;

    [SceneField]
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);

    [SceneField]
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);

    [SceneField]
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    private bool _hover;
    private bool _pressed;

    /// <summary>The feedback state as drawn: pressed beats hover.</summary>
    public bool IsPressed => _pressed;

    protected internal override void BecameInactive()
    {
        _hover = false;
        _pressed = false;
        Apply();
    }

    protected internal override void Update() => Apply();

    protected internal override void PointerEnter(PointerEvent e)
    {
        _hover = true;
        e.Use();
    }

    protected internal override void PointerExit(PointerEvent e)
    {
        _hover = false;
        e.Use();
    }

    protected internal override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            _pressed = Interactable;
        }
    }

    protected internal override void PointerHeld(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            // A press that became a drag (of a scroll view around it) is no longer a press.
            _pressed = Interactable && !e.Dragging;
        }
    }

    protected internal override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            _pressed = false;
        }
    }

    protected internal override void PointerClick(PointerEvent e)
    {
        if (!UsePrimary(e) || !Interactable)
        {
            return;
        }

        DesignerCall.InvokeAll(OnClick);
    }

    private void Apply()
    {
        if (!Feedback)
        {
            return;
        }

        Color tint = !Interactable ? DisabledTint : _pressed ? PressedTint : _hover ? HoverTint : Color.White;
        IReadOnlyList<Component> list = Object.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer2D r && r != this)
            {
                r.Highlight = tint;
            }
        }
    }
}
