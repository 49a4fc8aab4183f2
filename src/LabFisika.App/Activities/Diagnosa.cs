using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// After a check, says in one line of the label on this object what went wrong with the typed
/// reading (after a right one, at most a note on angka penting), and hides the other verdict so
/// only the latest shows.
/// It tells only what the typed text and the true reading of <see cref="Alat"/> show.
/// </summary>
[SceneComponent("diagnosa")]
public sealed class Diagnosa : Component
{
    [SceneField("alat")]
    public SceneObject? Alat;

    /// <summary>Hidden after a wrong answer.</summary>
    [SceneField("umpan_benar")]
    public SceneObject? UmpanBenar;

    /// <summary>Hidden after a right answer.</summary>
    [SceneField("umpan_salah")]
    public SceneObject? UmpanSalah;

    /// <summary>Bound after the check: judges the same text against the same reading.</summary>
    [SceneCall("periksa")]
    public void Periksa(InputField jawaban)
    {
        InstrumentExercise exercise = InstrumentExercise.On(Alat ?? throw new SceneException("alat is not set"));
        double nilai = exercise.Nilai;
        if (jawaban.Text.Length == 0)
        {
            // No answer, no verdict: neither the old one stays.
            UmpanBenar?.SetActive(false);
            UmpanSalah?.SetActive(false);
        }
        else
        {
            bool right = InstrumentCheck.IsRight(jawaban.Text, nilai, exercise.Instrument);
            (right ? UmpanSalah : UmpanBenar)?.SetActive(false);
        }

        Object.Require<TextLabel>().Text = Of(jawaban.Text, nilai, exercise.Instrument);
    }

    /// <summary>Clears the line (a new position, a fresh start).</summary>
    [SceneCall("hapus")]
    public void Hapus() => Object.Require<TextLabel>().Text = "";

    /// <summary>
    /// The one-line diagnosis of <paramref name="typed"/> against the reading: what went wrong, or
    /// after a right answer that dropped a significant zero a note on angka penting; else empty.
    /// </summary>
    public static string Of(string typed, double nilai, Instrument instrument)
    {
        string precise = instrument.Precise(nilai);
        string leastCount = instrument.LeastCount.ToString(CultureInfo.InvariantCulture);
        if (InstrumentCheck.IsRight(typed, nilai, instrument))
        {
            return InstrumentCheck.DropsSignificantZero(typed, nilai, instrument)
                ? $"Benar. Angka penting: alat ini teliti {leastCount} mm, jadi tulis {precise} mm."
                : "";
        }

        if (typed.Length == 0)
        {
            return "Tulis hasil pengukuranmu dulu.";
        }

        if (typed.Any(char.IsLetter))
        {
            return "Tulis angkanya saja, tanpa satuan: jawaban sudah dalam mm.";
        }

        if (typed.Any(char.IsWhiteSpace))
        {
            return "Tulis angkanya saja, tanpa spasi.";
        }

        if (typed.StartsWith('+'))
        {
            return "Tulis angkanya saja, tanpa tanda +.";
        }

        string number = InstrumentCheck.Normalized(typed);
        if (!double.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            return $"Tulis sebuah bilangan dengan satu tanda desimal, misalnya {instrument.Example}.";
        }

        string precision = $"{instrument.Title} terbaca sampai {leastCount} mm: tulis tepat {Word(instrument.Decimals)} angka di belakang tanda desimal.";
        long truth = instrument.Steps(nilai);

        // The same value written another way.
        if (Math.Abs(value - nilai) < 1e-9)
        {
            int point = number.IndexOf('.', StringComparison.Ordinal);
            if (point >= 0 && number.Length - point - 1 != instrument.Decimals)
            {
                return "Nilainya tepat, tetapi " + char.ToLowerInvariant(precision[0]) + precision[1..];
            }

            return number.StartsWith('0') || number.StartsWith("-0", StringComparison.Ordinal)
                ? "Nilainya tepat, tetapi hapus angka nol di depan."
                : "Nilainya tepat, tetapi tulis seperti contoh: angka, tanda desimal, lalu desimalnya.";
        }

        double scaled = value / instrument.LeastCount;
        bool onGrid = Math.Abs(scaled - Math.Round(scaled)) < 1e-6;
        long steps = (long)Math.Round(scaled);
        if (Math.Abs((value * 10.0) - nilai) < 1e-9 && nilai != 0)
        {
            return "Hasilnya ditulis dalam mm, bukan cm.";
        }

        if (!onGrid)
        {
            return precision;
        }

        long diff = steps - truth;
        if (Math.Abs(diff) == 1)
        {
            return instrument.Near;
        }

        if (instrument.OffByMainDivision is { } offByOne && Math.Abs(diff) == instrument.MainScaleSteps)
        {
            return offByOne;
        }

        // Main part right, fraction wrong: the vernier or the thimble was misread.
        long unit = instrument.MainScaleSteps;
        return FloorDiv(steps, unit) == FloorDiv(truth, unit) ? instrument.FractionWrong : instrument.MainWrong;
    }

    private static string Word(int decimals) => decimals == 1 ? "satu" : "dua";

    private static long FloorDiv(long a, long b) => (long)Math.Floor(a / (double)b);
}
