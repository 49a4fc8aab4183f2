using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Shrinks (or squashes) the object by <see cref="Scale"/> while its collider is pressed, silently;
/// the release gives back the scale it had when the component started.
/// </summary>
[SceneComponent("tombolscale")]
public sealed class TombolScale : Component
{
    /// <summary>The press factor; exactly 0 becomes 1.2 at the first press.</summary>
    [SceneField("scale")]
    public float Scale;

    [SceneField("pencet_gepeng")]
    public bool PencetGepeng;

    private bool _pressed;
    private bool _recorded;

    public float Xawal { get; private set; }

    public float Yawal { get; private set; }

    [SceneCall("gepeng")]
    public void Gepeng()
    {
        if (Scale == 0f)
        {
            Scale = 1.2f;
        }

        Vector3 s = Transform.LocalScale;
        Transform.LocalScale = PencetGepeng
            ? new Vector3(s.X * Scale, s.Y / Scale, 1f)
            : new Vector3(s.X / Scale, s.Y / Scale, 1f);
        _pressed = true;
    }

    [SceneCall("normal")]
    public void Normal()
    {
        _pressed = false;
        Transform.LocalScale = new Vector3(Xawal, Yawal, 1f);
    }

    protected override void Start()
    {
        Vector3 s = Transform.LocalScale;
        Xawal = s.X;
        Yawal = s.Y;
        _recorded = true;
    }

    protected override void PointerDown(PointerEvent e)
    {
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

    // A release this object never heard (it was hidden by the press's own action) must not leave
    // it shrunk for the next time it is shown.
    protected override void PointerCancel(PointerEvent e) => RestoreIfPressed();

    protected override void BecameInactive() => RestoreIfPressed();

    private void RestoreIfPressed()
    {
        if (_pressed && _recorded)
        {
            Normal();
        }
    }
}
