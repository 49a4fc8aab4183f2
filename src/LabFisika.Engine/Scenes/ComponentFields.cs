using System.Collections.Concurrent;
using System.Reflection;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// The fields of components and plain data classes, cached per type: the scene fields (public,
/// marked <see cref="SceneFieldAttribute"/>) that scene files set, and every public field, which a
/// clone copies.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Scene = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Public = new();
    private static readonly ConcurrentDictionary<FieldInfo, string?> Names = new();

    /// <summary>The fields scene files may set, in declaration order.</summary>
    public static FieldInfo[] Of(Type type) =>
        Scene.GetOrAdd(type, static t => [.. AllPublic(t).Where(f => f.IsDefined(typeof(SceneFieldAttribute), inherit: true))]);

    /// <summary>Every public instance field: scene fields and public runtime state.</summary>
    public static FieldInfo[] AllPublic(Type type) =>
        Public.GetOrAdd(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance));

    /// <summary>The scene field a scene file means by <paramref name="key"/>: the exact name, or the name with a lower-case first letter.</summary>
    public static FieldInfo? Find(Type type, string key) => Match(Of(type), key);

    /// <summary>A public field that <paramref name="key"/> names but scene files may not set, or null.</summary>
    public static FieldInfo? FindUnmarked(Type type, string key) =>
        Match(AllPublic(type), key) is { } f && !f.IsDefined(typeof(SceneFieldAttribute), inherit: true) ? f : null;

    /// <summary>How scene files spell <paramref name="field"/>: the name its attribute gives, else its own.</summary>
    public static string SceneKey(FieldInfo field) => NameOf(field) ?? SceneKey(field.Name);

    private static string? NameOf(FieldInfo field) =>
        Names.GetOrAdd(field, static f => (f.GetCustomAttributes(typeof(SceneFieldAttribute), inherit: true).FirstOrDefault() as SceneFieldAttribute)?.Name);

    /// <summary>How scene files spell a field: capitalised names go lower-case first.</summary>
    public static string SceneKey(string field) =>
        field.Length > 0 && char.IsUpper(field[0]) ? char.ToLowerInvariant(field[0]) + field[1..] : field;

    private static FieldInfo? Match(FieldInfo[] fields, string key)
    {
        foreach (FieldInfo f in fields)
        {
            if (NameOf(f) is { } named)
            {
                if (named == key)
                {
                    return f;
                }

                continue;
            }

            if (f.Name == key)
            {
                return f;
            }
        }

        foreach (FieldInfo f in fields)
        {
            if (NameOf(f) is null && f.Name.Length > 0 && char.IsUpper(f.Name[0]) && key.Length == f.Name.Length
                && char.ToLowerInvariant(f.Name[0]) == key[0] && string.CompareOrdinal(f.Name, 1, key, 1, key.Length - 1) == 0)
            {
                return f;
            }
        }

        return null;
    }
}
