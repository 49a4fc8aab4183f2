using LabFisika.Engine.Basics;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Rendering;

/// <summary>A piece of one line in one style, <see cref="X"/> pixels from the line's start.</summary>
public readonly record struct RichSegment(string Text, int Line, float X, float Width, Color? Color, bool Bold, bool Italic, int Link);

/// <summary>
/// Lays a <see cref="RichText"/> out in lines: wrapped at spaces to a width (a word wider than the
/// width alone is broken between characters), every piece measured in its own style. Time is about
/// proportional to the text's length.
/// </summary>
public sealed class RichTextLayout
{
    private readonly List<RichSegment> _segments = [];
    private readonly List<float> _lineWidths = [];
    private RichText _rich = RichText.Parse("");
    private ITextMetrics _metrics = ApproximateTextMetrics.Instance;
    private float _sizePx;

    public IReadOnlyList<RichSegment> Segments => _segments;

    public IReadOnlyList<float> LineWidths => _lineWidths;

    public int LineCount => _lineWidths.Count;

    /// <summary>Lays <paramref name="rich"/> out at <paramref name="sizePx"/>; <paramref name="widthPx"/> 0 or less wraps only at line breaks.</summary>
    public void Build(RichText rich, ITextMetrics metrics, float sizePx, float widthPx)
    {
        _rich = rich;
        _metrics = metrics;
        _sizePx = sizePx;
        _segments.Clear();
        _lineWidths.Clear();
        string text = rich.Visible;
        if (sizePx <= 0f)
        {
            return;
        }

        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0)
            {
                end = text.Length;
            }

            WrapParagraph(paragraph, end, widthPx);
            paragraph = end + 1;
        }
    }

    private void WrapParagraph(int start, int end, float widthPx)
    {
        int lineStart = start;
        int lineEnd = start;
        float lineWidth = 0f;
        int i = start;
        while (i <= end)
        {
            int wordEnd = i;
            while (wordEnd < end && CharAt(wordEnd) != ' ')
            {
                wordEnd++;
            }

            // Spaces at the start of a line are not shown, as a plain label wraps.
            if (lineEnd == lineStart && wordEnd == i && widthPx > 0f)
            {
                lineStart = lineEnd = Math.Min(wordEnd + 1, end);
                i = wordEnd + 1;
                continue;
            }

            float wordWidth = Width(i, wordEnd);
            if (lineEnd > lineStart && widthPx > 0f)
            {
                float candidate = lineWidth + Width(lineEnd, i) + wordWidth;
                if (candidate > widthPx)
                {
                    AddLine(lineStart, lineEnd);
                    lineStart = i;
                    lineEnd = i;
                    lineWidth = 0f;
                }
            }

            if (lineEnd == lineStart && widthPx > 0f && wordWidth > widthPx)
            {
                // Too wide alone: as many characters as fit on each line.
                int piece = i;
                float pieceWidth = 0f;
                for (int c = i; c < wordEnd; c++)
                {
                    float w = Width(c, c + 1);
                    if (pieceWidth + w > widthPx && c > piece)
                    {
                        AddLine(piece, c);
                        piece = c;
                        pieceWidth = 0f;
                    }

                    pieceWidth += w;
                }

                lineStart = piece;
                lineEnd = wordEnd;
                lineWidth = pieceWidth;
            }
            else
            {
                lineWidth = lineEnd == lineStart ? wordWidth : lineWidth + Width(lineEnd, i) + wordWidth;
                lineEnd = wordEnd;
            }

            i = wordEnd + 1;
        }

        AddLine(lineStart, lineEnd);

        char CharAt(int at) => _rich.Visible[at];
    }

    private void AddLine(int start, int end)
    {
        int line = _lineWidths.Count;
        float x = 0f;
        IReadOnlyList<RichRun> runs = _rich.Runs;
        for (int r = FirstRun(start); r < runs.Count && start < end; r++)
        {
            RichRun run = runs[r];
            int a = Math.Max(start, run.Start);
            int b = Math.Min(end, run.Start + run.Length);
            if (b <= a)
            {
                if (run.Start >= end)
                {
                    break;
                }

                continue;
            }

            string piece = _rich.Visible.Substring(a, b - a);
            float w = _metrics.Measure(piece, _sizePx, run.Bold).X;
            _segments.Add(new RichSegment(piece, line, x, w, run.Color, run.Bold, run.Italic, run.Link));
            x += w;
        }

        _lineWidths.Add(x);
    }

    /// <summary>Width of the visible characters start..end, each run in its own style.</summary>
    private float Width(int start, int end)
    {
        float w = 0f;
        IReadOnlyList<RichRun> runs = _rich.Runs;
        for (int r = FirstRun(start); r < runs.Count && start < end; r++)
        {
            RichRun run = runs[r];
            int a = Math.Max(start, run.Start);
            int b = Math.Min(end, run.Start + run.Length);
            if (run.Start >= end)
            {
                break;
            }

            if (b > a)
            {
                w += _metrics.Measure(_rich.Visible.Substring(a, b - a), _sizePx, run.Bold).X;
            }
        }

        return w;
    }

    /// <summary>The run holding visible index <paramref name="at"/> (binary search; runs are in order).</summary>
    private int FirstRun(int at)
    {
        IReadOnlyList<RichRun> runs = _rich.Runs;
        int lo = 0, hi = runs.Count - 1, found = runs.Count;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (runs[mid].Start + runs[mid].Length > at)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return found;
    }
}
