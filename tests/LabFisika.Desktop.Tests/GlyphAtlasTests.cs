/*
 * Tests the packing and the making of glyphs at three levels. GlyphShelves is tried alone with
 * bare rectangles, which covers placing, releasing and page turnover. FontCache is then run on
 * CpuPages, which keeps pages in memory so that texels, writes and deletions can be read back.
 * WholeAtlas has Raylib build the full atlas for the same font bytes and size, and its metrics and
 * coverage are what the cache must match. The caches set OneChannel because CpuPages stores one
 * byte per texel.
 */
using System.Numerics;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The shared glyph pages: cells packed without overlap, glyphs made when first asked for (or
/// taken from a helper) with the very texels and metrics of the whole-font atlas they replace,
/// unknown code points drawn as '?', and the sizes no scene needs freed.
/// </summary>
public sealed unsafe class GlyphAtlasTests
{
    /// <summary>
    /// Read once for the class. A missing font file makes the type's initializer throw, so the
    /// tests fail before they start.
    /// </summary>
    private static readonly byte[] s_regular = File.ReadAllBytes(Path.Combine(FontFolder(), "DejaVuSans.ttf"));
    private static readonly byte[] s_bold = File.ReadAllBytes(Path.Combine(FontFolder(), "DejaVuSans-Bold.ttf"));

    [Fact]
    public void Cells_never_overlap_keep_off_the_page_border_and_open_a_new_page_when_one_is_full()
    {
        var shelves = new GlyphShelves(256, 256);
        // A fixed seed gives the same cells on each run, so a failure can be repeated.
        var random = new Random(17);
        var cells = new List<(int Page, int X, int Y, int W, int H)>();
        for (int i = 0; i < 600; i++)
        {
            int owner = random.Next(1, 6);
            // Heights stay below the row height of the owner: owner 1 has rows of 12 and cells 3
            // to 11 high, owner 5 rows of 44 and cells 3 to 43 high.
            int w = random.Next(3, 70), h = random.Next(3, (owner * 8) + 4);
            GlyphShelves.Placement p = shelves.Place(owner, w, h, (owner * 8) + 4) ?? throw new InvalidOperationException("a small cell found no place");
            cells.Add((p.Page, p.X, p.Y, w, h));
        }

        // The cells average about 36 by 15, or some 324,000 texels in 600 of them, against 65,536
        // on one page.
        Assert.True(shelves.LivePages > 1, "600 cells fit one 256x256 page");
        AssertApart(cells, 256);
        // A page of 256 keeps one texel free on either side, which leaves 254. A width of 255 can
        // never fit and gives null, not an exception.
        Assert.Null(shelves.Place(1, 255, 10, 10));
    }

    [Fact]
    public void A_released_owners_shelf_is_taken_again_by_a_size_that_fits_it_and_a_page_left_empty_is_given_up()
    {
        var shelves = new GlyphShelves(256, 256);
        // The arguments are owner, width, height and row height. Owner 1 opens a shelf 30 high and
        // owner 2 one 50 high on the same page.
        GlyphShelves.Placement a = shelves.Place(1, 40, 30, 30)!.Value;
        GlyphShelves.Placement b = shelves.Place(2, 40, 50, 50)!.Value;
        Assert.True(a.NewPage);
        Assert.False(b.NewPage);

        // Owner 1's shelf lies under owner 2's: freed, but the page still holds owner 2.
        Assert.Empty(shelves.Release(1));
        GlyphShelves.Placement c = shelves.Place(3, 20, 26, 28)!.Value;
        Assert.Equal((0, 1, a.Y), (c.Page, c.X, c.Y));
        Assert.Equal(a.Y, c.ClearY);
        // The freed shelf is 30 high though only 28 were asked for. The full 30 must be cleared,
        // or texels of owner 1 would stay in the last two rows.
        Assert.Equal(30, c.ClearHeight);

        // A shelf much taller than needed is not wasted on a small size: it opens rows of its own.
        GlyphShelves.Placement d = shelves.Place(4, 20, 8, 8)!.Value;
        // No ClearY means rows that no owner has used, so there is nothing to wipe.
        Assert.Null(d.ClearY);
        Assert.True(d.Y >= b.Y + 50);

        Assert.Empty(shelves.Release(2));
        Assert.Empty(shelves.Release(3));
        // The page number comes back only with the release of its last owner. The two releases
        // before it return nothing because owner 4 still has a shelf there.
        Assert.Equal([0], shelves.Release(4));
        Assert.Equal(0, shelves.LivePages);
        Assert.True(shelves.Place(5, 10, 10, 10)!.Value.NewPage);
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(24, false)]
    [InlineData(24, true)]
    [InlineData(81, true)]
    [InlineData(160, false)]
    public void A_glyph_made_on_demand_has_the_texels_offsets_and_advance_of_the_whole_font_atlas(int size, bool bold)
    {
        var pages = new CpuPages();
        using var cache = new FontCache(s_regular, s_bold, new MemoryLog(), pages) { OneChannel = true };
        FontCache.Atlas atlas = cache.GetAtlas(size, bold);
        // Asking for an atlas makes no glyph; that happens on the first request for each code
        // point.
        Assert.Equal(0, atlas.Made);
        using var reference = new WholeAtlas(bold ? s_bold : s_regular, size);

        // Asked for out of order, as texts do: the packing must not care.
        int[] order = [.. FontCache.Codepoints.OrderBy(c => (c * 7919) % 1009)];
        // The sort keys scatter neighbours in the same way on each run: 'A' gives 145, 'B' 1001
        // and 'C' 848, so 'C' is made before 'B'.
        foreach (int cp in order)
        {
            FontCache.GlyphSlot glyph = atlas.Glyph(cp);
            // The reference was loaded in the order of Codepoints, so this one index serves both
            // its glyphs and its rectangles.
            int i = reference.IndexOf(cp);
            Assert.Equal((reference.Glyphs[i].OffsetX, reference.Glyphs[i].OffsetY, reference.Glyphs[i].AdvanceX), (glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX));
            Assert.Equal((reference.Recs[i].Width, reference.Recs[i].Height), (glyph.Rec.Width, glyph.Rec.Height));

            // Everything a glyph's quad covers (its bitmap and the padding round it) is the same texel for texel.
            int pad = atlas.Padding;
            // Rec covers the bitmap alone. The loop starts at minus the padding because a drawn
            // quad takes in that rim too, and a neighbour's texels there would show.
            for (int y = -pad; y < glyph.Rec.Height + pad; y++)
            {
                for (int x = -pad; x < glyph.Rec.Width + pad; x++)
                {
                    byte want = reference.Coverage((int)reference.Recs[i].X + x, (int)reference.Recs[i].Y + y);
                    // Texture 0 marks a glyph that has no place on a page. CpuPages numbers its
                    // pages from 1, so looking up 0 would throw; such a glyph counts as empty and
                    // the reference must be empty as well.
                    byte got = glyph.Texture == 0 ? (byte)0 : pages.At(glyph.Texture, (int)glyph.Rec.X + x, (int)glyph.Rec.Y + y);
                    Assert.True(want == got, $"U+{cp:X4} at {size} px: texel ({x}, {y}) is {got}, the whole atlas has {want}");
                }
            }
        }

        Assert.Equal(FontCache.Codepoints.Count, atlas.Made);
        // Writes hold the bare bitmaps. Each is widened by the padding on its four sides, because
        // the padded cells are what must stay apart.
        AssertApart(pages.Writes.Select(w => ((int)w.Page, w.X - atlas.Padding, w.Y - atlas.Padding, w.W + (2 * atlas.Padding), w.H + (2 * atlas.Padding))).ToList(), FontCache.PageSize);
    }

    [Fact]
    public void Glyphs_rasterised_on_another_thread_are_taken_into_the_pages_and_those_made_already_are_kept()
    {
        var pages = new CpuPages();
        using var cache = new FontCache(s_regular, s_bold, new MemoryLog(), pages) { OneChannel = true };
        FontCache.Atlas atlas = cache.GetAtlas(33, true);
        FontCache.GlyphSlot a = atlas.Glyph('A');
        int madeBefore = atlas.Made;

        FontCache.Rasterized? r = null;
        // Uses the same font bytes, size and weight as the atlas above. Rasterize returns its
        // result without being given the cache, so the pages are touched only by Adopt, back on
        // the test's thread.
        var helper = new Thread(() => r = FontCache.Rasterize(s_bold, 33, true, "Ab€".Select(c => (int)c)));
        helper.Start();
        // The result is read after the helper has ended, so no lock is needed on r.
        helper.Join();
        Assert.NotNull(r);
        cache.Adopt(r);
        r.Discard();

        // 'A' stays where it was; b and € ('?') are there now without being made on demand.
        Assert.Equal(a, atlas.Glyph('A'));
        // Three characters come in but two are new: 'A' was made already, and € counts as '?'.
        Assert.Equal(madeBefore + 2, atlas.Made);
        FontCache.GlyphSlot b = atlas.Glyph('b');
        Assert.NotEqual(0u, b.Texture);
        // Asking for 'b' has not raised the count, so it was found and not made again.
        Assert.Equal(madeBefore + 2, atlas.Made);
        using var reference = new WholeAtlas(s_bold, 33);
        int i = reference.IndexOf('b');
        // Read after Discard, so the texel has to come from the page and not from the helper's
        // result.
        Assert.Equal(reference.Coverage((int)reference.Recs[i].X + 5, (int)reference.Recs[i].Y + 10), pages.At(b.Texture, (int)b.Rec.X + 5, (int)b.Rec.Y + 10));
    }

    /// <summary>
    /// The cases are a currency sign, an ideograph, a code point above U+FFFF and half of a
    /// surrogate pair. ConvertFromUtf32 throws for the last, so the test builds that string from a
    /// single char.
    /// </summary>
    [Theory]
    [InlineData(0x20AC)]
    [InlineData(0x4E2D)]
    [InlineData(0x1F600)]
    [InlineData(0xD800)]
    public void A_code_point_the_font_is_not_drawn_with_draws_and_measures_as_a_question_mark(int cp)
    {
        using var cache = new FontCache(s_regular, s_bold, new MemoryLog(), new CpuPages()) { OneChannel = true };
        FontCache.Atlas atlas = cache.GetAtlas(20, false);

        // A lone surrogate too, as a string may hold one.
        string text = cp is >= 0xD800 and <= 0xDFFF ? ((char)cp).ToString() : char.ConvertFromUtf32(cp);

        Assert.Equal(atlas.Glyph('?'), atlas.Glyph(cp));
        // U+1F600 takes two chars in the string but must be as wide as one '?', so measuring has
        // to go by code point and not by char.
        Assert.Equal(atlas.Measure("a?b", 20), atlas.Measure($"a{text}b", 20));
    }

    [Theory]
    [InlineData("Jangka Sorong", 24, false)]
    [InlineData("F₁ = 12,5 N\nΔx ≈ 3 cm", 18, false)]
    [InlineData("a\n\nb c", 36, true)]
    [InlineData("Ü € 😀 μm", 13, true)]
    [InlineData(" ", 9, false)]
    public void Text_measures_as_Raylib_measures_it_with_the_whole_font_atlas(string text, int size, bool bold)
    {
        using var cache = new FontCache(s_regular, s_bold, new MemoryLog(), new CpuPages()) { OneChannel = true };
        using var reference = new WholeAtlas(bold ? s_bold : s_regular, size);

        // Measured at the size the font was loaded with and with no extra spacing, so the scale is
        // 1 and the results can be compared exactly.
        Vector2 raylib = Raylib.MeasureTextEx(reference.Font, text, size, 0f);

        Assert.Equal(raylib, cache.GetAtlas(size, bold).Measure(text, size));
    }

    [Fact]
    public void A_size_no_scene_needs_is_freed_its_rows_are_cleared_before_another_size_takes_them_and_an_empty_page_is_deleted()
    {
        var pages = new CpuPages();
        using var cache = new FontCache(s_regular, s_bold, new MemoryLog(), pages) { OneChannel = true };
        cache.BeginFrame();
        MakeAll(cache.GetAtlas(24, false), "Massa benda");
        FontCache.Atlas kept = cache.GetAtlas(48, true);
        MakeAll(kept, "Selesai");
        FontCache.GlyphSlot s = kept.Glyph('S');
        // A new frame begins before the release, so the sizes were last asked for in a frame
        // earlier than the one passed to it.
        cache.BeginFrame();

        // The set names the sizes to keep. 24 px regular is not in it and is the one size freed.
        Assert.Equal(1, cache.Release(new HashSet<(int, bool)> { (48, true) }, cache.Frame));
        Assert.Equal(new HashSet<(int, bool)> { (48, true) }, cache.Sizes());
        Assert.Equal(s, kept.Glyph('S'));
        // The page must stay, since 48 px bold still has glyphs on it.
        Assert.Empty(pages.Deleted);

        // 22 px takes the rows 24 px had: whatever is not its own glyphs there is empty again.
        FontCache.Atlas next = cache.GetAtlas(22, false);
        // Three requests for one letter fill a single cell, which leaves the rest of the row to
        // show what "Massa benda" may have left behind.
        MakeAll(next, "iii");
        FontCache.GlyphSlot i = next.Glyph('i');
        uint page = i.Texture;
        // Rec leaves out the padding, so the row begins that much above it, and the cell ends that
        // much to the right of the bitmap.
        int shelfTop = (int)i.Rec.Y - next.Padding;
        int cellEnd = (int)i.Rec.X + (int)i.Rec.Width + next.Padding;
        for (int y = shelfTop; y < shelfTop + 22 + 2 + (2 * next.Padding); y++)
        {
            for (int x = cellEnd; x < FontCache.PageSize; x++)
            {
                Assert.True(pages.At(page, x, y) == 0, $"stale texel at ({x}, {y})");
            }
        }

        cache.BeginFrame();
        // The two sizes left, 48 and 22 px, go together. They share one page, so exactly one
        // deletion follows.
        Assert.Equal(2, cache.Release(new HashSet<(int, bool)>(), cache.Frame));
        Assert.Equal([page], pages.Deleted);
        Assert.Equal(0, cache.Pages);

        // Asked for again, it is made again.
        Assert.NotEqual(0u, cache.GetAtlas(24, false).Glyph('M').Texture);
        Assert.Equal(1, cache.Pages);
    }

    private static void MakeAll(FontCache.Atlas atlas, string text)
    {
        foreach (char c in text)
        {
            // Only the side effect is wanted: the first request for a glyph makes it. Going char
            // by char suits texts without surrogate pairs.
            _ = atlas.Glyph(c);
        }
    }

    private static void AssertApart(List<(int Page, int X, int Y, int W, int H)> cells, int pageSize)
    {
        foreach ((int page, int x, int y, int w, int h) in cells)
        {
            // One texel stays free along the page's edge: on a page of 256, a cell at 1 may be 254
            // wide and end at 255.
            Assert.True(x >= 1 && y >= 1 && x + w <= pageSize - 1 && y + h <= pageSize - 1, $"cell ({x}, {y}, {w}, {h}) on the page's border");
        }

        for (int i = 0; i < cells.Count; i++)
        {
            // Starts after i, so each pair is compared once and no cell is compared with itself.
            for (int j = i + 1; j < cells.Count; j++)
            {
                (int pa, int xa, int ya, int wa, int ha) = cells[i];
                (int pb, int xb, int yb, int wb, int hb) = cells[j];
                // Cells overlap when they cross on both axes of one page. The comparisons are
                // strict, so a cell at 1 with width 10 and another at 11 only touch and pass.
                bool overlap = pa == pb && xa < xb + wb && xb < xa + wa && ya < yb + hb && yb < ya + ha;
                Assert.False(overlap, $"cells {cells[i]} and {cells[j]} overlap");
            }
        }
    }

    /// <summary>
    /// The fonts are looked for beside the built desktop program, so it has to be built with its
    /// content folder before these tests run.
    /// </summary>
    private static string FontFolder() => Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content", "fonts");

    /// <summary>Glyph pages in plain memory, with every write and deletion noted.</summary>
    private sealed class CpuPages : IGlyphPages
    {
        private readonly Dictionary<uint, byte[]> _pages = [];
        private uint _next;

        public List<(uint Page, int X, int Y, int W, int H)> Writes { get; } = [];

        public List<uint> Deleted { get; } = [];

        public uint Create(int width, int height)
        {
            Assert.Equal((FontCache.PageSize, FontCache.PageSize), (width, height));
            // Counts up before use, so the first page is 1 and 0 stays free to mean no texture. A
            // new array is all zero, which is an empty page.
            _pages[++_next] = new byte[width * height];
            return _next;
        }

        /// <summary>
        /// Expects rows packed without gaps, one byte per texel. The texels are copied, so the
        /// caller's memory is not needed afterwards.
        /// </summary>
        public void Write(uint page, int x, int y, int width, int height, byte* pixels)
        {
            // Throws for a page that was deleted or never created, so a write to a dead page fails
            // the test.
            byte[] texels = _pages[page];
            // Checked before copying, because a row running past the right edge would land at the
            // start of the next row without an error.
            Assert.True(x >= 0 && y >= 0 && x + width <= FontCache.PageSize && y + height <= FontCache.PageSize, "a write past the page");
            for (int row = 0; row < height; row++)
            {
                new ReadOnlySpan<byte>(pixels + (row * width), width).CopyTo(texels.AsSpan(((y + row) * FontCache.PageSize) + x));
            }

            // A write of zeros only, such as the clearing of a reused shelf, has been copied by
            // now but is not noted. Noted, it would look like a cell lying over others.
            if (!new ReadOnlySpan<byte>(pixels, width * height).ContainsAnyExcept((byte)0))
            {
                return;
            }

            Writes.Add((page, x, y, width, height));
        }

        public void Delete(uint page)
        {
            // Remove is false for an unknown page, so deleting a page twice fails here.
            Assert.True(_pages.Remove(page));
            Deleted.Add(page);
        }

        public byte At(uint page, int x, int y) => _pages[page][(y * FontCache.PageSize) + x];
    }

    /// <summary>The whole-font atlas the shared pages replace, as the font loader packs it (one image, no texture).</summary>
    private sealed class WholeAtlas : IDisposable
    {
        private readonly Image _image;

        public WholeAtlas(byte[] data, int size)
        {
            int[] codepoints = [.. FontCache.Codepoints];
            // The arrays are pinned only while Raylib reads them. What it returns is native memory
            // that this class owns until Dispose.
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                Glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
                // Raylib allocates the rectangles and hands them back through this pointer. A
                // local is needed because the address of a property cannot be taken.
                Rectangle* recs = null;
                _image = Raylib.GenImageFontAtlas(Glyphs, &recs, codepoints.Length, size, 4, 0);
                Recs = recs;
            }

            // MeasureTextEx asks only that the font has a texture.
            Font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = Glyphs, Recs = Recs, Texture = new Texture2D { Id = 1 } };
        }

        public GlyphInfo* Glyphs { get; }

        public Rectangle* Recs { get; }

        public Font Font { get; }

        /// <summary>
        /// Finds the position by walking Codepoints in the order the constructor loaded them. A
        /// code point outside the set throws, so it cannot be mistaken for another glyph.
        /// </summary>
        public int IndexOf(int codepoint)
        {
            int i = 0;
            foreach (int c in FontCache.Codepoints)
            {
                if (c == codepoint)
                {
                    return i;
                }

                i++;
            }

            throw new ArgumentException($"U+{codepoint:X4} is not in the atlas");
        }

        /// <summary>
        /// The image has two bytes per texel, grey and then alpha, and the alpha is read. With a
        /// width of 512, texel (3, 2) is byte (2 * 512 + 3) * 2 + 1 = 2055. Points outside the
        /// image count as empty, since the rim of a glyph at its edge may reach past it.
        /// </summary>
        public byte Coverage(int x, int y) =>
            x < 0 || y < 0 || x >= _image.Width || y >= _image.Height ? (byte)0 : ((byte*)_image.Data)[(((y * _image.Width) + x) * 2) + 1];

        public void Dispose()
        {
            Raylib.UnloadImage(_image);
            // Each glyph has a bitmap of its own to free, so the count must be the number that was
            // loaded.
            Raylib.UnloadFontData(Glyphs, FontCache.Codepoints.Count);
            Raylib.MemFree(Recs);
        }
    }
}
