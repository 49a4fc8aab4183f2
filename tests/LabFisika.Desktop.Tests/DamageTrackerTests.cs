/*
 * Drives a DamageTracker through pairs of frames on a 96 by 64 window and checks the rectangles it
 * reports. A frame is recorded with Begin and then its drawing calls; Presented makes it the one
 * on screen, and FindDamage after the next recording fills Rects with where the two differ. The
 * randomised test paints both frames in software and patches one from the other, while the
 * remaining tests pin single cases with known coordinates. Text sizes come from a probe or from a
 * simple formula, so no font is measured by that formula.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using LabFisika.Engine.Basics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The damage found between two frames is where they can differ: repainting only the damaged
/// rectangles of the old picture with the new frame's calls gives the new picture everywhere.
/// Pictures here are painted in software, each call folding itself into the pixels it covers, so
/// order and overlap matter as they do on screen.
/// </summary>
public sealed class DamageTrackerTests
{
    private const int W = 96;
    private const int H = 64;

    /// <summary>
    /// Serves both as theory cases and as the pool that "mixed" and "many" draw from. Edit handles
    /// the last name in its default branch, so a kind added here without a case of its own would
    /// run as a swap.
    /// </summary>
    private static readonly string[] s_kinds = ["move", "recolour", "raise to the top", "delete", "insert", "swap neighbours"];

    public static TheoryData<string> Edits => [.. s_kinds, "mixed", "many"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void Repainting_the_damage_gives_the_new_picture(string edit)
    {
        for (int seed = 0; seed < 150; seed++)
        {
            // Seeded with the loop counter, so the seed named in a failure message reproduces the
            // same frames and edit.
            var random = new Random(seed);
            List<Shape> before = RandomFrame(random, edit == "many" ? 300 : 25);
            List<Shape> after = Edit(before, edit, random);

            var tracker = new DamageTracker(new TextSizeProbe());
            Record(tracker, before);
            tracker.Presented();
            Record(tracker, after);
            tracker.FindDamage();

            Assert.True(tracker.Rects.Length <= DamageTracker.MaxRects);
            ulong[] patched = Paint(before);
            ulong[] whole = Paint(after);
            foreach (PixelRect r in tracker.Rects)
            {
                // X1 and Y1 are exclusive, and the bounds are clamped so a rectangle reaching past
                // the window cannot index outside the pixel array.
                for (int y = Math.Max(0, r.Y0); y < Math.Min(H, r.Y1); y++)
                {
                    for (int x = Math.Max(0, r.X0); x < Math.Min(W, r.X1); x++)
                    {
                        // Copying the new picture's pixel equals repainting it, because Paint
                        // works out each pixel independently of its neighbours.
                        patched[(y * W) + x] = whole[(y * W) + x];
                    }
                }
            }

            Assert.True(patched.AsSpan().SequenceEqual(whole), $"seed {seed}: the picture differs outside the damage");
        }
    }

    [Fact]
    public void A_card_raised_and_moved_damages_its_old_and_new_place_only()
    {
        List<Shape> before = [.. Enumerable.Range(0, 8).Select(i => new Shape(new RectF(i * 12, 40, 10, 10), Color.White))];
        Shape card = new(new RectF(0, 0, 10, 10), new Color(1f, 0.5f, 0f));
        before.Insert(2, card);
        // The card goes from index 2 to the end, so it changes drawing order as well as place. The
        // filter compares by value; the card's orange keeps it distinct from the white ones.
        List<Shape> after = [.. before.Where(s => s != card), card with { Rect = new RectF(30, 2, 10, 10) }];

        var tracker = new DamageTracker(new TextSizeProbe());
        Record(tracker, before);
        tracker.Presented();
        Record(tracker, after);
        tracker.FindDamage();

        // Both places, a smoothing margin round each; the cards between it and the top not at all.
        long area = 0;
        foreach (PixelRect r in tracker.Rects)
        {
            area += r.Area;
            Assert.True(r.Y1 <= 40, $"{r} reaches the row of cards that did not change");
        }

        // Each place is 10 by 10, so the lower bound is 200. Up to 2 pixels of margin on each side
        // makes 14 by 14, hence 392 at most; the two places are too far apart to overlap.
        Assert.InRange(area, 2 * 10 * 10, 2 * 14 * 14);
    }

    [Fact]
    public void An_unchanged_frame_has_no_damage_and_a_new_background_damages_the_whole_window()
    {
        List<Shape> frame = RandomFrame(new Random(1), 20);
        var tracker = new DamageTracker(new TextSizeProbe());
        Record(tracker, frame);
        tracker.Presented();
        Record(tracker, frame);
        tracker.FindDamage();
        Assert.Empty(tracker.Rects.ToArray());
        tracker.Presented();

        // The shapes are the same as before and only the clear colour differs, yet the whole
        // window is expected.
        Record(tracker, frame, background: Color.White);
        tracker.FindDamage();
        Assert.Equal([new PixelRect(0, 0, W, H)], tracker.Rects.ToArray());
    }

    [Fact]
    public void A_clip_change_or_a_text_rewritten_in_place_damages_what_it_draws()
    {
        // Built at run time because it is overwritten in place below; a literal would be interned
        // and shared with other code.
        string text = new('7', 4);
        var tracker = new DamageTracker(new TextSizeProbe());
        Frame(tracker, clipRight: 50, text);
        tracker.Presented();

        Frame(tracker, clipRight: 60, text);
        tracker.FindDamage();
        // The bar starts at x 10 and its visible end moves from 50 to 60. One rectangle must span
        // the whole visible bar, not just the new strip.
        Assert.Contains(tracker.Rects.ToArray(), r => r.X0 <= 10 && r.X1 >= 60);
        tracker.Presented();

        // A label that reuses its buffer changes the string the last frame was recorded with.
        Span<char> chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(text.AsSpan()), text.Length);
        // Turns "7777" into "7778" inside the same string object, so a tracker that only kept the
        // reference would compare the text with itself and find no change.
        chars[^1] = '8';
        Frame(tracker, clipRight: 60, text);
        tracker.FindDamage();
        Assert.NotEmpty(tracker.Rects.ToArray());
    }

    [Fact]
    public void The_same_words_set_in_italic_are_a_change_and_are_placed_as_italic()
    {
        var extent = new ItalicSeen();
        var tracker = new DamageTracker(new TextSizeProbe(), extent);
        tracker.Begin(W, H);
        tracker.Text("jangka sorong", new Vector2(10, 40), 12f, Color.White, bold: false, italic: false);
        ulong upright = tracker.Value;
        tracker.FindDamage();
        tracker.Presented();

        tracker.Begin(W, H);
        tracker.Text("jangka sorong", new Vector2(10, 40), 12f, Color.White, bold: false, italic: true);
        // Value must take in the italic flag, since nothing else differs between the two frames.
        Assert.NotEqual(upright, tracker.Value);
        tracker.FindDamage();
        Assert.NotEmpty(tracker.Rects.ToArray());
        // Holds the flag of the latest measurement, so true shows that the second text was
        // measured as italic.
        Assert.True(extent.Italic);
    }

    [Fact]
    public void A_text_kept_from_the_frame_on_screen_is_still_damage_where_its_glyphs_are_when_it_goes()
    {
        // The texts before and after the moved card are equal to the ones on screen, so their
        // glyphs are not placed again; their boxes must still be whole when they are taken away.
        var extent = new ItalicSeen();
        var tracker = new DamageTracker(new TextSizeProbe(), extent);
        void Draw(float cardX, bool texts)
        {
            tracker.Begin(W, H);
            tracker.Clear(Color.Black);
            if (texts)
            {
                tracker.Text("atas", new Vector2(4, 2), 10f, Color.White, bold: false);
            }

            tracker.FillRect(new RectF(cardX, 20, 10, 10), 0f, Color.White);
            if (texts)
            {
                tracker.Text("bawah", new Vector2(50, 48), 10f, Color.White, bold: true);
            }
        }

        Draw(10, texts: true);
        tracker.FindDamage();
        tracker.Presented();
        Draw(30, texts: true);
        tracker.FindDamage();
        // The card covers y 20 to 30, and the limits leave 4 pixels either side. The texts lie at
        // y 2 to 12 and 48 to 58, outside that band.
        Assert.All(tracker.Rects.ToArray(), r => Assert.True(r.Y0 >= 16 && r.Y1 <= 34, $"{r} reaches a text that did not change"));
        tracker.Presented();

        // The card stays put, so only the vanished texts can cause damage, and their boxes must
        // have survived the middle frame.
        Draw(30, texts: false);
        tracker.FindDamage();
        PixelRect top = DamageTracker.TextBounds(extent.TextExtent("atas", new Vector2(4, 2), 10f, false, false));
        PixelRect bottom = DamageTracker.TextBounds(extent.TextExtent("bawah", new Vector2(50, 48), 10f, true, false)).Intersect(new PixelRect(0, 0, W, H));
        // An intersection equal to the box itself means one rectangle contains all of it.
        Assert.Contains(tracker.Rects.ToArray(), r => r.Intersect(top) == top);
        Assert.Contains(tracker.Rects.ToArray(), r => r.Intersect(bottom) == bottom);
    }

    private sealed class ItalicSeen : ITextExtent
    {
        public bool Italic;

        /// <summary>
        /// Gives 0.6 of the size per character: "atas" at 10 pixels is 24 wide and 10 high. The
        /// test calls the same formula to work out the boxes it expects.
        /// </summary>
        public RectF TextExtent(string text, Vector2 topLeft, float sizePx, bool bold, bool italic)
        {
            Italic = italic;
            return new RectF(topLeft.X, topLeft.Y, text.Length * sizePx * 0.6f, sizePx);
        }
    }

    private static void Frame(DamageTracker t, float clipRight, string text)
    {
        t.Begin(W, H);
        t.Clear(Color.Black);
        t.SetClip(true, new RectF(0, 0, clipRight, H));
        t.FillRect(new RectF(10, 10, 70, 20), 2f, Color.White);
        // Clipping ends before the text is drawn, so clipRight affects the bar alone.
        t.SetClip(false, default);
        t.Text(text, new Vector2(10, 40), 12f, Color.White, bold: false);
    }

    /// <summary>
    /// Value equality picks the card out of a list, and the hash code gives Paint its ink, so a new
    /// field would influence both.
    /// </summary>
    private readonly record struct Shape(RectF Rect, Color Colour);

    private static List<Shape> RandomFrame(Random random, int count)
    {
        var list = new List<Shape>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(RandomShape(random));
        }

        return list;
    }

    /// <summary>
    /// Positions from -8 and sizes up to 29 by 19 let shapes cross the window's edges or miss it
    /// entirely: x -8 with width 5 ends at -3.
    /// </summary>
    private static Shape RandomShape(Random random) =>
        new(new RectF(random.Next(-8, W), random.Next(-8, H), random.Next(1, 30), random.Next(1, 20)), new Color(random.Next(8) / 8f, random.Next(8) / 8f, 1f));

    private static List<Shape> Edit(List<Shape> before, string edit, Random random)
    {
        // Works on a copy, since the caller still paints and records the old frame.
        var after = new List<Shape>(before);
        int edits = edit switch { "mixed" => 4, "many" => 200, _ => 1 };
        for (int e = 0; e < edits; e++)
        {
            string kind = edit is "mixed" or "many" ? s_kinds[random.Next(s_kinds.Length)] : edit;
            // The list cannot run empty: even if every edit deletes, 25 shapes less 4 leaves 21,
            // and 300 less 200 leaves 100.
            int i = random.Next(after.Count);
            switch (kind)
            {
                case "move":
                    after[i] = after[i] with { Rect = after[i].Rect with { X = random.Next(-8, W), Y = random.Next(-8, H) } };
                    break;
                case "recolour":
                    // RandomShape's red stops at 7/8, so red 1 is sure to change a shape that has
                    // not been recoloured yet.
                    after[i] = after[i] with { Colour = new Color(1f, 0f, random.Next(8) / 8f) };
                    break;
                case "raise to the top":
                    Shape raised = after[i];
                    after.RemoveAt(i);
                    after.Add(raised with { Rect = raised.Rect with { X = raised.Rect.X + 3 } });
                    break;
                case "delete":
                    after.RemoveAt(i);
                    break;
                case "insert":
                    after.Insert(i, RandomShape(random));
                    break;
                default:
                    // The last shape has no later neighbour, so the frame stays unchanged and the
                    // pictures must still agree.
                    if (i + 1 < after.Count)
                    {
                        (after[i], after[i + 1]) = (after[i + 1], after[i]);
                    }

                    break;
            }
        }

        return after;
    }

    private static void Record(DamageTracker t, List<Shape> frame, Color? background = null)
    {
        t.Begin(W, H);
        t.Clear(background ?? Color.Black);
        foreach (Shape s in frame)
        {
            t.FillRect(s.Rect, 0f, s.Colour);
        }
    }

    /// <summary>Each shape folds itself into the pixels its rectangle covers, in order: a later one over an earlier one differs from the other way round.</summary>
    private static ulong[] Paint(List<Shape> frame)
    {
        var pixels = new ulong[W * H];
        foreach (Shape s in frame)
        {
            // Setting the lowest bit keeps the ink from being zero, which would leave no trace on
            // an untouched pixel.
            ulong ink = (ulong)s.GetHashCode() | 1;
            PixelRect r = PixelRect.Around(s.Rect);
            for (int y = Math.Max(0, r.Y0); y < Math.Min(H, r.Y1); y++)
            {
                for (int x = Math.Max(0, r.X0); x < Math.Min(W, r.X1); x++)
                {
                    // Inks 3 then 5 on an empty pixel give 3 * 31 + 5 = 98, the other way round 5
                    // * 31 + 3 = 158.
                    pixels[(y * W) + x] = (pixels[(y * W) + x] * 31) + ink;
                }
            }
        }

        return pixels;
    }
}
