using System.Globalization;

namespace LabFisika.Engine.Text;

/// <summary>
/// Numbers as learners see them. <see cref="Format(float)"/> is the current culture's general
/// format (at most 7 significant digits for 32-bit floats, 15 for 64-bit ones); <see cref="Result"/>
/// is a measured or computed result as a school lab writes it; <see cref="TryRead"/> reads a number
/// the way a learner writes one.
/// </summary>
public static class NumberText
{
    /// <summary>The longest text <see cref="TryRead"/> looks at; longer is no number a learner types.</summary>
    public const int MaxReadLength = 64;

    public static string Format(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    public static string Format(double value) => value.ToString("G15", CultureInfo.CurrentCulture);

    /// <summary>Reads a number typed in the current culture: white space, a sign, separators and an exponent are accepted.</summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    /// <summary>
    /// A result rounded to at most <paramref name="decimals"/> decimals (halves away from zero, as
    /// a school rounds), trailing zeros dropped, no digit grouping and never an exponent, with the
    /// current culture's decimal mark. Not-a-number and the infinities have no school form and
    /// show as "—".
    /// </summary>
    public static string Result(double value, int decimals = 2)
    {
        if (!double.IsFinite(value))
        {
            return "—";
        }

        double rounded = Math.Round(value, Math.Clamp(decimals, 0, 15), MidpointRounding.AwayFromZero);

        // -0.001 rounds to -0: a learner sees 0.
        if (rounded == 0d)
        {
            rounded = 0d;
        }

        string pattern = decimals <= 0 ? "0" : "0." + new string('#', Math.Min(decimals, 15));
        return rounded.ToString(pattern, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Reads a plain decimal number as a learner writes it: optional white space around it, an
    /// optional sign (+, - or −), ASCII digits with at most one decimal mark, a comma or a point
    /// whatever the culture. Thousands separators, exponents, hexadecimal, other scripts' digits,
    /// spaces inside and the names of infinity or not-a-number are refused, and so is a number
    /// too large to be finite. An empty text is no number.
    /// </summary>
    public static bool TryRead(string? text, out double value)
    {
        value = 0d;
        if (string.IsNullOrEmpty(text) || text.Length > MaxReadLength)
        {
            return false;
        }

        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.IsEmpty)
        {
            return false;
        }

        bool negative = false;
        if (s[0] is '+' or '-' or '\u2212')
        {
            negative = s[0] != '+';
            s = s[1..];
        }

        Span<char> plain = stackalloc char[s.Length + 1];
        int n = 0;
        int digits = 0;
        bool mark = false;
        foreach (char c in s)
        {
            if (c is >= '0' and <= '9')
            {
                plain[n++] = c;
                digits++;
            }
            else if (c is ',' or '.' && !mark)
            {
                plain[n++] = '.';
                mark = true;
            }
            else
            {
                return false;
            }
        }

        if (digits == 0
            || !double.TryParse(plain[..n], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double read)
            || !double.IsFinite(read))
        {
            return false;
        }

        value = negative ? -read : read;
        return true;
    }

    /// <summary>As <see cref="TryRead(string?, out double)"/>, for a 32-bit value; one too large for 32 bits is refused.</summary>
    public static bool TryRead(string? text, out float value)
    {
        bool ok = TryRead(text, out double read) && float.IsFinite((float)read);
        value = ok ? (float)read : 0f;
        return ok;
    }
}
