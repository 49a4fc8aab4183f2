using System.Globalization;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// Shows how the instrument on <see cref="alat"/> is read at this moment, part by part, in the
/// label on this object: "skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm". Built from the
/// same reading the check compares with, and rebuilt only when that reading changes.
/// </summary>
public sealed class cara_baca : Component
{
    [SceneField]
    public SceneObject? alat;

    private double _shown = double.NaN;

    /// <summary>The worked reading of the caliper at <paramref name="nilai"/> mm.</summary>
    public static string JangkaSorong(double nilai)
    {
        long tenths = InstrumentReading.Steps(nilai, InstrumentKind.JangkaSorong);
        long utama = Math.DivRem(tenths, 10, out long nonius);
        if (nonius < 0)
        {
            utama--;
            nonius += 10;
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {utama} mm + skala nonius {nonius} × 0.1 mm = {InstrumentCheck.Expected(nilai)} mm");
    }

    /// <summary>The worked reading of the micrometer at <paramref name="nilai"/> mm: the sleeve with its half-millimetre line, then the thimble.</summary>
    public static string Mikrometer(double nilai)
    {
        long hundredths = InstrumentReading.Steps(nilai, InstrumentKind.Mikrometer);
        long halves = Math.DivRem(hundredths, 50, out long putar);
        if (putar < 0)
        {
            halves--;
            putar += 50;
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {InstrumentReading.Typed(halves / 2.0)} mm + skala putar {putar} × 0.01 mm = {InstrumentCheck.Expected(nilai)} mm");
    }

    protected override void Update()
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        double nilai = InstrumentReading.Of(a);
        if (nilai.Equals(_shown))
        {
            return;
        }

        _shown = nilai;
        Object.Require<TextLabel>().Text = InstrumentReading.KindOf(a) == InstrumentKind.JangkaSorong
            ? JangkaSorong(nilai)
            : Mikrometer(nilai);
    }
}
