using System.Globalization;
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

    public static ScrollView ScrollViewOf(SceneObject obj) =>
        obj.GetComponent<ScrollView>() ?? throw new SceneException($"object '{obj.Path}' has no scroll view");
}
