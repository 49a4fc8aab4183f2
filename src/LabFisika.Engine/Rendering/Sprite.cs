/*
 * Draws one rectangle, rounded rectangle, circle or line from an object's transform. Draw and
 * TryGetScreenBounds both scale Size by the object's world scale and have the camera turn it into
 * a pixel box. Draw then picks the renderer calls by Shape, with colours multiplied by DrawTint,
 * and WriteState reports the colours and that same box.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// Draw has its own cases for Circle and Line; any other value falls to its rectangle branch.
/// </summary>
public enum ShapeKind
{
    Rect,
    RoundRect,
    Circle,
    Line,
}

/// <summary>
/// A drawn shape with a tint: the pictures of the app are composed of these. <see cref="Size"/> is in
/// local units and follows the object's world scale.
/// </summary>
[SceneComponent("sprite")]
public sealed class Sprite : Renderer2D
{
    [SceneField]
    public ShapeKind Shape = ShapeKind.Rect;

    [SceneField]
    public Vector2 Size = Vector2.One;

    [SceneField]
    public Color Color = Color.White;

    /// <summary>Corner radius of a rounded rectangle, in local units.</summary>
    [SceneField]
    public float Corner = 0.15f;

    [SceneField]
    public Color OutlineColor = Color.Clear;

    /// <summary>Outline thickness in local units (0: none).</summary>
    [SceneField]
    public float Outline;

    /// <summary>Part of the width drawn, from the left (a progress bar): 0 to 1.</summary>
    [SceneField]
    public float Fill = 1f;

    public override bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        Vector3 scale = Transform.LossyScale;
        // The box covers the full Size whatever Fill is, and leaves out the outline's thickness.
        bounds = camera.WorldBoxToScreen(Transform.Position, new Vector2(Size.X * scale.X, Size.Y * scale.Y));
        return true;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        Color color = Color.Multiply(DrawTint);
        Color outline = OutlineColor.Multiply(DrawTint);
        Vector3 scale = Transform.LossyScale;
        Vector2 world = new(Size.X * scale.X, Size.Y * scale.Y);
        RectF r = camera.WorldBoxToScreen(Transform.Position, world);
        float ppu = camera.PixelsPerUnit;
        // The smaller axis scale sizes corners and outlines, and Abs keeps them positive on a
        // mirrored object. Scale (2, -0.5) at 100 pixels per unit gives 50, so an Outline of 0.06
        // is 3 pixels.
        float unit = MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * ppu;
        float stroke = Outline * unit;
        switch (Shape)
        {
            case ShapeKind.Circle:
                Vector2 c = new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                // The shorter side decides: an 80 by 40 box holds a circle of radius 20 at its
                // centre.
                float radius = MathF.Min(r.Width, r.Height) / 2f;
                renderer.FillCircle(c, radius, color);
                if (stroke > 0)
                {
                    renderer.StrokeCircle(c, radius, stroke, outline);
                }

                break;
            case ShapeKind.Line:
                float y = r.Y + (r.Height / 2f);
                // Runs level through the box's middle, as thick as the box is high but at least 1
                // pixel, so a thin line stays visible.
                renderer.Line(new Vector2(r.X, y), new Vector2(r.Right, y), Math.Max(1f, r.Height), color);
                break;
            default:
                float corner = Shape == ShapeKind.RoundRect ? Corner * unit : 0f;
                float fill = Math.Clamp(Fill, 0f, 1f);
                if (fill > 0f)
                {
                    var filled = new RectF(r.X, r.Y, r.Width * fill, r.Height);
                    // A radius over half the filled width would not fit a short bar: 200 pixels at
                    // Fill 0.05 is 10 wide, so the radius is at most 5.
                    renderer.FillRect(filled, MathF.Min(corner, filled.Width / 2f), color);
                }

                if (stroke > 0)
                {
                    // Traces the whole box, so a partly filled or empty bar still shows its full
                    // extent.
                    renderer.StrokeRect(r, corner, stroke, outline);
                }

                break;
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        state.String("color", Color.ToHex());
        if (DrawTint != Color.White)
        {
            state.String("tint", DrawTint.ToHex());
        }
        // The box needs the runtime's camera, so an object without a runtime reports no drawnRect.
        if (Object.Runtime is { } rt && TryGetScreenBounds(rt.Camera, out RectF r))
        {
            state.Rect("drawnRect", r.X, r.Y, r.Width, r.Height);
        }
    }
}
