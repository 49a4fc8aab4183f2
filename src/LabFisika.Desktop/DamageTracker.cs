using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop;

/// <summary>A rectangle of whole window pixels, <see cref="X1"/> and <see cref="Y1"/> exclusive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    /// <summary>The pixels <paramref name="r"/> touches at all, its edges rounded outwards.</summary>
    public static PixelRect Around(in RectF r) =>
        new((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Right), (int)MathF.Ceiling(r.Bottom));

    public PixelRect Intersect(in PixelRect o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Inflate(int by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}

/// <summary>Where a line of text puts its glyphs, as the window draws it.</summary>
public interface ITextExtent
{
    RectF TextExtent(string text, Vector2 topLeft, float sizePx, bool bold, bool italic);
}

/// <summary>
/// A renderer that draws nothing: it keeps every call of a frame as a hash (the call, its
/// arguments and the clip it is drawn in) with the pixels it may touch, and sums the frame up in a
/// <see cref="FrameSignature"/>. Against the frame on screen it finds the calls that differ, in
/// order (a shortest edit script), and their old and new pixels are the damage: outside them every
/// pixel is painted by the same calls in the same order, so it cannot have changed.
/// </summary>
public sealed class DamageTracker : IRenderer
{
    /// <summary>Edits beyond this many calls are not paired up one by one.</summary>
    public const int MaxEdits = 128;

    /// <summary>Damaged rectangles kept apart at most; more are merged.</summary>
    public const int MaxRects = 4;

    // Smoothed edges cover up to half a pixel outside a shape and its quad has a pixel of margin.
    private const int EdgeMargin = 2;

    private readonly FrameSignature _signature;
    private readonly FrameSignature _one;
    private readonly ITextMetrics _measure;
    private readonly ITextExtent? _extent;
    private readonly int[] _trace = new int[(MaxEdits + 1) * ((2 * MaxEdits) + 3)];
    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private Item[] _frame = new Item[256];
    private Item[] _shown = new Item[256];
    private int _count;
    private int _shownCount;
    private bool _clipOn;
    private PixelRect _clip;
    private PixelRect _screen;
    private int _rectCount;

    public DamageTracker(ITextMetrics measure, ITextExtent? extent = null)
    {
        _signature = new FrameSignature(measure);
        _one = new FrameSignature(measure);
        _measure = measure;
        _extent = extent;
    }

    /// <summary>The look of the frame recorded since <see cref="Begin"/>.</summary>
    public ulong Value => _signature.Value;

    /// <summary>Calls recorded this frame.</summary>
    public int Count => _count;

    /// <summary>The damaged rectangles found by the last <see cref="FindDamage"/>.</summary>
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>Starts a frame of a window <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Begin(int width, int height)
    {
        _count = 0;
        _clipOn = false;
        _screen = new PixelRect(0, 0, width, height);
        _signature.Clear(default);
        _signature.Add(width);
        _signature.Add(height);
    }

    /// <summary>
    /// Something drawn past the renderer (straight through Raylib, say), reported after the
    /// scene: <paramref name="bounds"/> is all it touches, and <paramref name="look"/> changes
    /// whenever its picture does. What does not know its bounds reports the whole window, and a
    /// change of it then draws the frame whole.
    /// </summary>
    public void AddForeign(in PixelRect bounds, ulong look)
    {
        Push(look ^ 0xA5A5A5A5A5A5A5A5UL, bounds);
    }

    /// <summary>Adds what is not a draw call but changes the picture (a panel's text, say) to the signature only.</summary>
    public void AddToSignature(string? text) => _signature.Add(text);

    /// <summary>The frame recorded is now the one on screen.</summary>
    public void Presented()
    {
        PlaceText();
        (_shown, _frame) = (_frame, _shown);
        _shownCount = _count;
        _count = 0;
    }

    /// <summary>
    /// Compares the frame recorded with the one on screen: <see cref="Rects"/> then holds the
    /// damage, merged into at most <see cref="MaxRects"/> rectangles, each inside the window. With
    /// more than <see cref="MaxEdits"/> edits every call between the frames' equal beginning and
    /// end counts as changed.
    /// </summary>
    public void FindDamage()
    {
        _rectCount = 0;
        ReadOnlySpan<Item> a = _shown.AsSpan(0, _shownCount);
        Span<Item> frame = _frame.AsSpan(0, _count);
        int start = 0;
        while (start < a.Length && start < frame.Length && a[start].Hash == frame[start].Hash)
        {
            start++;
        }

        int endA = a.Length;
        int endB = frame.Length;
        while (endA > start && endB > start && a[endA - 1].Hash == frame[endB - 1].Hash)
        {
            endA--;
            endB--;
        }

        // A call equal to the one on screen (its text, place, size and clip) puts its glyphs in
        // the same place: only the others' are worked out.
        SameAsShown(frame[..start], a[..start]);
        SameAsShown(frame[endB..], a[endA..]);
        PlaceText();
        ReadOnlySpan<Item> b = frame;

        if (Diff(a[start..endA], b[start..endB]))
        {
            return;
        }

        // Too many edits to pair calls up: every call between the equal ends is damage.
        _rectCount = 0;
        for (int i = start; i < endA; i++)
        {
            AddDamage(a[i].Bounds);
        }

        for (int j = start; j < endB; j++)
        {
            AddDamage(b[j].Bounds);
        }
    }

    public void Clear(Color background)
    {
        _clipOn = false;
        _one.Clear(background);
        Push(_one.Value, _screen);
    }

    public void SetClip(bool enabled, in RectF rect)
    {
        _clipOn = enabled;
        _clip = enabled ? PixelRect.Around(rect) : default;
    }

    public void FillRect(in RectF rect, float cornerRadius, Color color)
    {
        Start().FillRect(rect, cornerRadius, color);
        Push(_one.Value, RectBounds(rect));
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, Color color)
    {
        Start().StrokeRect(rect, cornerRadius, thickness, color);
        Push(_one.Value, RectBounds(rect));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Start().FillCircle(center, radius, color);
        Push(_one.Value, Circle(center, radius));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        Start().StrokeCircle(center, radius, thickness, color);
        Push(_one.Value, Circle(center, radius));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Start().Line(from, to, thickness, color);
        Push(_one.Value, LineBounds(from, to, thickness));
    }

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold) =>
        Text(text, topLeft, sizePx, color, bold, false);

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold, bool italic)
    {
        Start().Text(text, topLeft, sizePx, color, bold, italic);
        Push(_one.Value, default);
        if (!string.IsNullOrEmpty(text) && sizePx > 0)
        {
            // Where its glyphs go is worked out only for a frame that is drawn, within the same frame.
            _frame[_count - 1] = _frame[_count - 1] with { Text = text, At = topLeft, Size = sizePx, Bold = bold, Italic = italic };
        }
    }

    public Vector2 Measure(string text, float sizePx, bool bold) => _measure.Measure(text, sizePx, bold);

    /// <summary>The pixels a filled or stroked rectangle may touch, its smoothed edge included.</summary>
    public static PixelRect RectBounds(in RectF rect) => PixelRect.Around(rect).Inflate(EdgeMargin);

    /// <summary>The pixels a filled or stroked circle may touch.</summary>
    public static PixelRect Circle(Vector2 center, float radius) =>
        PixelRect.Around(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius)).Inflate(EdgeMargin);

    /// <summary>The pixels a line may touch: at least a pixel thick, its square ends reaching half its thickness past them.</summary>
    public static PixelRect LineBounds(Vector2 from, Vector2 to, float thickness)
    {
        float t = (MathF.Max(thickness, 1f) / 2f) + EdgeMargin;
        return PixelRect.Around(new RectF(MathF.Min(from.X, to.X) - t, MathF.Min(from.Y, to.Y) - t, MathF.Abs(to.X - from.X) + (2 * t), MathF.Abs(to.Y - from.Y) + (2 * t)));
    }

    /// <summary>The pixels a line of text may touch, from the box of its glyphs.</summary>
    public static PixelRect TextBounds(in RectF glyphs) => PixelRect.Around(glyphs).Inflate(EdgeMargin);

    /// <summary>The per-call hash starts from the clip the call is drawn in.</summary>
    private FrameSignature Start()
    {
        _one.Clear(default);
        _one.SetClip(_clipOn, _clipOn ? new RectF(_clip.X0, _clip.Y0, _clip.X1 - _clip.X0, _clip.Y1 - _clip.Y0) : default);
        return _one;
    }

    private void Push(ulong hash, PixelRect bounds)
    {
        _signature.Add((int)hash);
        _signature.Add((int)(hash >> 32));
        PixelRect limit = _clipOn ? _clip.Intersect(_screen) : _screen;
        if (_count == _frame.Length)
        {
            Array.Resize(ref _frame, _count * 2);
        }

        _frame[_count++] = new Item(hash, bounds.Intersect(limit), limit);
    }

    private static void SameAsShown(Span<Item> frame, ReadOnlySpan<Item> shown)
    {
        for (int i = 0; i < frame.Length; i++)
        {
            if (frame[i].Text is not null)
            {
                frame[i] = frame[i] with { Bounds = shown[i].Bounds, Text = null };
            }
        }
    }

    /// <summary>The glyph boxes of the frame's text, while its strings still hold what was recorded.</summary>
    private void PlaceText()
    {
        Span<Item> items = _frame.AsSpan(0, _count);
        for (int i = 0; i < items.Length; i++)
        {
            ref Item item = ref items[i];
            if (item.Text is not { } text)
            {
                continue;
            }

            RectF box;
            if (_extent is not null)
            {
                box = _extent.TextExtent(text, item.At, item.Size, item.Bold, item.Italic);
            }
            else
            {
                // Without the glyphs' own boxes: the measured line and a whole size around it.
                Vector2 size = _measure.Measure(text, item.Size, item.Bold);
                box = new RectF(item.At.X - item.Size, item.At.Y - item.Size, size.X + (2 * item.Size), size.Y + (2 * item.Size));
            }

            item = item with { Bounds = TextBounds(box).Intersect(item.Limit), Text = null };
        }
    }

    /// <summary>
    /// A shortest edit script from <paramref name="a"/> (on screen) to <paramref name="b"/> (this
    /// frame), by the greedy forward search over diagonals; every call it deletes or inserts is damage.
    /// </summary>
    private bool Diff(ReadOnlySpan<Item> a, ReadOnlySpan<Item> b)
    {
        int n = a.Length;
        int m = b.Length;
        if (n == 0 || m == 0)
        {
            for (int i = 0; i < n; i++)
            {
                AddDamage(a[i].Bounds);
            }

            for (int j = 0; j < m; j++)
            {
                AddDamage(b[j].Bounds);
            }

            return true;
        }

        const int Width = (2 * MaxEdits) + 3;
        const int Mid = MaxEdits + 1;
        Span<int> v = _trace.AsSpan(0, Width);
        v[Mid + 1] = 0;
        int found = -1;
        for (int d = 0; d <= MaxEdits && found < 0; d++)
        {
            Span<int> row = _trace.AsSpan(d * Width, Width);
            Span<int> prev = d == 0 ? v : _trace.AsSpan((d - 1) * Width, Width);
            if (d == 0)
            {
                row[Mid + 1] = 0;
            }

            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && prev[Mid + k - 1] < prev[Mid + k + 1])
                    ? prev[Mid + k + 1]
                    : prev[Mid + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && a[x].Hash == b[y].Hash)
                {
                    x++;
                    y++;
                }

                row[Mid + k] = x;
                if (x >= n && y >= m)
                {
                    found = d;
                    break;
                }
            }
        }

        if (found < 0)
        {
            return false;
        }

        // Back from the end: each step of d is one deleted or inserted call before a run of equal ones.
        int cx = n;
        int cy = m;
        for (int d = found; d > 0; d--)
        {
            Span<int> prev = _trace.AsSpan((d - 1) * Width, Width);
            int k = cx - cy;
            bool down = k == -d || (k != d && prev[Mid + k - 1] < prev[Mid + k + 1]);
            int pk = down ? k + 1 : k - 1;
            int px = prev[Mid + pk];
            int py = px - pk;
            if (down)
            {
                AddDamage(b[py].Bounds);
            }
            else
            {
                AddDamage(a[px].Bounds);
            }

            cx = px;
            cy = py;
        }

        return true;
    }

    /// <summary>Merges into an overlapping rectangle, or, with all slots taken, into the one that grows least.</summary>
    private void AddDamage(PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }

        while (true)
        {
            int overlapping = -1;
            for (int i = 0; i < _rectCount; i++)
            {
                if (!_rects[i].Intersect(r).IsEmpty)
                {
                    overlapping = i;
                    break;
                }
            }

            if (overlapping < 0)
            {
                break;
            }

            // Merged, the rectangle may now meet others: take it out and go round again.
            r = r.Union(_rects[overlapping]);
            _rects[overlapping] = _rects[--_rectCount];
        }

        if (_rectCount < MaxRects)
        {
            _rects[_rectCount++] = r;
            return;
        }

        int best = 0;
        long growth = long.MaxValue;
        for (int i = 0; i < _rectCount; i++)
        {
            long g = _rects[i].Union(r).Area - _rects[i].Area;
            if (g < growth)
            {
                growth = g;
                best = i;
            }
        }

        r = r.Union(_rects[best]);
        _rects[best] = _rects[--_rectCount];
        AddDamage(r);
    }

    /// <param name="Hash">The call, its arguments and its clip.</param>
    /// <param name="Bounds">The pixels it may touch.</param>
    /// <param name="Limit">Its clip within the window.</param>
    private readonly record struct Item(ulong Hash, PixelRect Bounds, PixelRect Limit)
    {
        /// <summary>A text whose glyphs are not placed yet, with where and how it is drawn.</summary>
        public string? Text { get; init; }

        public Vector2 At { get; init; }

        public float Size { get; init; }

        public bool Bold { get; init; }

        public bool Italic { get; init; }
    }
}
