/*
 * Holds an RGBA colour as floats and converts it to and from hex text, packing the channels red
 * first and alpha last.
 */
using System.Globalization;

namespace LabFisika.Engine.Basics;

/// <summary>Four 32-bit channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Every failed parse leaves this value, all channels zero, in the out parameter.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Six digits carry no alpha, so opaque is appended: "#ff8000" gives 0xff8000, then
            // 0xff8000ff, which the shifts below unpack like eight digits.
            v = (v << 8) | 0xff;
        }

        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public string ToHex()
    {
        // Clamping first keeps each channel within two hex digits; 0.5 gives 127.5, rounded to
        // 128, written "80".
        static int Channel(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{Channel(R):x2}{Channel(G):x2}{Channel(B):x2}{Channel(A):x2}");
    }
}
