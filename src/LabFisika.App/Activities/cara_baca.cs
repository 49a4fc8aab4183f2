using System.Globalization;
using LabFisika.Engine.Rendering;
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
        long utama = Split(InstrumentReading.Steps(nilai, InstrumentKind.JangkaSorong), 10, out long nonius);

        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {utama} mm + skala nonius {nonius} × 0.1 mm = {InstrumentCheck.Expected(nilai)} mm");
    }

    /// <summary>The worked reading of the micrometer at <paramref name="nilai"/> mm: the sleeve with its half-millimetre line, then the thimble.</summary>
    public static string Mikrometer(double nilai)
    {
        long halves = Split(InstrumentReading.Steps(nilai, InstrumentKind.Mikrometer), 50, out long putar);

        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {InstrumentReading.Typed(halves / 2.0)} mm + skala putar {putar} × 0.01 mm = {InstrumentCheck.Expected(nilai)} mm");
    }

    /// <summary>Whole parts and the rest, the rest never negative: -3 tenths are -1 mm + 7 tenths.</summary>
    private static long Split(long steps, long per, out long rest)
    {
        long whole = Math.DivRem(steps, per, out rest);
        if (rest < 0)
        {
            whole--;
            rest += per;
        }

        return whole;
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
