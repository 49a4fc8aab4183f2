using System.Text;

namespace LabFisika.Engine.Text;

/// <summary>Word wrapping against the backend's own text metrics.</summary>
public static class TextWrap
{
    // Up to this many characters a candidate line is measured whole (exact, kerning and all);
    // past it, widths are added up, so that a hostile text costs time in proportion to its length.
    private const int ExactMeasureChars = 256;

    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="widthPx"/> (0 or less:
    /// only at line breaks). A word wider than the width on its own is broken between characters.
    /// Takes time about proportional to the text's length, however long its words.
    /// </summary>
    public static void Wrap(ITextMetrics metrics, string text, float sizePx, bool bold, float widthPx, List<string> lines)
    {
        lines.Clear();
        float space = widthPx > 0 ? metrics.Measure(" ", sizePx, bold).X : 0f;
        var line = new StringBuilder();
        foreach (string paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (widthPx <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            line.Clear();
            float lineWidth = 0f;
            foreach (string word in paragraph.Split(' '))
            {
                float wordWidth = metrics.Measure(word, sizePx, bold).X;
                if (line.Length > 0)
                {
                    float candidate = line.Length + 1 + word.Length <= ExactMeasureChars
                        ? metrics.Measure($"{line} {word}", sizePx, bold).X
                        : lineWidth + space + wordWidth;
                    if (candidate <= widthPx)
                    {
                        line.Append(' ').Append(word);
                        lineWidth = candidate;
                        continue;
                    }

                    lines.Add(line.ToString());
                    line.Clear();
                }

                if (wordWidth <= widthPx)
                {
                    line.Append(word);
                    lineWidth = wordWidth;
                    continue;
                }

                // Too wide alone: whole pieces that fit, then the rest starts the next line.
                int start = 0;
                while (true)
                {
                    int n = LongestFit(metrics, word, start, sizePx, bold, widthPx, out float pieceWidth);
                    if (start + n == word.Length)
                    {
                        line.Append(word, start, n);
                        lineWidth = pieceWidth;
                        break;
                    }

                    lines.Add(word.Substring(start, n));
                    start += n;
                }
            }

            lines.Add(line.ToString());
        }
    }

    /// <summary>
    /// The most characters of <paramref name="word"/> from <paramref name="start"/> that fit the width
    /// (at least one): doubling, then halving, so a piece of n characters costs about n log n.
    /// </summary>
    private static int LongestFit(ITextMetrics metrics, string word, int start, float sizePx, bool bold, float widthPx, out float width)
    {
        int rest = word.Length - start;
        float Width(int n) => metrics.Measure(word.Substring(start, n), sizePx, bold).X;

        int fits = 1;
        width = Width(1);
        if (width > widthPx)
        {
            return 1;
        }

        int tooWide = -1;
        for (int n = 2; ; n *= 2)
        {
            int k = Math.Min(n, rest);
            float w = Width(k);
            if (w > widthPx)
            {
                tooWide = k;
                break;
            }

            fits = k;
            width = w;
            if (k == rest)
            {
                return rest;
            }
        }

        while (tooWide - fits > 1)
        {
            int mid = fits + ((tooWide - fits) / 2);
            float w = Width(mid);
            if (w > widthPx)
            {
                tooWide = mid;
            }
            else
            {
                fits = mid;
                width = w;
            }
        }

        return fits;
    }
}
