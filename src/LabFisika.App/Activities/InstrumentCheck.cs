using System.Globalization;
using LabFisika.Engine.Input;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>What the two instrument exercises share: judging a typed reading.</summary>
internal static class InstrumentCheck
{
    /// <summary>
    /// The text a right answer must be: the reading in the current culture's general format, with
    /// every comma made a point, so the answer always has a decimal point whatever the locale.
    /// </summary>
    public static string Expected(double nilai) =>
        nilai.ToString("G15", CultureInfo.CurrentCulture).Replace(",", ".", StringComparison.Ordinal);

    /// <summary>Exact ordinal comparison: no trimming, no parsing, no tolerance.</summary>
    public static bool IsRight(InputField input, double nilai) =>
        string.Equals(input.Text, Expected(nilai), StringComparison.Ordinal);

    /// <summary>The reading at a scroll position: position × full scale in 32-bit, widened, rounded (halves to even).</summary>
    public static double Reading(float position, float fullScale, int decimals)
    {
        float scaled = position * fullScale;
        return Math.Round((double)scaled, decimals, MidpointRounding.ToEven);
    }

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
