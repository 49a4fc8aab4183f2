using System.Numerics;
using System.Runtime.InteropServices;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;

namespace LabFisika.Desktop;

/// <summary>
/// A renderer that draws nothing and sums up what a frame would draw: every call with its
/// rectangle, colour and text. Two frames with the same signature look the same, so the window
/// need not rasterise the second one again: an idle lesson costs next to nothing.
/// </summary>
public sealed class FrameSignature(Engine.Text.ITextMetrics measure) : IRenderer
{
    private ulong _hash;

    /// <summary>The signature of the calls since the last <see cref="Clear"/>.</summary>
    public ulong Value => _hash;

    /// <summary>Adds what lies outside the scene's own drawing (the window size, a panel over it).</summary>
    public void Add(int value) => Mix((ulong)(uint)value);

    /// <summary>Adds a text by its characters; null and empty differ.</summary>
    public void Add(string? text)
    {
        if (text is null)
        {
            Mix(0);
            return;
        }

        Mix((ulong)text.Length + 1);
        MixChars(text);
    }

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

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold) =>
        Text(text, topLeft, sizePx, color, bold, false);

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold, bool italic)
    {
        Mix((bold ? 9UL : 10UL) + (italic ? 16UL : 0UL));
        Add(text);
        Mix(topLeft);
        Mix(sizePx);
        Mix(color);
    }

    public Vector2 Measure(string text, float sizePx, bool bold) => measure.Measure(text, sizePx, bold);

    private void Mix(ulong v)
    {
        // One 64-bit word at a time: xor, an odd multiplier and a fold are each one-to-one, so
        // two call streams that differ in a single word always end in different values.
        _hash = (_hash ^ v) * 0x9E3779B97F4A7C15UL;
        _hash ^= _hash >> 32;
    }

    /// <summary>The UTF-16 code units four to a word, the last few zero-padded; no copy is made.</summary>
    private void MixChars(string text)
    {
        ReadOnlySpan<char> chars = text;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<char, ulong>(chars);
        for (int i = 0; i < words.Length; i++)
        {
            Mix(words[i]);
        }

        ulong tail = 0;
        for (int i = words.Length * 4; i < chars.Length; i++)
        {
            tail = (tail << 16) | chars[i];
        }

        Mix(tail);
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
