/*
 * Checks rich text from markup string to drawn label. RichText.Parse turns a source into visible
 * text, styled runs and links; RichTextLayout breaks that result into positioned segments;
 * RichTextLabel draws it and answers which link lies under a point. The parser tests compare runs
 * through the compact Describe notation, the layout tests use fixed approximate metrics so that
 * widths can be worked out by hand, and the label tests run inside a small headless world.
 */
using System.Numerics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>Each run as its text, prefixed by its style: b: bold, i: italic, a colour, L0: link 0.</summary>
    private static string Describe(RichText rich) => string.Join("|", rich.Runs.Select(r =>
        (r.Bold ? "b:" : "") + (r.Italic ? "i:" : "") + (r.Color is { } c ? c.ToHex() + ":" : "")
        + (r.Link >= 0 ? $"L{r.Link}:" : "") + rich.Visible.Substring(r.Start, r.Length)));

    /// <summary>
    /// The expected strings use Describe's notation, with "|" between runs. A nested colour
    /// replaces the outer one only until its own closer: in the red and blue case a is red, b is
    /// blue and c is red again. Short hex is widened and a missing alpha becomes ff, so #0f0 reads
    /// back as #00ff00ff. Empty source must give no runs, or one that prints nothing.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Gaya tekan", "Gaya tekan")]
    [InlineData("Halo <color=#ff0000>dunia</color>!", "Halo |#ff0000ff:dunia|!")]
    [InlineData("<color=White>putih</color>", "#ffffffff:putih")]
    [InlineData("<color=#0f0>hijau</color><color=#11223344>x</color>", "#00ff00ff:hijau|#11223344:x")]
    [InlineData("<color=#ff0000>a<color=#0000ff>b</color>c</color>", "#ff0000ff:a|#0000ffff:b|#ff0000ff:c")]
    [InlineData("<b>tebal</b> dan <i>miring</i>", "b:tebal| dan |i:miring")]
    [InlineData("<link=\"https://example.org/a?b=1\">situs</link> saja", "L0:situs| saja")]
    [InlineData("<link=id-1><b>x</b></link>", "b:L0:x")]
    public void Well_formed_markup_gives_styled_runs(string source, string runs) =>
        Assert.Equal(runs, Describe(RichText.Parse(source)));

    /// <summary>
    /// Markup that cannot be understood stays in the visible text character for character, angle
    /// brackets included. The cases cover a missing closer, a closer without an opener, an unknown,
    /// empty or badly written colour, an unfinished quote, an unknown tag and bare brackets.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>tanpa tutup")]
    [InlineData("a</b>c")]
    [InlineData("<color=ungu>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<color=#ff00zz>x</color>")]
    [InlineData("<link=\"tanpa kutip>x</link>")]
    [InlineData("<u>garis</u>")]
    [InlineData("1 < 2 > 0")]
    [InlineData("<")]
    [InlineData("<b")]
    public void Malformed_markup_is_shown_as_the_plain_text_it_is(string source)
    {
        RichText rich = RichText.Parse(source);
        Assert.Equal(source, rich.Visible);
        Assert.Empty(rich.Links);
        // Styles are checked as well as text, because a parser could show the tag and still colour
        // or embolden what follows it.
        Assert.All(rich.Runs, r => Assert.True(r.Color is null && !r.Bold && !r.Italic));
    }

    /// <summary>
    /// A closer counts only when it matches the innermost open tag. In the first case &lt;/b&gt;
    /// arrives while &lt;i&gt; is open, so it becomes text inside the italic run; &lt;/i&gt; then
    /// pairs, and &lt;b&gt; is left without a partner and is shown. Links do not nest: the inner
    /// &lt;link=b&gt; is text, the first &lt;/link&gt; ends link 0, and the second is shown.
    /// </summary>
    [Theory]
    [InlineData("<b><i>x</b></i>", "<b>|i:x</b>")]
    [InlineData("<link=a>p<link=b>q</link></link>", "L0:p<link=b>q|</link>")]
    [InlineData("<b>ok</b></color>", "b:ok|</color>")]
    public void Tags_out_of_order_keep_what_pairs_and_show_the_rest(string source, string runs) =>
        Assert.Equal(runs, Describe(RichText.Parse(source)));

    /// <summary>
    /// With 5000 nested pairs the parse must return instead of exhausting the stack. The visible
    /// text must still hold the x, and be shorter than the source, which proves that some of the
    /// tags were taken as markup rather than the whole string being given up.
    /// </summary>
    [Fact]
    public void Deep_nesting_past_the_cap_is_plain_text_not_a_crash()
    {
        string source = string.Concat(Enumerable.Repeat("<b>", 5000)) + "x" + string.Concat(Enumerable.Repeat("</b>", 5000));
        RichText rich = RichText.Parse(source);
        Assert.Contains("x", rich.Visible, StringComparison.Ordinal);
        Assert.True(rich.Visible.Length < source.Length);
    }

    /// <summary>
    /// The repeated piece has openers and quotes but no closing bracket, so no tag can ever be
    /// completed. All 280,000 characters must come back unchanged.
    /// </summary>
    [Fact]
    public void Many_unclosed_tags_are_plain_text()
    {
        string source = string.Concat(Enumerable.Repeat("<color=<link=\"", 20000));
        Assert.Equal(source, RichText.Parse(source).Visible);
    }

    /// <summary>
    /// A link's text is joined across style changes: "situs " and the bold "Raylib" are separate
    /// runs but one link text. Ids come back without their quotes, and an unquoted id works too.
    /// </summary>
    [Fact]
    public void Each_link_gives_its_visible_text_and_its_id()
    {
        RichText rich = RichText.Parse("Baca <link=\"https://www.raylib.com\">situs <b>Raylib</b></link> dan <link=mailto:a@example.org>surat</link>.");
        Assert.Equal("Baca situs Raylib dan surat.", rich.Visible);
        Assert.Equal([("https://www.raylib.com", "situs Raylib"), ("mailto:a@example.org", "surat")], rich.Links.Select(l => (l.Id, l.Text)));
    }
}

