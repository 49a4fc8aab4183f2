using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Rendering;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text label centred on its object. <see cref="Size"/> is the font height in local units;
/// with a <see cref="Width"/> the text wraps at that width.
/// </summary>
[SceneComponent("text")]
public sealed class TextLabel : Renderer2D
{
    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private string? _laidOutText;
    private float _laidOutWidthPx = -1;
    private float _laidOutSizePx = -1;

    [SceneField]
    public string Text = "";

    [SceneField]
    public float Size = 0.5f;

    [SceneField]
    public Color Color = Color.White;

    [SceneField]
    public TextAlign Align = TextAlign.Center;

    [SceneField]
    public bool Bold;

    /// <summary>Wrap width in local units; 0 keeps every line as written.</summary>
    [SceneField]
    public float Width;

    [SceneField]
    public float LineSpacing = 1.25f;

    /// <summary>Splits the text into lines at the main camera's size; redone only when the text or the sizes change.</summary>
    public override void Layout(ITextMetrics metrics, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        Vector3 scale = Transform.LossyScale;
        float sizePx = Size * MathF.Abs(scale.Y) * ppu;
        float widthPx = Width * MathF.Abs(scale.X) * ppu;
        if (ReferenceEquals(_laidOutText, Text) && _laidOutWidthPx == widthPx && _laidOutSizePx == sizePx)
        {
            return;
        }

        _laidOutText = Text;
        _laidOutWidthPx = widthPx;
        _laidOutSizePx = sizePx;
        _lines.Clear();
        _widths.Clear();
        if (sizePx < 1f || Text.Length == 0)
        {
            return;
        }

        TextWrap.Wrap(metrics, Text, sizePx, Bold, widthPx, _lines);
        foreach (string line in _lines)
        {
            _widths.Add(metrics.Measure(line, sizePx, Bold).X);
        }
    }

    /// <summary>Draws the lines of the last layout; through a zoomed camera (a lens) the same lines, enlarged.</summary>
    public override void Draw(IRenderer renderer, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        Vector3 scale = Transform.LossyScale;
        float sizePx = Size * MathF.Abs(scale.Y) * ppu;
        if (sizePx < 1f || _lines.Count == 0 || _laidOutSizePx <= 0f)
        {
            return;
        }

        float zoom = sizePx / _laidOutSizePx;
        float widthPx = Width * MathF.Abs(scale.X) * ppu;
        Vector3 centre = camera.WorldToScreen(Transform.Position);
        float lineHeight = sizePx * LineSpacing;
        float top = centre.Y - ((lineHeight * (_lines.Count - 1)) + sizePx) / 2f;
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float w = _widths[i] * zoom;
            float x = Align switch
            {
                TextAlign.Left => centre.X - (widthPx / 2f),
                TextAlign.Right => centre.X + (widthPx / 2f) - w,
                _ => centre.X - (w / 2f),
            };
            renderer.Text(line, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), sizePx, Color.Multiply(DrawTint), Bold);
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        state.String("text", Text);
        if (Object.Runtime is { } rt && DrawnBounds(rt.Camera) is { } r)
        {
            state.Rect("drawnRect", r.X, r.Y, r.Width, r.Height);
        }
    }

    /// <summary>The screen rectangle the lines of the last layout cover (glyph boxes: a line's width by the font height), or null when nothing is drawn.</summary>
    public RectF? DrawnBounds(Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        Vector3 scale = Transform.LossyScale;
        float sizePx = Size * MathF.Abs(scale.Y) * ppu;
        if (sizePx < 1f || _lines.Count == 0 || _laidOutSizePx <= 0f)
        {
            return null;
        }

        float zoom = sizePx / _laidOutSizePx;
        float widthPx = Width * MathF.Abs(scale.X) * ppu;
        Vector3 centre = camera.WorldToScreen(Transform.Position);
        float lineHeight = sizePx * LineSpacing;
        float top = centre.Y - ((lineHeight * (_lines.Count - 1)) + sizePx) / 2f;
        float left = float.MaxValue;
        float right = float.MinValue;
        for (int i = 0; i < _lines.Count; i++)
        {
            float w = _widths[i] * zoom;
            float x = Align switch
            {
                TextAlign.Left => centre.X - (widthPx / 2f),
                TextAlign.Right => centre.X + (widthPx / 2f) - w,
                _ => centre.X - (w / 2f),
            };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + w);
        }

        return new RectF(left, top, right - left, (lineHeight * (_lines.Count - 1)) + sizePx);
    }
}
