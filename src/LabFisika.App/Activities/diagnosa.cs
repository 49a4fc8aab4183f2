using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// After a check, says in one line of the label on this object what went wrong with the typed
/// reading (empty after a right one), and hides the other verdict so only the latest shows.
/// It tells only what the typed text and the true reading of <see cref="alat"/> show.
/// </summary>
public sealed class diagnosa : Component
{
    [SceneField]
    public SceneObject? alat;

    /// <summary>Hidden after a wrong answer.</summary>
    [SceneField]
    public SceneObject? umpan_benar;

    /// <summary>Hidden after a right answer.</summary>
    [SceneField]
    public SceneObject? umpan_salah;

    /// <summary>Bound after the check: judges the same text against the same reading.</summary>
    [SceneCall]
    public void periksa(InputField jawaban)
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        double nilai = InstrumentReading.Of(a);
        bool right = InstrumentCheck.IsRight(jawaban, nilai);
        (right ? umpan_salah : umpan_benar)?.SetActive(false);
        Object.Require<TextLabel>().Text = right ? "" : Of(jawaban.Text, nilai, InstrumentReading.KindOf(a));
    }

    /// <summary>Clears the line (a new position, a fresh start).</summary>
    [SceneCall]
    public void hapus() => Object.Require<TextLabel>().Text = "";

    /// <summary>The one-line diagnosis of <paramref name="typed"/> against the reading; empty when it is right.</summary>
    public static string Of(string typed, double nilai, InstrumentKind kind)
    {
        string expected = InstrumentCheck.Expected(nilai);
        if (string.Equals(typed, expected, StringComparison.Ordinal))
        {
            return "";
        }

        bool mikro = kind == InstrumentKind.Mikrometer;
        if (typed.Length == 0)
        {
            return "Kotak jawaban masih kosong: tulis hasil bacaanmu dalam mm.";
        }

        if (typed.Contains(',', StringComparison.Ordinal))
        {
            return "Gunakan titik, bukan koma, sebagai pemisah desimal.";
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

        if (!double.TryParse(typed, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            return mikro
                ? "Tulis sebuah bilangan dengan titik desimal, misalnya 7.73."
                : "Tulis sebuah bilangan dengan titik desimal, misalnya 23.4.";
        }

        long truth = InstrumentReading.Steps(nilai, kind);
        long lc = (long)Math.Round(1.0 / InstrumentReading.LeastCount(kind));

        // The same value written another way.
        if (Math.Abs(value - nilai) < 1e-9)
        {
            if (typed.Contains('.', StringComparison.Ordinal) && typed.EndsWith('0'))
            {
                return "Nilainya tepat, tetapi hapus angka nol di akhir desimal.";
            }

            return typed.StartsWith('0') || typed.StartsWith("-0", StringComparison.Ordinal)
                ? "Nilainya tepat, tetapi hapus angka nol di depan."
                : "Nilainya tepat, tetapi tulis seperti contoh: angka, titik, lalu desimalnya.";
        }

        double scaled = value / InstrumentReading.LeastCount(kind);
        bool onGrid = Math.Abs(scaled - Math.Round(scaled)) < 1e-6;
        long steps = (long)Math.Round(scaled);
        if (Math.Abs((value * 10.0) - nilai) < 1e-9 && nilai != 0)
        {
            return "Hasilnya ditulis dalam mm, bukan cm.";
        }

        if (!onGrid)
        {
            return mikro
                ? "Mikrometer terbaca sampai 0.01 mm: tulis paling banyak dua angka di belakang titik."
                : "Jangka sorong terbaca sampai 0.1 mm: tulis paling banyak satu angka di belakang titik.";
        }

        long diff = steps - truth;
        if (Math.Abs(diff) == 1)
        {
            return mikro
                ? "Hampir! Selisihnya 0.01 mm: lihat lagi garis skala putar yang segaris dengan garis pembacaan."
                : "Hampir! Selisihnya 0.1 mm: cari lagi garis nonius yang paling segaris dengan skala utama.";
        }

        if (mikro && Math.Abs(diff) == lc / 2)
        {
            return "Selisihnya 0.5 mm: periksa garis setengah milimeter di bawah garis pembacaan.";
        }

        // Main part right, fraction wrong: the vernier or the thimble was misread.
        long unit = mikro ? lc / 2 : lc;
        if (FloorDiv(steps, unit) == FloorDiv(truth, unit))
        {
            return mikro
                ? "Skala utama sudah benar; baca lagi skala putar pada garis pembacaan."
                : "Skala utama sudah benar; baca lagi garis nonius yang segaris.";
        }

        return mikro
            ? "Periksa skala utama: garis terakhir yang terlihat di tepi selubung putar."
            : "Periksa skala utama: garis terakhir sebelum angka 0 nonius.";
    }

    private static long FloorDiv(long a, long b) => (long)Math.Floor(a / (double)b);
}
