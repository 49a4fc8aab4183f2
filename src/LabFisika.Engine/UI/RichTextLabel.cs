using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.UI;

/// <summary>
/// A paragraph of rich text (<see cref="RichText"/> markup: colour, bold, italic, links) wrapped to
/// the width of its rectangle and set from its top. Links are drawn in <see cref="LinkColor"/>,
/// underlined, unless a colour tag inside says otherwise; <see cref="LinkAt"/> tells which link lies
/// under a point. <see cref="Text"/> may be read and written at any time; it is parsed and laid out
/// again only when it or the sizes change.
/// </summary>
[SceneComponent("rich_text")]
public sealed class RichTextLabel : UiElement
{
    [SceneField]
    public string Text = "";

    /// <summary>Font height in local units.</summary>
    [SceneField]
    public float FontSize = 0.45f;

    [SceneField]
    public Color Color = new(0.1f, 0.14f, 0.2f);

    [SceneField]
    public Color LinkColor = new(0.1f, 0.4f, 0.85f);

    [SceneField]
    public bool UnderlineLinks = true;

    [SceneField]
    public TextAlign Align = TextAlign.Left;

    [SceneField]
    public float LineSpacing = 1.3f;

    /// <summary>Room between the rectangle's edges and the text, in local units.</summary>
    [SceneField]
    public float Padding;

    private readonly RichTextLayout _layout = new();
    private RichText _rich = RichText.Parse("");
    private float _laidOutSizePx = -1f;
    private float _laidOutWidthPx = -1f;
    private bool _laidOut;

    /// <summary>Pointer events pass on to what holds the label (a scroll view drags over it).</summary>
    public RichTextLabel() => PointerFilter = PointerFilter.Pass;

    /// <summary>The links of the current text, in order.</summary>
    public IReadOnlyList<RichLink> Links
    {
        get
        {
            Parse();
            return _rich.Links;
        }
    }

    /// <summary>The text as shown, without its markup.</summary>
    public string VisibleText
    {
        get
        {
            Parse();
            return _rich.Visible;
        }
    }

    public int LinkCount => Links.Count;

    public string LinkText(int index) => Links[index].Text;

    public string LinkId(int index) => Links[index].Id;

    public override void Layout(ITextMetrics metrics, Camera camera)
    {
        Parse();
        float sizePx = SizePx(camera);
        float widthPx = InnerWidthPx(camera);
        if (_laidOut && _laidOutSizePx == sizePx && _laidOutWidthPx == widthPx)
        {
            return;
        }

        _laidOut = true;
        _laidOutSizePx = sizePx;
        _laidOutWidthPx = widthPx;
        _layout.Build(_rich, metrics, sizePx, widthPx);
    }

    /// <summary>
    /// The index of the link whose characters lie under <paramref name="world"/> (its x and y; the
    /// label is taken to face the camera), or −1 for none.
    /// </summary>
    public int LinkAt(Vector3 world)
    {
        Camera camera = MainCamera;
        Layout(Runtime.TextMetrics, camera);
        if (_rich.Links.Count == 0 || _laidOutSizePx < 1f)
        {
            return -1;
        }

        Vector3 p = camera.WorldToScreen(world);
        Vector2 origin = Origin(camera);
        float lineHeight = _laidOutSizePx * LineSpacing;
        IReadOnlyList<RichSegment> segments = _layout.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            RichSegment s = segments[i];
            if (s.Link < 0)
            {
                continue;
            }

            float x = LineLeft(origin.X, s.Line, 1f) + s.X;
            float y = origin.Y + (s.Line * lineHeight);

            // The line's whole height counts, so the gaps between lines are not holes in a link.
            if (p.X >= x && p.X < x + s.Width && p.Y >= y - ((lineHeight - _laidOutSizePx) / 2f) && p.Y < y + lineHeight - ((lineHeight - _laidOutSizePx) / 2f))
            {
                return s.Link;
            }
        }

        return -1;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        float sizePx = SizePx(camera);
        if (sizePx < 1f || _laidOutSizePx <= 0f || !_laidOut)
        {
            return;
        }

        float zoom = sizePx / _laidOutSizePx;
        Vector2 origin = Origin(camera);
        float lineHeight = sizePx * LineSpacing;
        Color tint = Tint;
        IReadOnlyList<RichSegment> segments = _layout.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            RichSegment s = segments[i];
            float x = MathF.Round(LineLeft(origin.X, s.Line, zoom) + (s.X * zoom));
            float y = MathF.Round(origin.Y + (s.Line * lineHeight));
            Color color = (s.Color ?? (s.Link >= 0 ? LinkColor : Color)).Multiply(tint);
            renderer.Text(s.Text, new Vector2(x, y), sizePx, color, s.Bold, s.Italic);
            if (s.Link >= 0 && UnderlineLinks)
            {
                float under = MathF.Round(y + (sizePx * 1.02f));
                float thickness = MathF.Max(1f, MathF.Round(sizePx * 0.06f));
                renderer.FillRect(new RectF(x, under, s.Width * zoom, thickness), 0f, color);
            }
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        state.String("text", Text);
        base.WriteState(state);
    }

    private void Parse()
    {
        string text = Text ?? "";
        if (ReferenceEquals(text, _rich.Source))
        {
            return;
        }

        _rich = RichText.Parse(text);
        _laidOut = false;
    }

    private float SizePx(Camera camera) => FontSize * MathF.Abs(Transform.LossyScale.Y) * camera.PixelsPerUnit;

    private float InnerWidthPx(Camera camera) =>
        MathF.Max(1f, (Size.X - (2f * Padding)) * MathF.Abs(Transform.LossyScale.X) * camera.PixelsPerUnit);

    /// <summary>Top-left of the text block on screen: inside the padding, from the top.</summary>
    private Vector2 Origin(Camera camera)
    {
        RectF box = ScreenRect(camera);
        float pad = Padding * UnitPixels(camera);
        return new Vector2(box.X + pad, box.Y + pad);
    }

    private float LineLeft(float left, int line, float zoom)
    {
        float room = _laidOutWidthPx * zoom;
        float width = _layout.LineWidths[line] * zoom;
        return Align switch
        {
            TextAlign.Center => left + ((room - width) / 2f),
            TextAlign.Right => left + room - width,
            _ => left,
        };
    }
}
