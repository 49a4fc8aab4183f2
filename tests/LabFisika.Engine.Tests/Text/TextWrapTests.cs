/*
 * Checks where TextWrap breaks lines and how much measuring it does to find the breaks. The
 * approximate metrics give each character a fixed width, so the expected breaks can be worked out
 * by hand. CountingMetrics passes its calls on to the same metrics and adds up the characters,
 * which turns running time into a number that is the same on each machine.
 */
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Tests.Text;

public class TextWrapTests
{
    // ApproximateTextMetrics: 10 px text is 5.5 px per character.
    [Theory]
    [InlineData("satu dua tiga", 0f, new[] { "satu dua tiga" })]
    [InlineData("satu dua tiga", 50f, new[] { "satu dua", "tiga" })]
    [InlineData("baris satu\nbaris dua", 500f, new[] { "baris satu", "baris dua" })]
    [InlineData("a /sangat/panjang/sekali", 45f, new[] { "a", "/sangat/", "panjang/", "sekali" })]
    public void Lines_stay_within_the_width_and_keep_their_breaks(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        // At 50 px "satu dua" takes 8 × 5.5 = 44 and fits, but with "tiga" it would take 71.5. A
        // width of 0 means no wrapping. A path may break after a slash: "/sangat/" is 44 px of the
        // 45 allowed.
        TextWrap.Wrap(ApproximateTextMetrics.Instance, text, 10f, false, width, lines);
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData(1_000)]
    [InlineData(5_000)]
    public void One_long_word_is_cut_into_full_lines_with_a_number_of_measurements_in_proportion_to_its_length(int length)
    {
        var metrics = new CountingMetrics();
        var lines = new List<string>();

        // 10 px text at 5.5 px a character: 18 characters in 100 px.
        TextWrap.Wrap(metrics, new string('m', length), 10f, false, 100f, lines);

        // The last line is left out because it holds the remainder: 1,000 characters make 55 full
        // lines and one of 10.
        Assert.All(lines.SkipLast(1), l => Assert.Equal(18, l.Length));
        Assert.Equal(length, lines.Sum(l => l.Length));
        // Measuring the whole remaining word again for each line would cost about 28,000
        // characters for a length of 1,000, above the 20,000 allowed here.
        Assert.InRange(metrics.CharactersMeasured, 0, 20L * length);
    }

    [Fact]
    public void Many_words_on_one_long_line_are_measured_in_proportion_to_their_length()
    {
        var metrics = new CountingMetrics();
        var lines = new List<string>();
        string text = string.Join(' ', Enumerable.Repeat("a", 50_000));

        // Wide enough for everything: one line, however many words.
        TextWrap.Wrap(metrics, text, 10f, false, 1e9f, lines);

        Assert.Equal([text], lines);
        // Measuring the line from its start again after each word would come to about 2.5 billion
        // characters, against a bound of about 2 million.
        Assert.InRange(metrics.CharactersMeasured, 0, 20L * text.Length);
    }

    /// <summary>Fixed advance, counting the characters it was asked to measure: the work a real font would do.</summary>
    private sealed class CountingMetrics : ITextMetrics
    {
        public long CharactersMeasured { get; private set; }

        public System.Numerics.Vector2 Measure(string text, float sizePx, bool bold)
        {
            CharactersMeasured += text.Length;
            return ApproximateTextMetrics.Instance.Measure(text, sizePx, bold);
        }
    }
}
