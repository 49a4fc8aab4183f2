using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop;

/// <summary>
/// Shows why a scene did not load, in a panel across the middle of the window, over whatever scene
/// is still running: clear of the scene's title above and its back button below. The back key
/// dismisses it (see the desktop host).
/// </summary>
public sealed class LoadErrorPanel
{
    private const string Title = "Adegan tidak dapat dimuat";
    private const string Hint = "Tekan Esc untuk kembali.";

    private static readonly Color s_background = new(0.20f, 0.05f, 0.07f, 0.94f);
    private static readonly Color s_border = new(0.90f, 0.28f, 0.30f);
    private static readonly Color s_title = new(1f, 0.86f, 0.86f);
    private static readonly Color s_text = new(0.97f, 0.95f, 0.95f);

    private readonly List<string> _lines = [];
    private string? _laidOut;
    private float _laidOutWidth;
    private float _laidOutSize;
    private string _more = "";
    private int _moreCount = -1;

    public void Draw(IRenderer r, string error, float width, float height)
    {
        float margin = MathF.Round(Math.Clamp(width * 0.02f, 8f, 24f));
        float size = MathF.Round(Math.Clamp(height / 42f, 12f, 18f));
        float titleSize = MathF.Round(size * 1.25f);
        float lineHeight = MathF.Round(size * 1.35f);
        float pad = MathF.Round(size * 0.9f);
        float panelWidth = MathF.Min(width - (2 * margin), 1000f);
        float textWidth = panelWidth - (2 * pad);
        if (textWidth < 40f)
        {
            return;
        }

        Layout(r, error, textWidth, size);

        // At most 40% of the height, centred: the top 30%, where titles sit, stays clear.
        int fit = Math.Max(1, (int)(((height * 0.40f) - titleSize - (3 * pad) - lineHeight) / lineHeight));
        int shown = Math.Min(_lines.Count, fit);
        bool cut = shown < _lines.Count;
        if (cut)
        {
            shown = Math.Max(1, fit - 1);
        }

        int rows = shown + (cut ? 1 : 0) + 1;
        float panelHeight = pad + titleSize + (pad * 0.6f) + (rows * lineHeight) + pad;
        var panel = new RectF(MathF.Round((width - panelWidth) / 2f), MathF.Round((height - panelHeight) / 2f), MathF.Round(panelWidth), MathF.Round(panelHeight));
        r.FillRect(panel, size * 0.6f, s_background);
        r.StrokeRect(panel, size * 0.6f, 2f, s_border);

        float x = panel.X + pad;
        float y = panel.Y + pad;
        r.Text(Title, new Vector2(x, y), titleSize, s_title, true);
        y += titleSize + (pad * 0.6f);
        for (int i = 0; i < shown; i++)
        {
            r.Text(_lines[i], new Vector2(x, y + (i * lineHeight)), size, s_text, false);
        }

        if (cut)
        {
            int hidden = _lines.Count - shown;
            if (hidden != _moreCount)
            {
                _moreCount = hidden;
                _more = $"… {hidden} baris lagi di labfisika.log";
            }

            r.Text(_more, new Vector2(x, y + (shown * lineHeight)), size, s_title, false);
        }

        r.Text(Hint, new Vector2(x, y + ((rows - 1) * lineHeight)), size, s_title, false);
    }

    /// <summary>Wraps the error to the panel; redone only when the text or the sizes change.</summary>
    private void Layout(IRenderer r, string error, float width, float size)
    {
        if (ReferenceEquals(error, _laidOut) && width == _laidOutWidth && size == _laidOutSize)
        {
            return;
        }

        _laidOut = error;
        _laidOutWidth = width;
        _laidOutSize = size;
        TextWrap.Wrap(r, error, size, false, width, _lines);
    }
}
