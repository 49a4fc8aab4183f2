using System.Numerics;
using System.Runtime.CompilerServices;
using LabFisika.Engine.Rendering;

namespace LabFisika.Desktop;

/// <summary>
/// A renderer that draws nothing and sums up what a frame would draw: every call with its
/// rectangle, colour and text. Two frames with the same signature look the same, so the window
/// need not rasterise the second one again: an idle lesson costs next to nothing.
/// </summary>
public sealed class FrameSignature(IRenderer measure) : IRenderer
{
    private ulong _hash;

    /// <summary>The signature of the calls since the last <see cref="Clear"/>.</summary>
    public ulong Value => _hash;

    /// <summary>Adds what lies outside the scene's own drawing (the window size, a panel over it).</summary>
    public void Add(int value) => Mix((ulong)(uint)value);

    public void Add(object? reference) => Mix(reference is null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(reference));

    public void Clear(Color background)
    {
        _hash = 14695981039346656037UL;
        Mix(1);
        Mix(background);
    }

    public void SetClip(bool enabled, in RectF rect)
    {
        Mix(enabled ? 2UL : 3UL);
        Mix(rect);
    }

    public void FillRect(in RectF rect, float cornerRadius, Color color)
    {
        Mix(4);
        Mix(rect);
        Mix(cornerRadius);
        Mix(color);
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, Color color)
    {
        Mix(5);
        Mix(rect);
        Mix(cornerRadius);
        Mix(thickness);
        Mix(color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Mix(6);
        Mix(center);
        Mix(radius);
        Mix(color);
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        Mix(7);
        Mix(center);
        Mix(radius);
        Mix(thickness);
        Mix(color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Mix(8);
        Mix(from);
        Mix(to);
        Mix(thickness);
        Mix(color);
    }

    // A changed text is a new string: its identity and length stand for its content.
    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold)
    {
        Mix(bold ? 9UL : 10UL);
        Add(text);
        Mix((ulong)text.Length);
        Mix(topLeft);
        Mix(sizePx);
        Mix(color);
    }

    public Vector2 Measure(string text, float sizePx, bool bold) => measure.Measure(text, sizePx, bold);

    private void Mix(ulong v)
    {
        // FNV-1a over the value's 8 bytes, folded in one step.
        _hash = (_hash ^ v) * 1099511628211UL;
        _hash ^= _hash >> 29;
    }

    private void Mix(float f) => Mix((ulong)(uint)BitConverter.SingleToInt32Bits(f));

    private void Mix(Vector2 v)
    {
        Mix(v.X);
        Mix(v.Y);
    }

    private void Mix(in RectF r)
    {
        Mix(r.X);
        Mix(r.Y);
        Mix(r.Width);
        Mix(r.Height);
    }

    private void Mix(Color c)
    {
        Mix(c.R);
        Mix(c.G);
        Mix(c.B);
        Mix(c.A);
    }
}
