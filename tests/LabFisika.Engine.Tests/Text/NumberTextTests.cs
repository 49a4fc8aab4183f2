/*
 * Pins down how numbers become text and how typed text becomes numbers. Format, TryParse and
 * Result follow the current culture, while TryRead must give the same answer in each culture
 * tried. InCulture makes this testable: it switches the current culture, runs one call and puts
 * the old culture back. The expected strings are exact, so a change in rounding, grouping or
 * decimal mark fails a row.
 */
using System.Globalization;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Tests.Text;

public class NumberTextTests
{
    /// <summary>
    /// The finally block restores the culture even when the call throws, so one failing row cannot
    /// change the culture under later tests on the same thread.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> f)
    {
        CultureInfo old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return f();
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// 98.0000076f is the next float above 98. Seven significant digits leave five decimals, so
    /// 0.0000076 rounds up to 0.00001. The row with 10000 shows that no grouping mark is put in,
    /// and 1.0e-7f shows that small values may use an exponent here.
    /// </summary>
    [Theory]
    [InlineData("", 98.0000076f, "98.00001")]
    [InlineData("en-US", 98.0000076f, "98.00001")]
    [InlineData("id-ID", 98.0000076f, "98,00001")]
    [InlineData("id-ID", 10000f, "10000")]
    [InlineData("id-ID", 990.2f, "990,2")]
    [InlineData("en-US", 1.0e-7f, "1E-07")]
    [InlineData("id-ID", -4.8f, "-4,8")]
    public void Floats_show_at_most_seven_significant_digits_in_the_current_culture(string culture, float value, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => NumberText.Format(value)));

    /// <summary>
    /// 0.1 + 0.2 is 0.30000000000000004 as a double, and fifteen digits round the tail away. With
    /// nine digits before the mark only six are left after it, hence 123456789.123457.
    /// </summary>
    [Theory]
    [InlineData("", 0.1 + 0.2, "0.3")]
    [InlineData("en-US", 23.4, "23.4")]
    [InlineData("id-ID", 23.4, "23,4")]
    [InlineData("id-ID", 12.0, "12")]
    [InlineData("en-US", 123456789.123456789, "123456789.123457")]
    public void Doubles_show_at_most_fifteen_significant_digits_in_the_current_culture(string culture, double value, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => NumberText.Format(value)));

    /// <summary>
    /// The culture decides what a mark means: in id-ID the point groups digits, so "1.000" is a
    /// thousand. Outer spaces are accepted but a space between digits is not.
    /// </summary>
    [Theory]
    [InlineData("id-ID", " 3,92 ", true, 3.92f)]
    [InlineData("id-ID", "1.000", true, 1000f)]
    [InlineData("en-US", "4e2", true, 400f)]
    [InlineData("en-US", "-2.5", true, -2.5f)]
    [InlineData("en-US", "4 00", false, 0f)]
    [InlineData("", "abc", false, 0f)]
    public void Typed_numbers_are_read_in_the_current_culture(string culture, string text, bool ok, float value)
    {
        (bool parsed, float read) = InCulture(culture, () => (NumberText.TryParse(text, out float v), v));
        Assert.Equal(ok, parsed);
        // For rejected text only the false result counts; the number in the row is a filler.
        if (ok)
        {
            Assert.Equal(value, read);
        }
    }

    /// <summary>
    /// Comma and point both mark decimals and never group, so "1,000" is 1 and not 1000. The mark
    /// may lead or trail, a typographic minus works like a hyphen, and a long run of leading zeros
    /// does no harm.
    /// </summary>
    [Theory]
    [InlineData("19,6", 19.6)]
    [InlineData("19.6", 19.6)]
    [InlineData(" 3,92 ", 3.92)]
    [InlineData("-2,5", -2.5)]
    [InlineData("−2,5", -2.5)]
    [InlineData("+5", 5.0)]
    [InlineData(",5", 0.5)]
    [InlineData("7.", 7.0)]
    [InlineData("1000000", 1000000.0)]
    [InlineData("1,000", 1.0)]
    [InlineData("0000000000000000000000000000012", 12.0)]
    public void A_plain_decimal_is_read_with_a_comma_or_a_point_as_its_decimal_mark_whatever_the_culture(string text, double value)
    {
        foreach (string culture in new[] { "", "en-US", "id-ID", "de-DE" })
        {
            (bool ok, double read) = InCulture(culture, () => (NumberText.TryRead(text, out double v), v));
            Assert.True(ok, $"'{text}' in '{culture}'");
            Assert.Equal(value, read, 12);
        }
    }

    /// <summary>
    /// A second mark makes the text ambiguous, so "1,000.5" and "1.000.000" are refused instead of
    /// guessed at. Exponents, hexadecimal, named values and digits from other scripts are refused
    /// too, as is a sign or mark without a digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abc")]
    [InlineData("1.000.000")]
    [InlineData("1,000.5")]
    [InlineData("1 000")]
    [InlineData("4 00")]
    [InlineData("1e40")]
    [InlineData("-1e40")]
    [InlineData("1e-45")]
    [InlineData("4e2")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("∞")]
    [InlineData("0x10")]
    [InlineData("١٢")]
    [InlineData("１２")]
    [InlineData("--5")]
    [InlineData("5-")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("1 000")]
    public void Anything_but_a_plain_decimal_is_no_number(string text)
    {
        foreach (string culture in new[] { "", "en-US", "id-ID" })
        {
            Assert.False(InCulture(culture, () => NumberText.TryRead(text, out double _)), $"'{text}' in '{culture}'");
        }
    }

    [Fact]
    public void Digits_too_many_to_be_finite_are_no_number()
    {
        // Ten thousand nines go past the largest double, about 1.8e308. Fifty nines are about
        // 1e50: too much for a float, which ends near 3.4e38, but still finite as a double, so the
        // answer depends on the type asked for.
        Assert.False(NumberText.TryRead(new string('9', 10_000), out double _));
        Assert.False(NumberText.TryRead(new string('9', 50), out float _));
        Assert.True(NumberText.TryRead(new string('9', 50), out double big) && double.IsFinite(big));
    }

    /// <summary>
    /// 1.005f is stored slightly below 1.005, so it rounds to 1,00 and shows as "1", while 0.125f
    /// is exact and its half rounds up to 0,13. A small negative value shows "0" without a minus
    /// sign. 1e12f prints the value the float really holds, and infinities and NaN become a dash.
    /// </summary>
    [Theory]
    [InlineData("", 98.0000076f, "98")]
    [InlineData("id-ID", 98.0000076f, "98")]
    [InlineData("id-ID", 990.2f, "990,2")]
    [InlineData("en-US", 990.2f, "990.2")]
    [InlineData("id-ID", 2.7f, "2,7")]
    [InlineData("id-ID", 39.2f, "39,2")]
    [InlineData("id-ID", 25000000f, "25000000")]
    [InlineData("en-US", 1e12f, "999999995904")]
    [InlineData("id-ID", 0.125f, "0,13")]
    [InlineData("id-ID", 1.005f, "1")]
    [InlineData("id-ID", -0.001f, "0")]
    [InlineData("id-ID", 0.004f, "0")]
    [InlineData("id-ID", 1e-7f, "0")]
    [InlineData("id-ID", -4.8f, "-4,8")]
    [InlineData("id-ID", float.PositiveInfinity, "—")]
    [InlineData("id-ID", float.NaN, "—")]
    public void Results_show_at_most_two_decimals_no_trailing_zeros_no_grouping_and_no_exponent(string culture, float value, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => NumberText.Result(value)));
}
