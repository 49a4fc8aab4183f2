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
    private static readonly ConcurrentDictionary<FieldInfo, Facts> Known = new();

    /// <summary>
    /// What scene loading asks of a field, read once: reflection hands out a new name string and new
    /// attribute objects on every call in a build compiled wholly ahead of time, and a scene reads
    /// its fields by the thousand.
    /// </summary>
    /// <param name="Name">The field's own name.</param>
    /// <param name="SceneName">The name its <see cref="SceneFieldAttribute"/> gives, if any.</param>
    /// <param name="HookValue">The event value type its <see cref="HookValueAttribute"/> names, if any.</param>
    /// <param name="Range">Its <see cref="SceneRangeAttribute"/>, if any.</param>
    public sealed record Facts(string Name, string? SceneName, Type? HookValue, SceneRangeAttribute? Range);

    /// <summary>The facts of <paramref name="field"/>, read from it once.</summary>
    public static Facts FactsOf(FieldInfo field) => Known.GetOrAdd(field, static f => new Facts(
        f.Name,
        (f.GetCustomAttributes(typeof(SceneFieldAttribute), inherit: true).FirstOrDefault() as SceneFieldAttribute)?.Name,
        f.GetCustomAttribute<HookValueAttribute>(inherit: true)?.Type,
        f.GetCustomAttribute<SceneRangeAttribute>(inherit: true)));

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
    public static string SceneKey(FieldInfo field)
    {
        Facts facts = FactsOf(field);
        return facts.SceneName ?? SceneKey(facts.Name);
    }

    /// <summary>How scene files spell a field: capitalised names go lower-case first.</summary>
    public static string SceneKey(string field) =>
        field.Length > 0 && char.IsUpper(field[0]) ? char.ToLowerInvariant(field[0]) + field[1..] : field;

    private static FieldInfo? Match(FieldInfo[] fields, string key)
    {
        foreach (FieldInfo f in fields)
        {
            Facts facts = FactsOf(f);
            if ((facts.SceneName ?? facts.Name) == key)
            {
                return f;
            }
        }

        foreach (FieldInfo f in fields)
        {
            Facts facts = FactsOf(f);
            string name = facts.Name;
            if (facts.SceneName is null && name.Length > 0 && char.IsUpper(name[0]) && key.Length == name.Length
                && char.ToLowerInvariant(name[0]) == key[0] && string.CompareOrdinal(name, 1, key, 1, key.Length - 1) == 0)
            {
                return f;
            }
        }

        return null;
    }
}
