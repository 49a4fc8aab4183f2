using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// A lens that shows the pictures under <see cref="Target"/> enlarged <see cref="Zoom"/> times,
/// drawn again through a zoomed camera inside the lens's square. With <see cref="FollowPointer"/>
/// the lens sits at the pointer plus <see cref="Offset"/> and enlarges what lies under the pointer.
/// </summary>
[SceneComponent("magnifier")]
public sealed class Magnifier : Renderer2D
{
    [SceneField]
    public SceneObject? Target;

    [SceneField]
    public float Zoom = 3f;

    /// <summary>The lens's width and height in local units.</summary>
    [SceneField]
    public Vector2 Size = new(3f, 3f);

    [SceneField]
    public bool FollowPointer = true;

    /// <summary>From the pointer to the lens's centre, in world units, so the lens does not hide the pointer.</summary>
    [SceneField]
    public Vector2 Offset;

    [SceneField]
    public Color Background = Color.White;

    [SceneField]
    public Color Border = new(0.1f, 0.14f, 0.2f);

    /// <summary>Border thickness in local units.</summary>
    [SceneField]
    public float BorderWidth = 0.06f;

    [SceneField]
    public float Corner = 0.2f;

    private readonly Camera _zoomed = new();
    private Vector3 _focus;
    private bool _drawing;

    /// <summary>The world point the lens enlarges.</summary>
    public Vector3 Focus => _focus;

    public override bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        bounds = Lens(camera);
        return true;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        // A lens inside its own target (one that rides on the instrument) is not drawn in itself.
        if (Target is null || Zoom <= 0f || _drawing)
        {
            return;
        }

        RectF lens = Lens(camera);
        float unit = MathF.Min(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y)) * camera.PixelsPerUnit;
        float corner = MathF.Min(Corner * unit, MathF.Min(lens.Width, lens.Height) / 2f);
        renderer.FillRect(lens, corner, Background.Multiply(DrawTint));

        Vector3 centre = camera.WorldToScreen(Transform.Position);
        _zoomed.CopyFrom(camera);
        _zoomed.OrthographicSize = camera.OrthographicSize / Zoom;
        _zoomed.Position = new Vector3(_focus.X, _focus.Y, camera.Position.Z);
        _zoomed.ScreenOffset = new Vector2(centre.X - (camera.ViewportWidth / 2f), centre.Y - (camera.ViewportHeight / 2f));
        RectF inner = Object.HasClip ? lens.Intersect(Object.ClipRect) : lens;
        _drawing = true;
        try
        {
            Runtime.Drawing.DrawSubtree(Target, renderer, _zoomed, inner);
        }
        finally
        {
            _drawing = false;
        }

        // Back to the clip the runtime set for this object, so its bookkeeping stays true.
        renderer.SetClip(Object.HasClip, Object.ClipRect);
        if (BorderWidth > 0f)
        {
            renderer.StrokeRect(lens, corner, BorderWidth * unit, Border.Multiply(DrawTint));
        }
    }

    protected internal override void Update()
    {
        if (!FollowPointer)
        {
            _focus = Transform.Position;
            return;
        }

        Vector2 p = Input.PointerPosition;
        Vector3 w = MainCamera.ScreenToWorld(new Vector3(p, 0));
        _focus = new Vector3(w.X, w.Y, 0f);
        Transform.Position = new Vector3(w.X + Offset.X, w.Y + Offset.Y, Transform.Position.Z);
    }

    private RectF Lens(Camera camera)
    {
        Vector3 s = Transform.LossyScale;
        return camera.WorldBoxToScreen(Transform.Position, new Vector2(Size.X * s.X, Size.Y * s.Y));
    }
}
