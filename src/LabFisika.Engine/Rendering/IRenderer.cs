using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Rendering;

/// <summary>What a backend draws with. Every coordinate is in window pixels, y down.</summary>
public interface IRenderer : Text.ITextMetrics
{
    void Clear(Color background);

    /// <summary>Limits drawing to <paramref name="rect"/> (already the intersection of nested clips), or lifts the limit.</summary>
    void SetClip(bool enabled, in RectF rect);

    void FillRect(in RectF rect, float cornerRadius, Color color);

    void StrokeRect(in RectF rect, float cornerRadius, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold);

    /// <summary>One line of text, slanted when <paramref name="italic"/>; as wide as the upright text. Upright by default.</summary>
    void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold, bool italic) =>
        Text(text, topLeft, sizePx, color, bold);
}
