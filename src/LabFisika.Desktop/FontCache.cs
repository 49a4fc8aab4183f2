using System.Numerics;
using System.Runtime.InteropServices;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// The bundled font's glyphs, one set per integer pixel size and weight. With the renderer's
/// coverage shader (<see cref="OneChannel"/>) each glyph is rasterised from the TTF bytes the first
/// time a text needs it (or ahead, on a helper thread, for the texts of a scene about to open) and
/// written into shared one-byte-a-texel pages; otherwise a size is a whole Raylib font atlas, as
/// Raylib's own text drawing needs. Text drawn at its size's own scale and at whole pixels maps
/// each texel to one pixel, which keeps it crisp.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    /// <summary>
    /// Smaller text is drawn from this size, scaled down. Below it, a glyph that spans the font's
    /// whole height (Ü, Å, |) rounds out to a bitmap a pixel taller than the size, which the old
    /// atlas rows were not laid out for; such text is unreadable anyway.
    /// </summary>
    public const int MinSize = 7;

    /// <summary>Larger text is drawn from this size, scaled.</summary>
    public const int MaxSize = 160;

    /// <summary>The side of a shared glyph page, in texels (one byte each).</summary>
    public const int PageSize = 1024;

    // Live resizing walks through many sizes; keep them bounded.
    private const int MaxAtlases = 48;

    /// <summary>Raylib's step between lines of text, beyond the text's size.</summary>
    public const float LineSpacing = 2f;

    // Empty texels around each glyph, as the font loader packs its atlases: a quad covers them too.
    private const int GlyphPadding = 4;

    private static readonly int[] s_codepoints = BuildCodepoints();

    // Code point to its place in s_codepoints, plus one (0: none).
    private static readonly short[] s_slotOf = BuildSlots();

    private static readonly int s_question = SlotOf('?');

    private readonly Dictionary<(int Size, bool Bold), Atlas> _atlases = [];
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly ILog _log;
    private readonly IGlyphPages _pages;
    private readonly GlyphShelves _shelves = new(PageSize, PageSize);
    private readonly List<uint> _pageIds = [];
    private readonly bool?[] _loads = new bool?[2];
    private long _frame;
    private int _owners;
    private bool _warnedFallback;
    private bool _warnedPage;

    // While glyphs made elsewhere are taken: their writes, gathered.
    private List<Pending>? _batch;

    /// <param name="pages">Where the glyph pages live; the window's textures unless given.</param>
    public FontCache(byte[]? regular, byte[]? bold, ILog log, IGlyphPages? pages = null)
    {
        _regular = regular;
        _bold = bold ?? regular;
        _log = log;
        _pages = pages ?? new RaylibGlyphPages();
    }

    /// <summary>
    /// Glyphs made from now on go into the shared pages, one byte (the coverage) a texel: for a
    /// renderer whose shader reads it so. Otherwise each size is a Raylib font of white and alpha.
    /// </summary>
    public bool OneChannel { get; set; }

    /// <summary>Every code point the font is drawn with: ASCII, Latin-1 and the symbols the lessons use; any other draws as '?'.</summary>
    public static IReadOnlyList<int> Codepoints => s_codepoints;

    /// <summary>The shared pages in use now.</summary>
    public int Pages => _shelves.LivePages;

    /// <summary>The code point at <paramref name="i"/>; a surrogate pair moves <paramref name="i"/> onto its second half.</summary>
    public static int CodepointAt(string text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }

        return cp;
    }

    /// <summary>The size that text of <paramref name="sizePx"/> pixels is drawn from.</summary>
    public static int AtlasSize(float sizePx) => Math.Clamp((int)MathF.Round(sizePx), MinSize, MaxSize);

    /// <summary>Marks the start of a drawn frame, for choosing which sizes may be dropped.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The number of the last drawn frame.</summary>
    public long Frame => _frame;

    /// <summary>The sizes and weights that have glyphs now.</summary>
    public HashSet<(int, bool)> Sizes() => [.. _atlases.Keys];

    /// <summary>
    /// Frees the sizes outside <paramref name="keep"/> that no frame after
    /// <paramref name="usedAfter"/> drew with; returns how many.
    /// </summary>
    public int Release(IReadOnlySet<(int Size, bool Bold)> keep, long usedAfter)
    {
        List<(int, bool)> drop = Unwanted(_atlases.Select(kv => (kv.Key, kv.Value.LastUsed)), keep, usedAfter);
        foreach ((int, bool) key in drop)
        {
            if (_atlases.Remove(key, out Atlas? atlas))
            {
                Free(atlas);
            }
        }

        return drop.Count;
    }

    /// <summary>Which of <paramref name="atlases"/> (size and weight, last frame used) <see cref="Release"/> frees.</summary>
    public static List<(int, bool)> Unwanted(IEnumerable<((int Size, bool Bold) Key, long LastUsed)> atlases, IReadOnlySet<(int Size, bool Bold)> keep, long usedAfter) =>
        [.. atlases.Where(a => a.LastUsed <= usedAfter && !keep.Contains(a.Key)).Select(a => a.Key)];

    /// <summary>The glyphs of <paramref name="size"/> pixels and that weight; its glyphs are made as they are asked for.</summary>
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

        atlas = Load(size, bold);
        atlas.LastUsed = _frame;
        _atlases[(size, bold)] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        foreach (Atlas a in _atlases.Values)
        {
            Free(a);
        }

        _atlases.Clear();
        foreach (uint id in _pageIds)
        {
            if (id != 0)
            {
                _pages.Delete(id);
            }
        }

        _pageIds.Clear();
    }

    /// <summary>
    /// Glyph bitmaps of <paramref name="codepoints"/> (every code point the font is drawn with when
    /// null), rasterised on any thread from the TTF bytes: start-up makes the first scene's while
    /// the window opens. Only <see cref="Adopt"/> needs the window.
    /// </summary>
    public static Rasterized? Rasterize(byte[]? data, int size, bool bold, IEnumerable<int>? codepoints = null)
    {
        if (data is null)
        {
            return null;
        }

        int[] wanted = codepoints is null ? s_codepoints : [.. codepoints.Select(c => s_codepoints[SlotOf(c)]).Distinct()];
        if (wanted.Length == 0)
        {
            return null;
        }

        fixed (byte* bytes = data)
        fixed (int* cps = wanted)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, wanted.Length, FontType.Default);
            return glyphs is null ? null : new Rasterized(size, bold, glyphs, wanted.Length);
        }
    }

    /// <summary>Takes glyphs rasterised elsewhere into the pages (main thread, window open), skipping those already there.</summary>
    public void Adopt(Rasterized r)
    {
        try
        {
            // Made ahead on a guess: never worth dropping a size in use for.
            if (!OneChannel || (!_atlases.ContainsKey((r.Size, r.Bold)) && _atlases.Count >= MaxAtlases))
            {
                return;
            }

            Atlas atlas = _atlases.TryGetValue((r.Size, r.Bold), out Atlas? a) ? a : GetAtlas(r.Size, r.Bold);
            if (!atlas.Shared)
            {
                return;
            }

            // Their cells lie side by side on the size's shelves: written a shelf at a time, not a glyph at a time.
            _batch = [];
            for (int i = 0; i < r.Count; i++)
            {
                int slot = SlotOf(r.Glyphs[i].Value);
                if (!atlas.IsMade(slot))
                {
                    Put(atlas, slot, r.Glyphs[i]);
                }
            }

            WriteBatch(_batch);
        }
        finally
        {
            _batch = null;
            r.Discard();
        }
    }

    // Each shelf's new glyphs in one write: their bitmaps copied into one block, the padding between them empty.
    private void WriteBatch(List<Pending> batch)
    {
        // A size's cells fill one shelf before the next: a shelf's glyphs come one after another.
        for (int first = 0, next; first < batch.Count; first = next)
        {
            Pending head = batch[first];
            int x0 = head.X, y0 = head.Y, x1 = head.X + head.Width, y1 = head.Y + head.Height;
            for (next = first + 1; next < batch.Count && batch[next].Page == head.Page && batch[next].Shelf == head.Shelf; next++)
            {
                Pending b = batch[next];
                x0 = Math.Min(x0, b.X);
                y0 = Math.Min(y0, b.Y);
                x1 = Math.Max(x1, b.X + b.Width);
                y1 = Math.Max(y1, b.Y + b.Height);
            }

            int w = x1 - x0, h = y1 - y0;
            byte* block = (byte*)NativeMemory.AllocZeroed((nuint)(w * h));
            for (int i = first; i < next; i++)
            {
                Pending b = batch[i];
                for (int row = 0; row < b.Height; row++)
                {
                    Buffer.MemoryCopy(b.Pixels() + (row * b.Width), block + ((b.Y - y0 + row) * w) + (b.X - x0), b.Width, b.Width);
                }
            }

            _pages.Write(head.Page, x0, y0, w, h, block);
            NativeMemory.Free(block);
        }
    }

    /// <summary>The place of <paramref name="codepoint"/> among <see cref="Codepoints"/>, else the question mark's.</summary>
    internal static int SlotOf(int codepoint) =>
        (uint)codepoint < (uint)s_slotOf.Length && s_slotOf[codepoint] != 0 ? s_slotOf[codepoint] - 1 : s_question;

    /// <summary>Rasterises one glyph of a shared size now and writes it into the pages.</summary>
    internal void Make(Atlas atlas, int slot)
    {
        byte[]? data = atlas.Bold ? _bold : _regular;
        int cp = s_codepoints[slot];
        GlyphInfo* glyph = null;
        if (data is not null)
        {
            fixed (byte* bytes = data)
            {
                glyph = Raylib.LoadFontData(bytes, data.Length, atlas.BaseSize, &cp, 1, FontType.Default);
            }
        }

        if (glyph is null)
        {
            atlas.Set(slot, new GlyphSlot(0, 0, 0, default, 0, 0, 0));
            return;
        }

        Put(atlas, slot, glyph[0]);
        Raylib.UnloadFontData(glyph, 1);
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

    private static short[] BuildSlots()
    {
        var slots = new short[s_codepoints.Max() + 1];
        for (int i = 0; i < s_codepoints.Length; i++)
        {
            slots[s_codepoints[i]] = (short)(i + 1);
        }

        return slots;
    }

    private Atlas Load(int size, bool bold)
    {
        byte[]? data = bold ? _bold : _regular;
        if (data is not null && OneChannel && Loads(data, bold))
        {
            return new Atlas(this, size, bold, ++_owners, GlyphPadding);
        }

        if (data is not null && !OneChannel)
        {
            Font font = Raylib.LoadFontFromMemory(".ttf", data, size, s_codepoints, s_codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.BaseSize == size)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new Atlas(font, owned: true);
            }

            Raylib.UnloadFont(font);
        }

        if (!_warnedFallback)
        {
            _warnedFallback = true;
            _log.Warn("the bundled font could not be loaded; text is drawn with Raylib's built-in font");
        }

        return new Atlas(Raylib.GetFontDefault(), owned: false);
    }

    // Whether the font's bytes give glyphs at all: found once a weight, as a whole atlas's load was.
    private bool Loads(byte[] data, bool bold)
    {
        int w = bold ? 1 : 0;
        if (_loads[w] is null)
        {
            int cp = '?';
            fixed (byte* bytes = data)
            {
                GlyphInfo* g = Raylib.LoadFontData(bytes, data.Length, MinSize, &cp, 1, FontType.Default);
                _loads[w] = g is not null;
                if (g is not null)
                {
                    Raylib.UnloadFontData(g, 1);
                }
            }
        }

        return _loads[w] == true;
    }

    // Places a glyph's bitmap in a cell of its size's shelves, the padding left empty around it.
    private void Put(Atlas atlas, int slot, in GlyphInfo glyph)
    {
        Image image = glyph.Image;
        var rec = new Rectangle(0, 0, image.Width, image.Height);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0 || glyph.Value == ' ' || Blank(image))
        {
            // Nothing to see (a space): its metrics only, no cell.
            atlas.Set(slot, new GlyphSlot(glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, rec, 0, 0, 0));
            return;
        }

        int pad = GlyphPadding;
        GlyphShelves.Placement? placed = _shelves.Place(atlas.Owner, image.Width + (2 * pad), image.Height + (2 * pad), atlas.BaseSize + 2 + (2 * pad));
        uint page = placed is { } p ? PageFor(p) : 0;
        if (page == 0)
        {
            if (!_warnedPage)
            {
                _warnedPage = true;
                _log.Warn($"a glyph of {atlas.BaseSize} px found no room in the glyph pages; it is left out");
            }

            atlas.Set(slot, new GlyphSlot(glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, rec, 0, 0, 0));
            return;
        }

        GlyphShelves.Placement at = placed!.Value;
        if (_batch is not null)
        {
            _batch.Add(new Pending(page, at.Y, at.X + pad, at.Y + pad, image.Width, image.Height, (nint)image.Data));
        }
        else
        {
            _pages.Write(page, at.X + pad, at.Y + pad, image.Width, image.Height, (byte*)image.Data);
        }

        rec.X = at.X + pad;
        rec.Y = at.Y + pad;
        atlas.Set(slot, new GlyphSlot(glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, rec, page, PageSize, PageSize));
    }

    private static bool Blank(Image image)
    {
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        return !bytes.ContainsAnyExcept((byte)0);
    }

    // The texture of a placement's page, made when the page is new; its rows cleared when they are a freed shelf taken again.
    private uint PageFor(GlyphShelves.Placement at)
    {
        while (_pageIds.Count <= at.Page)
        {
            _pageIds.Add(0);
        }

        if (at.NewPage || _pageIds[at.Page] == 0)
        {
            _pageIds[at.Page] = _pages.Create(PageSize, PageSize);
            _log.Info($"glyph pages: one more made, {_shelves.LivePages} in use");
        }

        uint page = _pageIds[at.Page];
        if (page != 0 && at.ClearY is { } y)
        {
            void* zeros = NativeMemory.AllocZeroed((nuint)(PageSize * at.ClearHeight));
            _pages.Write(page, 0, y, PageSize, at.ClearHeight, (byte*)zeros);
            NativeMemory.Free(zeros);
        }

        return page;
    }

    private void Free(Atlas atlas)
    {
        if (atlas.Shared)
        {
            foreach (int p in _shelves.Release(atlas.Owner))
            {
                if (p < _pageIds.Count && _pageIds[p] != 0)
                {
                    _pages.Delete(_pageIds[p]);
                    _pageIds[p] = 0;
                    _log.Info($"glyph pages: one freed, {_shelves.LivePages} in use");
                }
            }
        }
        else if (atlas.Owned)
        {
            Raylib.UnloadFont(atlas.Font);
        }
    }

    private void EvictOldest()
    {
        (int, bool)? oldest = null;
        long oldestFrame = long.MaxValue;
        foreach (KeyValuePair<(int Size, bool Bold), Atlas> kv in _atlases)
        {
            // Sizes used this frame may still have glyphs waiting in the draw batch.
            if (kv.Value.LastUsed < _frame && kv.Value.LastUsed < oldestFrame)
            {
                oldestFrame = kv.Value.LastUsed;
                oldest = kv.Key;
            }
        }

        if (oldest is { } key && _atlases.Remove(key, out Atlas? atlas))
        {
            Free(atlas);
        }
    }

    /// <summary>A glyph bitmap placed but not yet written: its shelf (the top of its cell) and where it goes.</summary>
    private readonly record struct Pending(uint Page, int Shelf, int X, int Y, int Width, int Height, nint Data)
    {
        // A method, not a property: the record's generated printing of a pointer property stops
        // the native ahead-of-time compiler.
        public byte* Pixels() => (byte*)Data;
    }

    /// <summary>Glyph bitmaps and metrics, not yet in a texture.</summary>
    public sealed class Rasterized
    {
        internal Rasterized(int size, bool bold, GlyphInfo* glyphs, int count)
        {
            Size = size;
            Bold = bold;
            Glyphs = glyphs;
            Count = count;
        }

        public int Size { get; }

        public bool Bold { get; }

        /// <summary>How many glyphs.</summary>
        public int Count { get; }

        internal GlyphInfo* Glyphs { get; private set; }

        /// <summary>Frees what was made (once), when it is taken or not wanted after all.</summary>
        public void Discard()
        {
            if (Glyphs is not null)
            {
                Raylib.UnloadFontData(Glyphs, Count);
                Glyphs = null;
            }
        }
    }

    /// <summary>
    /// One glyph: its offsets and advance in pixels of its size, as the font loader gives them,
    /// and its bitmap's rectangle in <see cref="Texture"/> (0 for a glyph with nothing to draw).
    /// </summary>
    public readonly record struct GlyphSlot(int OffsetX, int OffsetY, int AdvanceX, Rectangle Rec, uint Texture, int TextureWidth, int TextureHeight)
    {
        internal bool Made { get; init; } = true;
    }

    /// <summary>One size and weight of the font: a glyph for every code point, found in constant time.</summary>
    public sealed class Atlas
    {
        private readonly FontCache? _maker;
        private readonly GlyphSlot[] _slots;
        private readonly Dictionary<int, int>? _index;
        private readonly int _fallback;

        /// <summary>A size whose glyphs are made on demand into the shared pages.</summary>
        internal Atlas(FontCache maker, int size, bool bold, int owner, int padding)
        {
            _maker = maker;
            BaseSize = size;
            Bold = bold;
            Owner = owner;
            Padding = padding;
            OneChannel = true;
            _slots = new GlyphSlot[s_codepoints.Length];
            _fallback = s_question;
        }

        /// <summary>A Raylib font: its glyphs are all there already, in its own texture of white and alpha.</summary>
        internal Atlas(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            BaseSize = font.BaseSize;
            Padding = font.GlyphPadding;
            _index = [];
            _slots = new GlyphSlot[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                _index.TryAdd(g.Value, i);
                _slots[i] = new GlyphSlot(g.OffsetX, g.OffsetY, g.AdvanceX, font.Recs[i], font.Texture.Id, font.Texture.Width, font.Texture.Height);
            }

            _fallback = _index.GetValueOrDefault('?', 0);
        }

        /// <summary>The Raylib font, for Raylib's own text drawing; default for a size in the shared pages.</summary>
        public Font Font { get; }

        public bool Owned { get; }

        /// <summary>The glyphs live in the shared pages.</summary>
        public bool Shared => _maker is not null;

        /// <summary>The pixel size the glyphs were rasterised at.</summary>
        public int BaseSize { get; }

        public bool Bold { get; }

        /// <summary>The empty texels round each glyph's bitmap.</summary>
        public int Padding { get; }

        /// <summary>The texture holds each glyph's coverage in its one channel.</summary>
        public bool OneChannel { get; }

        public long LastUsed { get; set; }

        internal int Owner { get; }

        /// <summary>How many glyphs have been made so far.</summary>
        public int Made => _slots.Count(s => s.Made);

        /// <summary>The glyph that draws <paramref name="codepoint"/> (its own, else the question mark's), made now if it was not yet.</summary>
        public ref readonly GlyphSlot Glyph(int codepoint)
        {
            int slot = _index is null ? SlotOf(codepoint) : _index.TryGetValue(codepoint, out int i) ? i : _fallback;
            if (!_slots[slot].Made)
            {
                _maker!.Make(this, slot);
            }

            return ref _slots[slot];
        }

        /// <summary>
        /// The size of <paramref name="text"/> drawn <paramref name="drawSize"/> pixels high, as
        /// Raylib measures text: a line is as wide as its advances (a glyph's width and offset where
        /// it has none), the text as high as its lines' steps; a NUL ends it.
        /// </summary>
        public Vector2 Measure(string text, float drawSize)
        {
            if (text.Length == 0 || text[0] == '\0')
            {
                return Vector2.Zero;
            }

            float width = 0f, widest = 0f, height = drawSize;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointAt(text, ref i);

                if (cp == 0)
                {
                    break;
                }

                if (cp == '\n')
                {
                    widest = MathF.Max(widest, width);
                    width = 0f;
                    height += drawSize + LineSpacing;
                    continue;
                }

                ref readonly GlyphSlot glyph = ref Glyph(cp);
                width += glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Rec.Width + glyph.OffsetX;
            }

            return new Vector2(MathF.Max(widest, width) * (drawSize / BaseSize), height);
        }

        internal bool IsMade(int slot) => _slots[slot].Made;

        internal void Set(int slot, GlyphSlot glyph) => _slots[slot] = glyph;
    }
}
