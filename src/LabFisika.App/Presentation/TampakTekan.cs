using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Press feedback for a control driven by its 2D collider: the pictures of the object and of its
/// children darken under the pointer and more while pressed, and dim while the collider is off
/// (the control cannot be pressed then). It never takes the event, so the control's own component
/// still gets it.
/// </summary>
[SceneComponent("tampak_tekan")]
public sealed class TampakTekan : Component
{
    [SceneField("sorot")]
    public Color Sorot = new(0.92f, 0.92f, 0.92f);

    [SceneField("tekan")]
    public Color Tekan = new(0.75f, 0.75f, 0.75f);

    [SceneField("mati")]
    public Color Mati = new(0.55f, 0.55f, 0.6f, 0.7f);

    private bool _hover;
    private bool _pressed;

    /// <summary>Feedback only: the control's own component makes its object a thing to press.</summary>
    public override bool HandlesPresses => false;

    /// <summary>The tint applied in the last frame.</summary>
    public Color Tint { get; private set; } = Color.White;

    protected override void Update()
    {
        bool off = Object.GetComponent<Collider2D>() is { Enabled: false };
        if (off)
        {
            _hover = false;
            _pressed = false;
        }

        Tint = off ? Mati : _pressed ? Tekan : _hover ? Sorot : Color.White;
        Apply(Object, Tint);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Apply(t.GetChild(i).Object, Tint);
        }
    }

    protected override void BecameInactive()
    {
        _hover = false;
        _pressed = false;
    }

    protected override void PointerEnter(PointerEvent e) => _hover = true;

    protected override void PointerExit(PointerEvent e) => _hover = false;

    protected override void PointerDown(PointerEvent e)
    {
        if (e.IsPrimary)
        {
            _pressed = true;
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (e.IsPrimary)
        {
            _pressed = false;
        }
    }

    private static void Apply(SceneObject obj, Color tint)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer2D r)
            {
                r.Highlight = tint;
            }
        }
    }
}