public class RichTextLayoutTests
{
    /// <summary>
    /// The plain TextWrap result is the reference, so unstyled rich text must break at the same
    /// places, including repeated spaces, a word wider than the line, and blank lines. Width 0
    /// means no wrapping.
    /// </summary>
    [Theory]
    [InlineData("Kecepatan adalah perpindahan tiap satuan waktu.", 60f)]
    [InlineData("Massa jenis air 1000 kg/m³ pada suhu 4 °C, lebih ringan pada suhu lain.", 45f)]
    [InlineData("  dua  spasi   di   antara kata  ", 30f)]
    [InlineData("SuperKalifragilistikEkspialidosiusPanjangSekali pendek", 40f)]
    [InlineData("baris satu\nbaris dua yang lebih panjang\n\nsetelah baris kosong", 50f)]
    [InlineData("tanpa batas lebar", 0f)]
    public void Plain_text_wraps_as_a_plain_label_wraps(string text, float widthPx)
    {
        var metrics = ApproximateTextMetrics.Instance;
        var expected = new List<string>();
        TextWrap.Wrap(metrics, text, 10f, false, widthPx, expected);
        var layout = new RichTextLayout();
        layout.Build(RichText.Parse(text), metrics, 10f, widthPx);
        // Rebuilds each line by joining its segments. Going through LineCount rather than grouping
        // the segments keeps a line without segments as an empty string, so blank lines are still
        // compared.
        string[] lines = [.. Enumerable.Range(0, layout.LineCount).Select(l => string.Concat(layout.Segments.Where(s => s.Line == l).Select(s => s.Text)))];
        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// At size 10 a regular character is 5.5 wide and a bold one 6. So "ab" takes 11, "cd" starts
    /// at 11 and takes 12, "ef" starts at 23, and the line ends at 34. Measuring the bold run as
    /// regular would put "ef" at 22.
    /// </summary>
    [Fact]
    public void Styled_runs_are_measured_in_their_own_style_and_placed_one_after_another()
    {
        var layout = new RichTextLayout();
        layout.Build(RichText.Parse("ab<b>cd</b>ef"), ApproximateTextMetrics.Instance, 10f, 0f);
        Assert.Equal([("ab", 0f), ("cd", 11f), ("ef", 23f)], layout.Segments.Select(s => (s.Text, s.X)));
        Assert.Equal(34f, layout.LineWidths[0], 3);
    }
}

public class RichTextLabelTests
{
    // Headless metrics: every character is 0.55 of the font height wide.
    private const float Char = 0.5f * 0.55f;

