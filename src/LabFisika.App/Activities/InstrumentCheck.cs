using System.Globalization;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>Judging a typed reading, and the steps of the instruments' per-frame work.</summary>
internal static class InstrumentCheck
{
    /// <summary>
    /// The text the check expects: the reading in the current culture's general format, with
    /// every comma made a point, so the answer always has a decimal point whatever the locale.
    /// </summary>
    public static string Expected(double nilai) =>
        nilai.ToString("G15", CultureInfo.CurrentCulture).Replace(",", ".", StringComparison.Ordinal);

    /// <summary>
    /// The typed text as a point-decimal number: a lone decimal comma (7,70) becomes a point;
    /// nothing else changes, so spaces, signs and letters still make it wrong.
    /// </summary>
    public static string Normalized(string typed) =>
        typed.IndexOf(',', StringComparison.Ordinal) is int comma and >= 0
            && typed.IndexOf(',', comma + 1) < 0
            && !typed.Contains('.', StringComparison.Ordinal)
            ? typed.Replace(',', '.')
            : typed;

    /// <summary>
    /// Right when the typed text, read with either decimal mark, is exactly the expected text
    /// (7.7) or the reading written to the instrument's precision (7.70); no trimming and no
    /// tolerance, so 23.40 on the caliper stays wrong.
    /// </summary>
    public static bool IsRight(string typed, double nilai, Instrument instrument)
    {
        string t = Normalized(typed);
        return string.Equals(t, Expected(nilai), StringComparison.Ordinal)
            || string.Equals(t, instrument.Precise(nilai), StringComparison.Ordinal);
    }

    /// <summary>Right, but without the zeros the instrument's precision writes (7.7 for 7.70).</summary>
    public static bool DropsSignificantZero(string typed, double nilai, Instrument instrument) =>
        IsRight(typed, nilai, instrument)
        && !string.Equals(Normalized(typed), instrument.Precise(nilai), StringComparison.Ordinal);

    /// <summary>
    /// Where the arrow keys of this frame put the scroll position, one division from the reading
    /// (the decreasing key last, so it wins); a held key steps again at the keyboard's repeat rate.
    /// Null when neither went down, or when a focused text field used them to move its caret.
    /// </summary>
    public static float? Stepped(InputState input, Key up, Key down, double nilai, float division, float fullScale)
    {
        float? position = null;
        if (input.KeyPressedOrRepeated(up))
        {
            position = ((float)nilai + division) / fullScale;
        }

        if (input.KeyPressedOrRepeated(down))
        {
            position = ((float)nilai - division) / fullScale;
        }

        return position;
    }

    /// <summary>The reading, in the log at debug level: formatted only when the log keeps it.</summary>
    public static void LogReading(ILog log, string instrument, double nilai)
    {
        if (log.IsEnabled(LogLevel.Debug))
        {
            log.Write(LogLevel.Debug, string.Create(CultureInfo.InvariantCulture, $"{instrument}: {nilai}"));
        }
    }

    public static ScrollView ScrollViewOf(SceneObject obj) =>
        obj.GetComponent<ScrollView>() ?? throw new SceneException($"object '{obj.Path}' has no scroll view");
}
