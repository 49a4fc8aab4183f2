using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop;

/// <summary>
/// Draws nothing; notes the atlas sizes and weights of the text a scene draws and measures. Text is
/// measured by <paramref name="metrics"/> (the window's own, or an estimate off the main thread).
/// </summary>
public sealed class TextSizeProbe(ITextMetrics? metrics = null) : IRenderer
{
    public HashSet<(int Size, bool Bold)> Sizes { get; } = [];

    public void Clear(Color background)
    {
    }

    public void SetClip(bool enabled, in RectF rect)
    {
    }

    public void FillRect(in RectF rect, float cornerRadius, Color color)
    {
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, Color color)
    {
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold) =>
        Sizes.Add((FontCache.AtlasSize(sizePx), bold));

    public Vector2 Measure(string text, float sizePx, bool bold)
    {
        Sizes.Add((FontCache.AtlasSize(sizePx), bold));
        return (metrics ?? ApproximateTextMetrics.Instance).Measure(text, sizePx, bold);
    }
}
