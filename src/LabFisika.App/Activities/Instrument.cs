using System.Globalization;
using LabFisika.Engine.Basics;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// One measuring instrument, described once: its range and least count, the scroll axis and arrow
/// keys that move it, how its reading is written and worked out, and the words its hints use.
/// The exercise components, the worked reading, the diagnosis, the tally and the practice
/// positions all read it from here.
/// </summary>
public sealed class Instrument
{
    /// <summary>The vernier caliper: 0 to 150 mm in 0.1 mm, sideways, the left and right arrows.</summary>
    public static readonly Instrument JangkaSorong = new()
    {
        Name = "jangka sorong",
        Title = "Jangka sorong",
        FullScale = 150f,
        Decimals = 1,
        LeastCount = 0.1,
        Division = 0.1f,
        Vertical = false,
        Up = Key.Right,
        Down = Key.Left,
        MainScaleSteps = 10,
        Example = "23.4",
        Near = "Hampir! Selisihnya 0.1 mm: cari lagi garis nonius yang paling segaris dengan skala utama.",
        FractionWrong = "Skala utama sudah benar; baca lagi garis nonius yang segaris.",
        MainWrong = "Periksa skala utama: garis terakhir sebelum angka 0 nonius.",
        WorkedOf = WorkCaliper,
    };

    /// <summary>The micrometer: 0 to 25 mm in 0.01 mm, up and down, the up and down arrows.</summary>
    public static readonly Instrument Mikrometer = new()
    {
        Name = "mikrometer",
        Title = "Mikrometer",
        FullScale = 25f,
        Decimals = 2,
        LeastCount = 0.01,
        Division = 0.01f,
        Vertical = true,
        Up = Key.Up,
        Down = Key.Down,
        MainScaleSteps = 50,
        Example = "7.73",
        Near = "Hampir! Selisihnya 0.01 mm: lihat lagi garis skala putar yang segaris dengan garis pembacaan.",
        OffByMainDivision = "Selisihnya 0.5 mm: periksa garis setengah milimeter di bawah garis pembacaan.",
        FractionWrong = "Skala utama sudah benar; baca lagi skala putar pada garis pembacaan.",
        MainWrong = "Periksa skala utama: garis terakhir yang terlihat di tepi selubung putar.",
        WorkedOf = WorkMicrometer,
    };

    private Instrument()
    {
    }

    /// <summary>Its name in the log.</summary>
    public required string Name { get; init; }

    /// <summary>Its name at the start of a sentence.</summary>
    public required string Title { get; init; }

    /// <summary>The reading at the far end of the scroll range, in mm.</summary>
    public required float FullScale { get; init; }

    /// <summary>Decimals of a reading written to the instrument's precision.</summary>
    public required int Decimals { get; init; }

    /// <summary>The least count in mm.</summary>
    public required double LeastCount { get; init; }

    /// <summary>The least count as the arrow keys add it, in 32-bit.</summary>
    public required float Division { get; init; }

    /// <summary>Moved by the vertical scroll position (else the horizontal one).</summary>
    public required bool Vertical { get; init; }

    /// <summary>The arrow that adds one least count.</summary>
    public required Key Up { get; init; }

    /// <summary>The arrow that takes one away.</summary>
    public required Key Down { get; init; }

    /// <summary>Least counts in one division of the main scale (1 mm on the caliper, 0.5 mm on the micrometer's sleeve).</summary>
    public required long MainScaleSteps { get; init; }

    /// <summary>A reading written as the learner types it.</summary>
    public required string Example { get; init; }

    /// <summary>Hint for a reading one least count off.</summary>
    public required string Near { get; init; }

    /// <summary>Hint for a reading exactly one main-scale division off, when that is a mistake of its own (the half-millimetre line).</summary>
    public string? OffByMainDivision { get; init; }

    /// <summary>Hint for the main scale right and the fine scale misread.</summary>
    public required string FractionWrong { get; init; }

    /// <summary>Hint for the main scale misread.</summary>
    public required string MainWrong { get; init; }

    private Func<Instrument, long, string> WorkedOf { get; init; } = null!;


    /// <summary>Least counts over the whole range: 1500 on the caliper, 2500 on the micrometer.</summary>
    public long StepCount => (long)Math.Round(FullScale / LeastCount);

    /// <summary>The scroll position that moves this instrument.</summary>
    public float PositionOf(ScrollView view) => Vertical ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition;

    public void Place(ScrollView view, float position)
    {
        if (Vertical)
        {
            view.VerticalNormalizedPosition = position;
        }
        else
        {
            view.HorizontalNormalizedPosition = position;
        }
    }

    /// <summary>The reading at a scroll position: position × full scale in 32-bit, widened, rounded (halves to even).</summary>
    public double Reading(float position)
    {
        float scaled = position * FullScale;
        return Math.Round((double)scaled, Decimals, MidpointRounding.ToEven);
    }

    /// <summary>The scroll position of a reading, in the arrow keys' 32-bit arithmetic: the reading there is the reading again.</summary>
    public float PositionAt(double nilai) => (float)nilai / FullScale;

    /// <summary>The scroll position that reads <paramref name="steps"/> least counts.</summary>
    public float PositionOfSteps(long steps) => (float)(steps / (double)StepCount);

    /// <summary>The reading in whole least counts (23.4 on the caliper is 234).</summary>
    public long Steps(double nilai) => (long)Math.Round(nilai / LeastCount, MidpointRounding.ToEven);

    /// <summary>The reading written to the instrument's precision, with a point: 23.0, 7.70.</summary>
    public string Precise(double nilai) => nilai.ToString(Decimals == 1 ? "F1" : "F2", CultureInfo.InvariantCulture);

    /// <summary>How the reading is worked out from the scales, part by part.</summary>
    public string Worked(double nilai) => WorkedOf(this, Steps(nilai));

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

    private static string WorkCaliper(Instrument d, long steps)
    {
        long utama = Split(steps, 10, out long nonius);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {utama} mm + skala nonius {nonius} × 0.1 mm = {d.Precise(steps * d.LeastCount)} mm");
    }

    // The sleeve with its half-millimetre line, then the thimble.
    private static string WorkMicrometer(Instrument d, long steps)
    {
        long halves = Split(steps, 50, out long putar);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"skala utama {(halves / 2.0).ToString("G15", CultureInfo.InvariantCulture)} mm + skala putar {putar} × 0.01 mm = {d.Precise(steps * d.LeastCount)} mm");
    }
}
