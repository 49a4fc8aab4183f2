using System.Globalization;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>Which instrument an object carries, and its reading as the check sees it.</summary>
public enum InstrumentKind
{
    JangkaSorong,
    Mikrometer,
}

/// <summary>The reading of the caliper or micrometer on an object, shared by the practice helpers.</summary>
internal static class InstrumentReading
{
    public static InstrumentKind KindOf(SceneObject alat) =>
        alat.GetComponent<jangka_sorong>() is not null ? InstrumentKind.JangkaSorong
        : alat.GetComponent<mikrometer>() is not null ? InstrumentKind.Mikrometer
        : throw new SceneException($"object '{alat.Path}' has neither jangka_sorong nor mikrometer");

    /// <summary>The reading of the last frame: the very value the check compares with.</summary>
    public static double Of(SceneObject alat) =>
        alat.GetComponent<jangka_sorong>()?.Nilai
        ?? alat.GetComponent<mikrometer>()?.Nilai
        ?? throw new SceneException($"object '{alat.Path}' has neither jangka_sorong nor mikrometer");

    /// <summary>Smallest division: 0.1 mm on the caliper, 0.01 mm on the micrometer.</summary>
    public static double LeastCount(InstrumentKind kind) => kind == InstrumentKind.JangkaSorong ? 0.1 : 0.01;

    /// <summary>Full range in mm.</summary>
    public static double Range(InstrumentKind kind) => kind == InstrumentKind.JangkaSorong ? 150.0 : 25.0;

    /// <summary>The reading in whole least counts (23.4 on the caliper is 234).</summary>
    public static long Steps(double nilai, InstrumentKind kind) =>
        (long)Math.Round(nilai / LeastCount(kind), MidpointRounding.ToEven);

    /// <summary>A number as the answer is typed: a point as the decimal separator, no trailing zeros.</summary>
    public static string Typed(double value) => value.ToString("G15", CultureInfo.InvariantCulture);
}
