using System.Collections.Concurrent;
using System.Reflection;

namespace LabFisika.Engine.Scenes;

/// <summary>The designer-set fields of a component type: its public instance fields, cached.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) =>
        Cache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance));

    /// <summary>The field a scene file means by <paramref name="key"/>: the exact name, or the name with a lower-case first letter.</summary>
    public static FieldInfo? Find(Type type, string key)
    {
        foreach (FieldInfo f in Of(type))
        {
            if (f.Name == key)
            {
                return f;
            }
        }

        foreach (FieldInfo f in Of(type))
        {
            if (f.Name.Length > 0 && char.IsUpper(f.Name[0]) && key.Length == f.Name.Length
                && char.ToLowerInvariant(f.Name[0]) == key[0] && string.CompareOrdinal(f.Name, 1, key, 1, key.Length - 1) == 0)
            {
                return f;
            }
        }

        return null;
    }
}
