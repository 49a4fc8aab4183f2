using System.Globalization;
using LabFisika.App.Activities;

namespace LabFisika.App.Tests.Activities;

/// <summary>The worked reading and the one-line diagnosis, from the reading alone.</summary>
public class InstrumentHelpTests
{
    [Theory]
    [InlineData(23.4, "skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm")]
    [InlineData(0.0, "skala utama 0 mm + skala nonius 0 × 0.1 mm = 0 mm")]
    [InlineData(0.9, "skala utama 0 mm + skala nonius 9 × 0.1 mm = 0.9 mm")]
    [InlineData(12.0, "skala utama 12 mm + skala nonius 0 × 0.1 mm = 12 mm")]
    [InlineData(149.9, "skala utama 149 mm + skala nonius 9 × 0.1 mm = 149.9 mm")]
    [InlineData(150.0, "skala utama 150 mm + skala nonius 0 × 0.1 mm = 150 mm")]
    public void The_caliper_reading_is_worked_as_main_scale_plus_vernier_line_times_a_tenth(double nilai, string expected) =>
        Assert.Equal(expected, cara_baca.JangkaSorong(nilai));

    [Theory]
    [InlineData(7.73, "skala utama 7.5 mm + skala putar 23 × 0.01 mm = 7.73 mm")]
    [InlineData(7.23, "skala utama 7 mm + skala putar 23 × 0.01 mm = 7.23 mm")]
    [InlineData(7.99, "skala utama 7.5 mm + skala putar 49 × 0.01 mm = 7.99 mm")]
    [InlineData(0.5, "skala utama 0.5 mm + skala putar 0 × 0.01 mm = 0.5 mm")]
    [InlineData(0.01, "skala utama 0 mm + skala putar 1 × 0.01 mm = 0.01 mm")]
    [InlineData(25.0, "skala utama 25 mm + skala putar 0 × 0.01 mm = 25 mm")]
    public void The_micrometer_reading_is_worked_as_sleeve_with_its_half_millimetre_line_plus_thimble_line(double nilai, string expected) =>
        Assert.Equal(expected, cara_baca.Mikrometer(nilai));

    [Fact]
    public void The_worked_reading_keeps_its_points_in_a_culture_that_writes_decimal_commas()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID");
            Assert.Equal("skala utama 7.5 mm + skala putar 23 × 0.01 mm = 7.73 mm", cara_baca.Mikrometer(7.73));
            Assert.Equal("skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm", cara_baca.JangkaSorong(23.4));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("23.4", 23.4, InstrumentKind.JangkaSorong, "")]
    [InlineData("", 23.4, InstrumentKind.JangkaSorong, "kosong")]
    [InlineData("23,4", 23.4, InstrumentKind.JangkaSorong, "titik, bukan koma")]
    [InlineData("25,1", 23.4, InstrumentKind.JangkaSorong, "titik, bukan koma")]
    [InlineData("23.4 mm", 23.4, InstrumentKind.JangkaSorong, "tanpa satuan")]
    [InlineData("23.4mm", 23.4, InstrumentKind.JangkaSorong, "tanpa satuan")]
    [InlineData(" 23.4", 23.4, InstrumentKind.JangkaSorong, "tanpa spasi")]
    [InlineData("23.4 ", 23.4, InstrumentKind.JangkaSorong, "tanpa spasi")]
    [InlineData("+23.4", 23.4, InstrumentKind.JangkaSorong, "tanda +")]
    [InlineData("23.40", 23.4, InstrumentKind.JangkaSorong, "nol di akhir")]
    [InlineData("75.0", 75.0, InstrumentKind.JangkaSorong, "nol di akhir")]
    [InlineData("023.4", 23.4, InstrumentKind.JangkaSorong, "nol di depan")]
    [InlineData("23.5", 23.4, InstrumentKind.JangkaSorong, "Selisihnya 0.1 mm")]
    [InlineData("23.3", 23.4, InstrumentKind.JangkaSorong, "Selisihnya 0.1 mm")]
    [InlineData("24", 23.9, InstrumentKind.JangkaSorong, "Selisihnya 0.1 mm")]
    [InlineData("23.9", 23.4, InstrumentKind.JangkaSorong, "baca lagi garis nonius")]
    [InlineData("23", 23.4, InstrumentKind.JangkaSorong, "baca lagi garis nonius")]
    [InlineData("24.4", 23.4, InstrumentKind.JangkaSorong, "Periksa skala utama")]
    [InlineData("2.34", 23.4, InstrumentKind.JangkaSorong, "bukan cm")]
    [InlineData("23.45", 23.4, InstrumentKind.JangkaSorong, "paling banyak satu angka")]
    [InlineData("dua puluh", 23.4, InstrumentKind.JangkaSorong, "tanpa satuan")]
    [InlineData("23..4", 23.4, InstrumentKind.JangkaSorong, "sebuah bilangan")]
    [InlineData("7.73", 7.73, InstrumentKind.Mikrometer, "")]
    [InlineData("7,73", 7.73, InstrumentKind.Mikrometer, "titik, bukan koma")]
    [InlineData("7.730", 7.73, InstrumentKind.Mikrometer, "nol di akhir")]
    [InlineData("7.74", 7.73, InstrumentKind.Mikrometer, "Selisihnya 0.01 mm")]
    [InlineData("7.23", 7.73, InstrumentKind.Mikrometer, "0.5 mm")]
    [InlineData("7.98", 7.48, InstrumentKind.Mikrometer, "0.5 mm")]
    [InlineData("7.58", 7.73, InstrumentKind.Mikrometer, "baca lagi skala putar")]
    [InlineData("7.5", 7.73, InstrumentKind.Mikrometer, "baca lagi skala putar")]
    [InlineData("8.73", 7.73, InstrumentKind.Mikrometer, "Periksa skala utama")]
    [InlineData("0.773", 7.73, InstrumentKind.Mikrometer, "bukan cm")]
    [InlineData("7.735", 7.73, InstrumentKind.Mikrometer, "paling banyak dua angka")]
    public void A_wrong_answer_gets_the_one_line_diagnosis_that_the_typed_text_and_the_reading_show(
        string typed, double nilai, InstrumentKind kind, string expected)
    {
        string line = diagnosa.Of(typed, nilai, kind);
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

    [Fact]
    public void No_diagnosis_gives_the_right_reading_away()
    {
        (string Typed, double Nilai, InstrumentKind Kind)[] cases =
        [
            ("23,4", 23.4, InstrumentKind.JangkaSorong), ("23.5", 23.4, InstrumentKind.JangkaSorong), ("24.4", 23.4, InstrumentKind.JangkaSorong),
            ("2.34", 23.4, InstrumentKind.JangkaSorong), ("7.23", 7.73, InstrumentKind.Mikrometer), ("7.58", 7.73, InstrumentKind.Mikrometer),
        ];
        foreach ((string typed, double nilai, InstrumentKind kind) in cases)
        {
            Assert.DoesNotContain(nilai.ToString(CultureInfo.InvariantCulture), diagnosa.Of(typed, nilai, kind), StringComparison.Ordinal);
        }
    }
}
