using System.Globalization;

namespace LabFisika.Engine.Text;

/// <summary>
/// Numbers as learners see them: the current culture's general format, with at most 7 significant
/// digits for 32-bit floats and 15 for 64-bit ones (98.0000076f shows as 98.00001).
/// </summary>
public static class NumberText
{
    public static string Format(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    public static string Format(double value) => value.ToString("G15", CultureInfo.CurrentCulture);

    /// <summary>Reads a number typed in the current culture: white space, a sign, separators and an exponent are accepted.</summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);
}
