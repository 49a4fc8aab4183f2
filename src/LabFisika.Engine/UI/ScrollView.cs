using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A viewport (this element's rectangle, which clips) over a content object with a UI rectangle
/// of its own. The content is dragged with the pointer or moved by the wheel. The normalised
/// positions run from 0 (content's left or bottom end in view) to 1 (right or top end), always
/// clamped to 0..1. Content smaller than the viewport slides inside it: 0 at the left or bottom,
/// 1 at the right or top, the way a slider's knob does.
/// </summary>
[SceneComponent("scroll_view")]
public sealed class ScrollView : UiElement
{
    [SceneField]
    public SceneObject? Content;

    [SceneField]
    public bool Horizontal = true;

    [SceneField]
    public bool Vertical = true;

    [SceneField]
    public SceneObject? HorizontalScrollbar;

    [SceneField]
    public SceneObject? VerticalScrollbar;

    /// <summary>World units the content moves per wheel notch.</summary>
    [SceneField]
    public float WheelStep = 0.5f;

    /// <summary>Background colour of the viewport (clear: none).</summary>
    [SceneField]
    public Color Color = Color.Clear;

    [SceneField]
    public float Corner;

    private Vector2 _normalized;
    private bool _measured;
    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    private Action<float>? _onH;
    private Action<float>? _onV;

    public ScrollView() => Clip = true;

    /// <summary>Horizontal (x) and vertical (y) normalised position.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            EnsureMeasured();
            return _normalized;
        }

        set
        {
            _measured = true;
            _normalized = new Vector2(Clamp01(value.X), Clamp01(value.Y));
            Place();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>How far the content can travel, in world units: content size minus viewport size (negative when smaller).</summary>
    public Vector2 Travel
    {
        get
        {
            if (Content?.GetComponent<UiElement>() is not { } content)
            {
                return Vector2.Zero;
            }

            return content.WorldSize - WorldSize;
        }
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        if (Color.A > 0f)
        {
            RectF r = ScreenRect(camera);
            renderer.FillRect(r, MathF.Min(Corner * UnitPixels(camera), MathF.Min(r.Width, r.Height) / 2f), Color.Multiply(DrawTint));
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        state.Numbers("scroll", NormalizedPosition);
        base.WriteState(state);
    }

    protected internal override void Start()
    {
        _hBar = HorizontalScrollbar?.GetComponent<Scrollbar>();
        _vBar = VerticalScrollbar?.GetComponent<Scrollbar>();
        if (_hBar is not null)
        {
            _onH = v => HorizontalNormalizedPosition = v;
            _hBar.ValueChanged += _onH;
        }

        if (_vBar is not null)
        {
            _onV = v => VerticalNormalizedPosition = v;
            _vBar.ValueChanged += _onV;
        }

        EnsureMeasured();
        Place();
    }

    protected internal override void Destroyed()
    {
        if (_hBar is not null && _onH is not null)
        {
            _hBar.ValueChanged -= _onH;
        }

        if (_vBar is not null && _onV is not null)
        {
            _vBar.ValueChanged -= _onV;
        }
    }

    // The viewport may have moved (a resize, a screen fit): keep the content where the position says.
    protected internal override void Update()
    {
        EnsureMeasured();
        Place();
    }

    protected internal override void BeginDrag(PointerEvent e)
    {
        if (e.IsPrimary && Content is not null)
        {
            e.Use();
        }
    }

    protected internal override void Drag(PointerEvent e)
    {
        float ppu = MainCamera.PixelsPerUnit;
        MoveBy(new Vector2(e.Delta.X / ppu, -e.Delta.Y / ppu));
    }

    protected internal override void Scroll(PointerEvent e)
    {
        if (Content is null)
        {
            return;
        }

        e.Use();
        // The wheel moves what can be seen: up (or left) shows more of the top (or left end);
        // a view that only scrolls sideways takes the vertical wheel as sideways too.
        Vector2 w = e.Wheel * WheelStep;
        float sx = MathF.Sign(Travel.X);
        float sy = MathF.Sign(Travel.Y);
        MoveBy(Vertical
            ? new Vector2(-w.X * sx, -w.Y * sy)
            : new Vector2((w.Y - w.X) * sx, 0f));
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Moves the content by a world offset, as far as the range allows.</summary>
    private void MoveBy(Vector2 world)
    {
        Vector2 travel = Travel;
        Vector2 n = NormalizedPosition;
        if (Horizontal && MathF.Abs(travel.X) > 1e-6f)
        {
            n.X -= world.X / travel.X;
        }

        if (Vertical && MathF.Abs(travel.Y) > 1e-6f)
        {
            n.Y -= world.Y / travel.Y;
        }

        NormalizedPosition = n;
    }

    // Until something sets it, the position is where the scene file put the content.
    private void EnsureMeasured()
    {
        if (!_measured)
        {
            _measured = true;
            _normalized = Measure();
        }
    }

    /// <summary>The position the content's current place gives.</summary>
    private Vector2 Measure()
    {
        if (Content is null)
        {
            return Vector2.Zero;
        }

        Vector2 travel = Travel;
        Vector2 view = WorldSize;
        Vector3 vc = Transform.Position;
        Vector3 cc = Content.Transform.Position;
        Vector2 content = view + travel;
        float viewLeft = vc.X - (view.X / 2f);
        float viewBottom = vc.Y - (view.Y / 2f);
        float h = MathF.Abs(travel.X) > 1e-6f ? (viewLeft - (cc.X - (content.X / 2f))) / travel.X : 0f;
        float v = MathF.Abs(travel.Y) > 1e-6f ? (viewBottom - (cc.Y - (content.Y / 2f))) / travel.Y : 0f;
        return new Vector2(Clamp01(h), Clamp01(v));
    }

    /// <summary>Puts the content where the normalised position says, and the linked scrollbars with it.</summary>
    private void Place()
    {
        _hBar?.SetValueWithoutNotify(_normalized.X);
        _vBar?.SetValueWithoutNotify(_normalized.Y);
        if (Content is null || Object is null)
        {
            return;
        }

        Vector2 travel = Travel;
        Vector2 view = WorldSize;
        Vector2 content = view + travel;
        Vector3 vc = Transform.Position;
        Vector3 cc = Content.Transform.Position;
        float x = Horizontal && MathF.Abs(travel.X) > 1e-6f
            ? vc.X - (view.X / 2f) - (_normalized.X * travel.X) + (content.X / 2f)
            : cc.X;
        float y = Vertical && MathF.Abs(travel.Y) > 1e-6f
            ? vc.Y - (view.Y / 2f) - (_normalized.Y * travel.Y) + (content.Y / 2f)
            : cc.Y;
        if (x != cc.X || y != cc.Y)
        {
            Content.Transform.Position = new Vector3(x, y, cc.Z);
        }
    }
}
