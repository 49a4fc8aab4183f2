/*
 * Stands in for a drawing backend by noting calls instead of painting. Each shape, line or text
 * call raises DrawCount and, while Record is on, also adds a formatted line to Calls. Clear starts
 * both afresh, so they cover what came since the last Clear. Text measuring is passed to Metrics,
 * so layout gets widths without a backend.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// A renderer for headless runs. It counts what is drawn and, with <see cref="Record"/> on, keeps a
/// line per call so tests can assert what was drawn where.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    public bool Record { get; set; }

    public List<string> Calls { get; } = [];

    public int DrawCount { get; private set; }

    public ITextMetrics Metrics { get; set; } = ApproximateTextMetrics.Instance;

    public void Clear(Color background)
    {
        // Both are reset even with Record off, and the clear itself is neither counted nor logged.
        DrawCount = 0;
        Calls.Clear();
    }

    public void SetClip(bool enabled, in RectF rect)
    {
        // A clip change paints nothing, so it is logged in call order but leaves DrawCount alone.
        if (Record)
        {
            Calls.Add(enabled ? $"clip {rect}" : "noclip");
        }
    }

    public void FillRect(in RectF rect, float cornerRadius, Color color)
    {
        DrawCount++;
        if (Record)
        {
            Calls.Add($"rect {rect} r={cornerRadius} {color.ToHex()}");
        }
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, Color color)
    {
        DrawCount++;
        if (Record)
        {
            // Corner radius and thickness are not in this line, so a change in either does not
            // show in Calls.
            Calls.Add($"stroke {rect} {color.ToHex()}");
        }
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        DrawCount++;
        if (Record)
        {
            Calls.Add($"circle {center} {radius} {color.ToHex()}");
        }
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        DrawCount++;
        if (Record)
        {
            Calls.Add($"ring {center} {radius} {color.ToHex()}");
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        DrawCount++;
        if (Record)
        {
            Calls.Add($"line {from} {to} {color.ToHex()}");
        }
    }

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold) =>
        Text(text, topLeft, sizePx, color, bold, false);

    /// <summary>
    /// Replaces the interface's default body, which would drop the italic flag before it could be
    /// logged.
    /// </summary>
    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold, bool italic)
    {
        DrawCount++;
        if (Record)
        {
            // Colour is written only for bold or italic text; a plain upright line ends at the
            // size.
            Calls.Add(bold || italic
                ? $"text '{text}' {topLeft} {sizePx} {color.ToHex()}{(bold ? " bold" : "")}{(italic ? " italic" : "")}"
                : $"text '{text}' {topLeft} {sizePx}");
        }
    }

    public Vector2 Measure(string text, float sizePx, bool bold) => Metrics.Measure(text, sizePx, bold);
}
