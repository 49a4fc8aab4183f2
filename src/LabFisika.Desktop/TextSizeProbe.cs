using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop;

/// <summary>
/// Draws nothing; notes the font sizes and weights of the text a scene draws and measures, and the
/// code points of each. Text is measured by <paramref name="metrics"/> (the window's own, or an
/// estimate off the main thread).
/// </summary>
public sealed class TextSizeProbe(ITextMetrics? metrics = null) : IRenderer
{
    public HashSet<(int Size, bool Bold)> Sizes { get; } = [];

    /// <summary>The code points drawn or measured at each size and weight.</summary>
    public Dictionary<(int Size, bool Bold), HashSet<int>> Glyphs { get; } = [];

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

    public void Text(string text, Vector2 topLeft, float sizePx, Color color, bool bold) => Note(text, sizePx, bold);

    public Vector2 Measure(string text, float sizePx, bool bold)
    {
        Note(text, sizePx, bold);
        return (metrics ?? ApproximateTextMetrics.Instance).Measure(text, sizePx, bold);
    }

    private void Note(string text, float sizePx, bool bold)
    {
        (int, bool) key = (FontCache.AtlasSize(sizePx), bold);
        Sizes.Add(key);
        if (!Glyphs.TryGetValue(key, out HashSet<int>? set))
        {
            Glyphs[key] = set = [];
        }

        for (int i = 0; i < (text?.Length ?? 0); i++)
        {
            int cp = FontCache.CodepointAt(text!, ref i);

            if (cp != '\n')
            {
                set.Add(cp);
            }
        }
    }
}
