using System.Globalization;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Tests.Text;

public class NumberTextTests
{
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

    [Theory]
    [InlineData("", 0.1 + 0.2, "0.3")]
    [InlineData("en-US", 23.4, "23.4")]
    [InlineData("id-ID", 23.4, "23,4")]
    [InlineData("id-ID", 12.0, "12")]
    [InlineData("en-US", 123456789.123456789, "123456789.123457")]
    public void Doubles_show_at_most_fifteen_significant_digits_in_the_current_culture(string culture, double value, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => NumberText.Format(value)));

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
        if (ok)
        {
            Assert.Equal(value, read);
        }
    }
}
