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
    /// <summary>
    /// Smaller text is drawn from this atlas, scaled down. Below it, a glyph that spans the font's
    /// whole height (Ü, Å, |) rounds out to a bitmap a pixel taller than the atlas size, which the
    /// atlas rows are not laid out for; such text is unreadable anyway.
    /// </summary>
    public const int MinSize = 7;

    /// <summary>Larger text is drawn from this atlas, scaled.</summary>
    public const int MaxSize = 160;

    // Live resizing walks through many sizes; keep the atlases bounded.
    private const int MaxAtlases = 48;

    // As the font loader packs its atlases.
    private const int GlyphPadding = 4;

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

    /// <summary>
    /// Atlases made from now on keep only the glyphs' coverage, one byte a texel instead of white
    /// and alpha in two: for a renderer whose shader reads it so.
    /// </summary>
    public bool OneChannel { get; set; }

    /// <summary>Every code point the atlases hold: ASCII, Latin-1 and the symbols the lessons use.</summary>
    public static IReadOnlyList<int> Codepoints => s_codepoints;

    /// <summary>The atlas size that text of <paramref name="sizePx"/> pixels is drawn from.</summary>
    public static int AtlasSize(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    /// <summary>Marks the start of a drawn frame, for choosing which atlases may be dropped.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The number of the last drawn frame.</summary>
    public long Frame => _frame;

    /// <summary>The sizes and weights that have an atlas now.</summary>
    public HashSet<(int, bool)> Sizes() => [.. _atlases.Keys];

    /// <summary>
    /// Frees the atlases outside <paramref name="keep"/> that no frame after
    /// <paramref name="usedAfter"/> drew with; returns how many.
    /// </summary>
    public int Release(IReadOnlySet<(int Size, bool Bold)> keep, long usedAfter)
    {
        List<(int, bool)> drop = Unwanted(_atlases.Select(kv => (kv.Key, kv.Value.LastUsed)), keep, usedAfter);
        foreach ((int, bool) key in drop)
        {
            if (_atlases.Remove(key, out Atlas? atlas) && atlas.Owned)
            {
                Raylib.UnloadFont(atlas.Font);
            }
        }

        return drop.Count;
    }

    /// <summary>Which of <paramref name="atlases"/> (size and weight, last frame used) <see cref="Release"/> frees.</summary>
    public static List<(int, bool)> Unwanted(IEnumerable<((int Size, bool Bold) Key, long LastUsed)> atlases, IReadOnlySet<(int Size, bool Bold)> keep, long usedAfter) =>
        [.. atlases.Where(a => a.LastUsed <= usedAfter && !keep.Contains(a.Key)).Select(a => a.Key)];

    public Font Get(int size, bool bold) => GetAtlas(size, bold).Font;

    /// <summary>The atlas of <paramref name="size"/> pixels and that weight, made now if it does not exist yet.</summary>
    public Atlas GetAtlas(int size, bool bold)
    {
        if (_atlases.TryGetValue((size, bold), out Atlas? atlas))
        {
            atlas.LastUsed = _frame;
            return atlas;
        }

        if (_atlases.Count >= MaxAtlases)
        {
            EvictOldest();
        }

        (Font font, bool owned, bool oneChannel) = Load(size, bold);
        atlas = new Atlas((font, owned), oneChannel) { LastUsed = _frame };
        _atlases[(size, bold)] = atlas;
        return atlas;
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

        // × ÷ ² ³ ° are Latin-1 already. The rest: μ Δ ≈ — ‘ ’ “ ” … •, a few physics signs, the subscripts of F₁, F₂
        // and the exponents of units and dimensions (m s⁻¹, [L]⁻³).
        const string Extra = "μΔ≈—‘’“”…•−←→‹›≤≥±πΩρθλ√✓✗₁₂₀₃ₕ⁰⁴⁵⁶⁷⁸⁹⁻↑↓";
        foreach (char ch in Extra)
        {
            if (!list.Contains(ch))
            {
                list.Add(ch);
            }
        }

        return [.. list];
    }

    private (Font Font, bool Owned, bool OneChannel) Load(int size, bool bold)
    {
        byte[]? data = bold ? _bold : _regular;
        if (data is not null && OneChannel && Rasterize(data, size, bold) is { } r)
        {
            if (Upload(r, out bool oneChannel) is { } made)
            {
                return (made, true, oneChannel);
            }
        }
        else if (data is not null)
        {
            Font font = Raylib.LoadFontFromMemory(".ttf", data, size, s_codepoints, s_codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.BaseSize == size)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true, false);
            }

            Raylib.UnloadFont(font);
        }

        if (!_warnedFallback)
        {
            _warnedFallback = true;
            _log.Warn("the bundled font could not be loaded; text is drawn with Raylib's built-in font");
        }

        return (Raylib.GetFontDefault(), false, false);
    }

    /// <summary>
    /// The CPU half of an atlas (glyph bitmaps packed into one image), made on any thread from the
    /// TTF bytes: start-up makes the first scene's atlases while the window opens. Only
    /// <see cref="Adopt"/> needs the window.
    /// </summary>
    public static unsafe Rasterized? Rasterize(byte[]? data, int size, bool bold)
    {
        if (data is null)
        {
            return null;
        }

        fixed (byte* bytes = data)
        fixed (int* codepoints = s_codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, s_codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, s_codepoints.Length, size, GlyphPadding, 0);
            return new Rasterized(size, bold, glyphs, recs, atlas);
        }
    }

    /// <summary>Takes an atlas rasterised elsewhere: uploads its image as the texture (main thread, window open).</summary>
    public unsafe void Adopt(Rasterized r)
    {
        // Made ahead on a guess: never worth dropping an atlas in use for.
        if (_atlases.ContainsKey((r.Size, r.Bold)) || _atlases.Count >= MaxAtlases)
        {
            r.Discard();
            return;
        }

        if (Upload(r, out bool oneChannel) is { } font)
        {
            _atlases[(r.Size, r.Bold)] = new Atlas((font, true), oneChannel) { LastUsed = _frame };
        }
    }

    /// <summary>The font of a rasterised atlas, its image uploaded as the texture (one channel when asked) and freed; null if the upload failed.</summary>
    private unsafe Font? Upload(Rasterized r, out bool oneChannel)
    {
        oneChannel = false;
        Font font = default;
        font.BaseSize = r.Size;
        font.GlyphCount = s_codepoints.Length;
        font.GlyphPadding = GlyphPadding;
        font.Glyphs = r.Glyphs;
        font.Recs = r.Recs;
        Image image = r.Image;
        if (OneChannel && image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            // The font loader packs white with the coverage as alpha: keep the alpha bytes only.
            int n = image.Width * image.Height;
            byte* grey = (byte*)Raylib.MemAlloc((uint)n);
            byte* both = (byte*)image.Data;
            for (int i = 0; i < n; i++)
            {
                grey[i] = both[(2 * i) + 1];
            }

            Raylib.UnloadImage(image);
            image = new Image { Data = grey, Width = r.Image.Width, Height = r.Image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            oneChannel = true;
        }

        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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

    /// <summary>Glyphs and their packed image, not yet a texture.</summary>
    public sealed unsafe class Rasterized(int size, bool bold, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public int Size { get; } = size;

        public bool Bold { get; } = bold;

        internal GlyphInfo* Glyphs { get; } = glyphs;

        internal Rectangle* Recs { get; } = recs;

        internal Image Image { get; } = image;

        /// <summary>Frees what was made, when it is not wanted after all.</summary>
        public void Discard()
        {
            Raylib.UnloadImage(Image);
            Raylib.UnloadFontData(Glyphs, s_codepoints.Length);
            Raylib.MemFree(Recs);
        }
    }

    /// <summary>One size and weight of the font: its texture, glyph rectangles and a code point look-up.</summary>
    public sealed unsafe class Atlas
    {
        private readonly Dictionary<int, int> _index = [];
        private readonly int _fallback;

        internal Atlas((Font Font, bool Owned) loaded, bool oneChannel = false)
        {
            Font = loaded.Font;
            Owned = loaded.Owned;
            OneChannel = oneChannel;
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                _index.TryAdd(Font.Glyphs[i].Value, i);
            }

            _fallback = _index.GetValueOrDefault('?', 0);
        }

        public Font Font { get; }

        public bool Owned { get; }

        /// <summary>The texture holds each glyph's coverage in its one channel.</summary>
        public bool OneChannel { get; }

        public long LastUsed { get; set; }

        /// <summary>The glyph that draws <paramref name="codepoint"/>: its own, else the question mark's.</summary>
        public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;
    }
}
