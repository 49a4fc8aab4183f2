/*
 * Pins the exact Indonesian help texts shown for a caliper and a micrometer reading. Worked turns
 * a reading into its sum of main scale and fine scale, and Diagnosa.Of compares the typed text
 * with the reading and returns at most one line of advice. Both depend on their arguments alone,
 * so the tests need no scene. The tables also fix which advice wins when several could apply.
 */
using System.Globalization;
using LabFisika.App.Activities;

namespace LabFisika.App.Tests.Activities;

/// <summary>The worked reading and the one-line diagnosis, from the reading alone.</summary>
public class InstrumentHelpTests
{
    [Theory]
    [InlineData(23.4, "skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm")]
    [InlineData(0.0, "skala utama 0 mm + skala nonius 0 × 0.1 mm = 0.0 mm")]
    [InlineData(0.9, "skala utama 0 mm + skala nonius 9 × 0.1 mm = 0.9 mm")]
    [InlineData(12.0, "skala utama 12 mm + skala nonius 0 × 0.1 mm = 12.0 mm")]
    [InlineData(149.9, "skala utama 149 mm + skala nonius 9 × 0.1 mm = 149.9 mm")]
    [InlineData(150.0, "skala utama 150 mm + skala nonius 0 × 0.1 mm = 150.0 mm")]
    public void The_caliper_reading_is_worked_as_main_scale_plus_vernier_line_times_a_tenth_to_one_decimal(double nilai, string expected) =>
        Assert.Equal(expected, Instrument.JangkaSorong.Worked(nilai));

    /// <summary>
    /// The sleeve part goes in steps of 0.5 and the thimble counts the hundredths left, from 0 to
    /// 49. So 7.73 is 7.5 + 23 × 0.01, while 7.23 is 7 + 23 × 0.01: the same thimble line, told
    /// apart only by the half-millimetre line. The sleeve part drops a trailing zero, but the total
    /// keeps two decimals.
    /// </summary>
    [Theory]
    [InlineData(7.73, "skala utama 7.5 mm + skala putar 23 × 0.01 mm = 7.73 mm")]
    [InlineData(7.23, "skala utama 7 mm + skala putar 23 × 0.01 mm = 7.23 mm")]
    [InlineData(7.99, "skala utama 7.5 mm + skala putar 49 × 0.01 mm = 7.99 mm")]
    [InlineData(7.7, "skala utama 7.5 mm + skala putar 20 × 0.01 mm = 7.70 mm")]
    [InlineData(0.5, "skala utama 0.5 mm + skala putar 0 × 0.01 mm = 0.50 mm")]
    [InlineData(0.01, "skala utama 0 mm + skala putar 1 × 0.01 mm = 0.01 mm")]
    [InlineData(25.0, "skala utama 25 mm + skala putar 0 × 0.01 mm = 25.00 mm")]
    public void The_micrometer_reading_is_worked_as_sleeve_with_its_half_millimetre_line_plus_thimble_line_to_two_decimals(double nilai, string expected) =>
        Assert.Equal(expected, Instrument.Mikrometer.Worked(nilai));

