using System.Collections.Concurrent;

namespace LabFisika.Engine.Loading;

/// <summary>The field types scene files can set and clones copy: the one place a converter is registered.</summary>
internal static class FieldTypes
{
    private static readonly FieldConverter[] Exact =
    [
        new BoolConverter(),
        new IntConverter(),
        new FloatConverter(),
        new DoubleConverter(),
        new StringConverter(),
        new Vector2Converter(),
        new Vector3Converter(),
        new ColorConverter(),
        new ObjectRefConverter(),
        new CallConverter(),
    ];

    // Asked in order; the first that takes a type makes its converter.
    private static readonly IConverterFamily[] Families =
    [
        new EnumFamily(),
        new ComponentRefFamily(),
        new ListFamily(),
        new ArrayFamily(),
        new PlainDataFamily(),
    ];

    private static readonly ConcurrentDictionary<Type, FieldConverter?> Cache = new(Exact.ToDictionary(c => c.Type, c => (FieldConverter?)c));

    /// <summary>The converter for <paramref name="type"/>, or null when scene files cannot hold it.</summary>
    public static FieldConverter? For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        foreach (IConverterFamily family in Families)
        {
            if (family.For(t) is { } converter)
            {
                return converter;
            }
        }

        return null;
    });
}
