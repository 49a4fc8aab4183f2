using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Glyph atlases of the bundled font, one per integer pixel size and weight, made from the TTF
/// bytes in memory the first time a size is drawn. Text drawn at its atlas's own size and at whole
/// pixels maps each texel to one pixel, which keeps it crisp.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const int MinSize = 4;

    /// <summary>Larger text is drawn from this atlas, scaled.</summary>
    public const int MaxSize = 160;

    // Live resizing walks through many sizes; keep the atlases bounded.
    private const int MaxAtlases = 48;

    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Dictionary<(int Size, bool Bold), Atlas> _atlases = [];
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly ILog _log;
    private long _frame;
    private bool _warnedFallback;

    public FontCache(byte[]? regular, byte[]? bold, ILog log)
    {
        _regular = regular;
        _bold = bold ?? regular;
        _log = log;
    }

    /// <summary>Every code point the atlases hold: ASCII, Latin-1 and the symbols the lessons use.</summary>
    public static IReadOnlyList<int> Codepoints => s_codepoints;

    /// <summary>The atlas size that text of <paramref name="sizePx"/> pixels is drawn from.</summary>
    public static int AtlasSize(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    /// <summary>Marks the start of a drawn frame, for choosing which atlases may be dropped.</summary>
    public void BeginFrame() => _frame++;

    public Font Get(int size, bool bold)
    {
        if (_atlases.TryGetValue((size, bold), out Atlas? atlas))
        {
            atlas.LastUsed = _frame;
            return atlas.Font;
        }

        if (_atlases.Count >= MaxAtlases)
        {
            EvictOldest();
        }

        atlas = new Atlas(Load(size, bold)) { LastUsed = _frame };
        _atlases[(size, bold)] = atlas;
        return atlas.Font;
    }

    public void Dispose()
    {
        foreach (Atlas a in _atlases.Values)
        {
            if (a.Owned)
            {
                Raylib.UnloadFont(a.Font);
            }
        }

        _atlases.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // × ÷ ² ³ ° are Latin-1 already. The rest: μ Δ ≈ — ‘ ’ “ ” … •, a few physics signs and the subscripts of F₁, F₂.
        const string extra = "μΔ≈—‘’“”…•−←→‹›≤≥±πΩρθλ√✓✗₁₂";
        foreach (char ch in extra)
        {
            if (!list.Contains(ch))
            {
                list.Add(ch);
            }
        }

        return [.. list];
    }

    private (Font Font, bool Owned) Load(int size, bool bold)
    {
        byte[]? data = bold ? _bold : _regular;
        if (data is not null)
        {
            Font font = Raylib.LoadFontFromMemory(".ttf", data, size, s_codepoints, s_codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.BaseSize == size)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }

            Raylib.UnloadFont(font);
        }

        if (!_warnedFallback)
        {
            _warnedFallback = true;
            _log.Warn("the bundled font could not be loaded; text is drawn with Raylib's built-in font");
        }

        return (Raylib.GetFontDefault(), false);
    }

    private void EvictOldest()
    {
        (int, bool)? oldest = null;
        long oldestFrame = long.MaxValue;
        foreach (KeyValuePair<(int Size, bool Bold), Atlas> kv in _atlases)
        {
            // Atlases used this frame may still have glyphs waiting in the draw batch.
            if (kv.Value.LastUsed < _frame && kv.Value.LastUsed < oldestFrame)
            {
                oldestFrame = kv.Value.LastUsed;
                oldest = kv.Key;
            }
        }

        if (oldest is { } key && _atlases.Remove(key, out Atlas? atlas) && atlas.Owned)
        {
            Raylib.UnloadFont(atlas.Font);
        }
    }

    private sealed class Atlas((Font Font, bool Owned) loaded)
    {
        public Font Font { get; } = loaded.Font;

        public bool Owned { get; } = loaded.Owned;

        public long LastUsed { get; set; }
    }
}