    [Fact]
    public void The_worked_reading_keeps_its_points_in_a_culture_that_writes_decimal_commas()
    {
        // The culture is shared by whatever runs next on this thread, so it is put back in the
        // finally block even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID");
            Assert.Equal("skala utama 7.5 mm + skala putar 23 × 0.01 mm = 7.73 mm", Instrument.Mikrometer.Worked(7.73));
            Assert.Equal("skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm", Instrument.JangkaSorong.Worked(23.4));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// An empty expectation means there is nothing to correct, and a comma counts as a decimal
    /// point. Form is judged before value: 23.45 is told about its number of decimals, not about
    /// the vernier. Among the value errors, one smallest step comes before the main scale, so 24
    /// for 23.9 is a difference of 0.1 although the whole millimetres differ. A tenth of the
    /// reading, such as 2.34 for 23.4, is taken as centimetres. On the micrometer, exactly 0.5 off
    /// (7.23 for 7.73) points to the half-millimetre line, and 7.58 to the thimble.
    /// </summary>
    [Theory]
    [InlineData("23.4", 23.4, false, "")]
    [InlineData("23,4", 23.4, false, "")]
    [InlineData("23.0", 23.0, false, "")]
    [InlineData("", 23.4, false, "Tulis hasil pengukuranmu dulu")]
    [InlineData("25,1", 23.4, false, "Periksa skala utama")]
    [InlineData("23.4 mm", 23.4, false, "tanpa satuan")]
    [InlineData("23.4mm", 23.4, false, "tanpa satuan")]
    [InlineData(" 23.4", 23.4, false, "tanpa spasi")]
    [InlineData("23.4 ", 23.4, false, "tanpa spasi")]
    [InlineData("+23.4", 23.4, false, "tanda +")]
    [InlineData("23.40", 23.4, false, "tepat satu angka")]
    [InlineData("23,40", 23.4, false, "tepat satu angka")]
    [InlineData("75.00", 75.0, false, "tepat satu angka")]
    [InlineData("023.4", 23.4, false, "nol di depan")]
    [InlineData("23.5", 23.4, false, "Selisihnya 0.1 mm")]
    [InlineData("23.3", 23.4, false, "Selisihnya 0.1 mm")]
    [InlineData("24", 23.9, false, "Selisihnya 0.1 mm")]
    [InlineData("23.9", 23.4, false, "baca lagi garis nonius")]
    [InlineData("23", 23.4, false, "baca lagi garis nonius")]
    [InlineData("24.4", 23.4, false, "Periksa skala utama")]
    [InlineData("2.34", 23.4, false, "bukan cm")]
    [InlineData("23.45", 23.4, false, "tepat satu angka")]
    [InlineData("dua puluh", 23.4, false, "tanpa satuan")]
    [InlineData("23..4", 23.4, false, "sebuah bilangan")]
    [InlineData("2,3,4", 23.4, false, "sebuah bilangan")]
    [InlineData("7.73", 7.73, true, "")]
    [InlineData("7,73", 7.73, true, "")]
    [InlineData("7.70", 7.7, true, "")]
    [InlineData("7.730", 7.73, true, "tepat dua angka")]
    [InlineData("12.0", 12.0, true, "tepat dua angka")]
    [InlineData("7.74", 7.73, true, "Selisihnya 0.01 mm")]
    [InlineData("7.23", 7.73, true, "0.5 mm")]
    [InlineData("7.98", 7.48, true, "0.5 mm")]
    [InlineData("7.58", 7.73, true, "baca lagi skala putar")]
    [InlineData("7.5", 7.73, true, "baca lagi skala putar")]
    [InlineData("8.73", 7.73, true, "Periksa skala utama")]
    [InlineData("0.773", 7.73, true, "bukan cm")]
    [InlineData("7.735", 7.73, true, "tepat dua angka")]
    public void A_wrong_answer_gets_the_one_line_diagnosis_that_the_typed_text_and_the_reading_show(
        string typed, double nilai, bool micrometer, string expected)
    {
        string line = Diagnosa.Of(typed, nilai, micrometer ? Instrument.Mikrometer : Instrument.JangkaSorong);
        // Needs its own branch because every string contains the empty string, so the Contains
        // check below would accept any advice at all.
        if (expected.Length == 0)
        {
            Assert.Equal("", line);
        }
        else
        {
            Assert.Contains(expected, line, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', line);
        }
    }

    /// <summary>
    /// The value is right but has fewer decimals than the instrument gives, so the line begins by
    /// confirming it and then shows the full form: 7.7 becomes 7.70 on the micrometer, 23 becomes
    /// 23.0 on the caliper. Typing 12 for 12.0 on the micrometer lands here, whereas 12.0 gets the
    /// advice on decimals from the table above.
    /// </summary>
    [Theory]
    [InlineData("7.7", 7.7, true, "7.70 mm")]
    [InlineData("7,7", 7.7, true, "7.70 mm")]
    [InlineData("12", 12.0, true, "12.00 mm")]
    [InlineData("23", 23.0, false, "23.0 mm")]
    [InlineData("0", 0.0, false, "0.0 mm")]
    public void A_right_answer_that_drops_a_significant_zero_gets_a_one_line_note_on_angka_penting(string typed, double nilai, bool micrometer, string written)
    {
        string line = Diagnosa.Of(typed, nilai, micrometer ? Instrument.Mikrometer : Instrument.JangkaSorong);
        Assert.StartsWith("Benar.", line, StringComparison.Ordinal);
        Assert.Contains("Angka penting", line, StringComparison.Ordinal);
        Assert.Contains(written, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Advice on a wrong value may name the kind of slip or its size, but not the answer. The cases
    /// take one or more of each kind: main scale, one step off, centimetres, half millimetre and
    /// thimble. Notes on right answers are left out, since they do quote the reading.
    /// </summary>
    [Fact]
    public void No_diagnosis_gives_the_right_reading_away()
    {
        (string Typed, double Nilai, Instrument Instrument)[] cases =
        [
            ("25,1", 23.4, Instrument.JangkaSorong), ("23.5", 23.4, Instrument.JangkaSorong), ("24.4", 23.4, Instrument.JangkaSorong),
            ("2.34", 23.4, Instrument.JangkaSorong), ("7.23", 7.73, Instrument.Mikrometer), ("7.58", 7.73, Instrument.Mikrometer),
        ];
        foreach ((string typed, double nilai, Instrument instrument) in cases)
        {
            // The invariant culture gives the reading with a point, as the help texts write it,
            // whatever the machine's own settings are.
            Assert.DoesNotContain(nilai.ToString(CultureInfo.InvariantCulture), Diagnosa.Of(typed, nilai, instrument), StringComparison.Ordinal);
        }
    }
}
