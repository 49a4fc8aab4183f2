using System.Numerics;

namespace LabFisika.Engine.Text;

/// <summary>Measures text the way the backend will draw it.</summary>
public interface ITextMetrics
{
    /// <summary>Width and line height in pixels of one line of text.</summary>
    Vector2 Measure(string text, float sizePx, bool bold);
}

/// <summary>Fixed advance per character: for headless runs, where no font is loaded.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public static readonly ApproximateTextMetrics Instance = new();

    public Vector2 Measure(string text, float sizePx, bool bold) =>
        new(text.Length * sizePx * (bold ? 0.6f : 0.55f), sizePx);
}
