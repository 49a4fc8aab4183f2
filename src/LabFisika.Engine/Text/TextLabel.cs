using System.Numerics;
using LabFisika.Engine.Rendering;

namespace LabFisika.Engine.Text;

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
public sealed class TextLabel : Renderer2D
{
    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private string? _laidOutText;
    private float _laidOutWidthPx = -1;
    private float _laidOutSizePx = -1;

    [Scenes.SceneField]
    public string Text = "";

    [Scenes.SceneField]
    public float Size = 0.5f;

    [Scenes.SceneField]
    public Color Color = Color.White;

    [Scenes.SceneField]
    public TextAlign Align = TextAlign.Center;

    [Scenes.SceneField]
    public bool Bold;

    /// <summary>Wrap width in local units; 0 keeps every line as written.</summary>
    [Scenes.SceneField]
    public float Width;

    [Scenes.SceneField]
    public float LineSpacing = 1.25f;

    public override void Draw(IRenderer renderer, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        Vector3 scale = Transform.LossyScale;
        float sizePx = Size * MathF.Abs(scale.Y) * ppu;
        if (sizePx < 1f || Text.Length == 0)
        {
            return;
        }

        float widthPx = Width * MathF.Abs(scale.X) * ppu;
        Layout(renderer, sizePx, widthPx);
        Vector3 centre = camera.WorldToScreen(Transform.Position);
        float lineHeight = sizePx * LineSpacing;
        float top = centre.Y - ((lineHeight * (_lines.Count - 1)) + sizePx) / 2f;
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float w = _widths[i];
            float x = Align switch
            {
                TextAlign.Left => centre.X - (widthPx / 2f),
                TextAlign.Right => centre.X + (widthPx / 2f) - w,
                _ => centre.X - (w / 2f),
            };
            renderer.Text(line, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), sizePx, Color.Multiply(Tint), Bold);
        }
    }

    /// <summary>Splits the text into lines; redone only when the text or the sizes change.</summary>
    private void Layout(ITextMetrics metrics, float sizePx, float widthPx)
    {
        if (ReferenceEquals(_laidOutText, Text) && _laidOutWidthPx == widthPx && _laidOutSizePx == sizePx)
        {
            return;
        }

        _laidOutText = Text;
        _laidOutWidthPx = widthPx;
        _laidOutSizePx = sizePx;
        TextWrap.Wrap(metrics, Text, sizePx, Bold, widthPx, _lines);
        _widths.Clear();
        foreach (string line in _lines)
        {
            _widths.Add(metrics.Measure(line, sizePx, Bold).X);
        }
    }
}