    /// <summary>
    /// Makes a scene with one label of the given width and runs a frame, so the label is queried as
    /// part of a live world. Font size and line spacing are fixed because At computes its points
    /// from them.
    /// </summary>
    private static (World World, RichTextLabel Label) Build(string text, float width)
    {
        var label = new RichTextLabel { Text = text, Size = new Vector2(width, 4), FontSize = 0.5f, LineSpacing = 1.2f };
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("paragraf", label)]), "s");
        world.Frames(1);
        return (world, label);
    }

    /// <summary>The middle of character <paramref name="index"/> of line <paramref name="line"/>, in world units.</summary>
    private static Vector3 At(RichTextLabel label, int index, int line = 0) =>
        new(-(label.Size.X / 2f) + ((index + 0.5f) * Char), (label.Size.Y / 2f) - (label.FontSize / 2f) - (line * label.FontSize * label.LineSpacing), 0f);

    /// <summary>
    /// Character positions in the visible text: "situs kami" is 9 to 18, "atau" 20 to 23, "halaman
    /// lain" 25 to 36, and the full stop is 37. The tests below pick their indexes from these.
    /// </summary>
    private const string Paragraph = "Kunjungi <link=\"https://example.org/a\">situs kami</link> atau <link=\"https://example.org/b\">halaman lain</link>.";

    [Fact]
    public void The_link_under_a_point_is_found_and_plain_text_gives_none()
    {
        (_, RichTextLabel label) = Build(Paragraph, 20f);
        Assert.Equal(-1, label.LinkAt(At(label, 3)));
        Assert.Equal(0, label.LinkAt(At(label, 9)));
        Assert.Equal(0, label.LinkAt(At(label, 18)));
        Assert.Equal(-1, label.LinkAt(At(label, 21)));
        Assert.Equal(1, label.LinkAt(At(label, 26)));
        Assert.Equal(-1, label.LinkAt(At(label, 40)));
        Assert.Equal(-1, label.LinkAt(At(label, 9, line: 1)));
        Assert.Equal(("https://example.org/b", "halaman lain"), (label.LinkId(1), label.LinkText(1)));
    }

    [Fact]
    public void A_wrapped_link_is_found_on_its_own_line_and_the_hit_follows_a_new_text()
    {
        // "Kunjungi situs kami" fits in 6 units (21 characters); the rest wraps.
        (_, RichTextLabel label) = Build(Paragraph, 6f);
        Assert.Equal(0, label.LinkAt(At(label, 12)));
        Assert.Equal(-1, label.LinkAt(At(label, 26)));
        Assert.Equal(1, label.LinkAt(At(label, 6, line: 1)));

        // No frame runs between the new text and the queries, so the label must drop its old links
        // on demand and not wait for the next update or draw.
        label.Text = "Tanpa tautan";
        Assert.Equal(-1, label.LinkAt(At(label, 1)));
        Assert.Equal(0, label.LinkCount);
    }

    [Fact]
    public void Drawing_colours_links_and_styles_and_repeats_the_same_calls_each_frame()
    {
        (World world, RichTextLabel label) = Build("a <color=#ff0000><b>b</b></color> <link=x><i>c</i></link>", 20f);
        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        string[] first = [.. renderer.Calls.Where(c => c.StartsWith("text", StringComparison.Ordinal))];
        Assert.Contains(first, c => c.StartsWith("text 'b'", StringComparison.Ordinal) && c.EndsWith("#ff0000ff bold", StringComparison.Ordinal));
        Assert.Contains(first, c => c.StartsWith("text 'c'", StringComparison.Ordinal) && c.Contains(label.LinkColor.ToHex(), StringComparison.Ordinal) && c.EndsWith("italic", StringComparison.Ordinal));
        // The whole list is compared with the first draw's, so it must hold the text calls of one
        // draw, the same ones in the same order.
        world.Runtime.Draw(renderer, 1280, 720);
        Assert.Equal(first, renderer.Calls.Where(c => c.StartsWith("text", StringComparison.Ordinal)));
    }
}
