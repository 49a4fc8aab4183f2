using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A filled UI rectangle with a colour, optionally rounded and outlined. Decorative by default:
/// the pointer sees through it unless its <see cref="UiElement.PointerFilter"/> says otherwise
/// (a modal panel stops it).
/// </summary>
[SceneComponent("ui_image")]
public sealed class UiImage : UiElement
{
    [SceneField]
    public Color Color = Color.White;

    /// <summary>Corner radius in local units.</summary>
    [SceneField]
    public float Corner;

    [SceneField]
    public Color OutlineColor = Color.Clear;

    /// <summary>Outline thickness in local units (0: none).</summary>
    [SceneField]
    public float Outline;

    public UiImage() => PointerFilter = PointerFilter.Ignore;

    public override void Draw(IRenderer renderer, Camera camera)
    {
        RectF r = ScreenRect(camera);
        float unit = UnitPixels(camera);
        float corner = MathF.Min(Corner * unit, MathF.Min(r.Width, r.Height) / 2f);
        Color tint = DrawTint;
        if (Color.A > 0f)
        {
            renderer.FillRect(r, corner, Color.Multiply(tint));
        }

        if (Outline > 0f && OutlineColor.A > 0f)
        {
            renderer.StrokeRect(r, corner, Outline * unit, OutlineColor.Multiply(tint));
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        state.String("color", Color.ToHex());
        base.WriteState(state);
    }
}
