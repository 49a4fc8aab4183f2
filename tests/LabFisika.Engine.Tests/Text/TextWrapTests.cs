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
        TextWrap.Wrap(ApproximateTextMetrics.Instance, text, 10f, false, width, lines);
        Assert.Equal(expected, lines);
    }
}
