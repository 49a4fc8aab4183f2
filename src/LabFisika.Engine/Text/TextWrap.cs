namespace LabFisika.Engine.Text;

/// <summary>Word wrapping against the backend's own text metrics.</summary>
public static class TextWrap
{
    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="widthPx"/> (0 or less:
    /// only at line breaks). A word wider than the width on its own is broken between characters.
    /// </summary>
    public static void Wrap(ITextMetrics metrics, string text, float sizePx, bool bold, float widthPx, List<string> lines)
    {
        lines.Clear();
        foreach (string paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (widthPx <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (metrics.Measure(candidate, sizePx, bold).X <= widthPx)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = word;
                while (line.Length > 1 && metrics.Measure(line, sizePx, bold).X > widthPx)
                {
                    int n = line.Length - 1;
                    while (n > 1 && metrics.Measure(line[..n], sizePx, bold).X > widthPx)
                    {
                        n--;
                    }

                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }

            lines.Add(line);
        }
    }
}
