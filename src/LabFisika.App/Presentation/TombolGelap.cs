/*
 * A press and its release swap the sprite's tint through Gepeng and Normal, while _pressed
 * remembers a darkening still to be undone, so a cancelled press or a hidden object also ends in
 * Normal.
 */
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>Darkens the object's sprite to 90 % while its collider is pressed; the release makes the tint white.</summary>
[SceneComponent("tombolgelap")]
public sealed class TombolGelap : Component
{
    public static readonly Color Gelap = new(0.9f, 0.9f, 0.9f, 1f);

    private bool _pressed;

    [SceneCall("gepeng")]
    public void Gepeng()
    {
        Object.Require<Sprite>().Tint = Gelap;
        _pressed = true;
    }

    [SceneCall("normal")]
    public void Normal()
    {
        _pressed = false;
        Object.Require<Sprite>().Tint = Color.White;
    }

    protected override void PointerDown(PointerEvent e)
    {
        // A UI press passes only if the object also has an enabled 2D collider.
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Gepeng();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Normal();
        }
    }

    protected override void PointerCancel(PointerEvent e) => RestoreIfPressed();

    protected override void BecameInactive() => RestoreIfPressed();

    private void RestoreIfPressed()
    {
        // Without this check, hiding an unpressed object would overwrite whatever tint it had with
        // white.
        if (_pressed)
        {
            Normal();
        }
    }
}
