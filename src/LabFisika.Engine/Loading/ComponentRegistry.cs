using System.Reflection;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>
/// The component types scene files may name: the engine's own, each marked
/// <see cref="SceneComponentAttribute"/>, and every concrete component class of the application
/// assemblies, by its attribute's name or else its class name exactly as written.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _names = [];
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);

    private ComponentRegistry()
    {
    }

    /// <summary>Every name a scene file may use, sorted.</summary>
    public IEnumerable<string> Names => _types.Keys.Order(StringComparer.Ordinal);

    public static ComponentRegistry Create(params Assembly[] appAssemblies)
    {
        var registry = new ComponentRegistry();
        Assembly engine = typeof(Component).Assembly;
        foreach (Type type in Loadable(engine))
        {
            if (type.GetCustomAttribute<SceneComponentAttribute>() is { } a)
            {
                registry.Add(a.Name, type);
            }
        }

        foreach (Assembly assembly in appAssemblies.Distinct())
        {
            if (assembly == engine)
            {
                continue;
            }

            foreach (Type type in Loadable(assembly))
            {
                registry.Add(type.GetCustomAttribute<SceneComponentAttribute>()?.Name ?? type.Name, type);
            }
        }

        return registry;
    }

    public bool TryGet(string name, out Type type)
    {
        if (_types.TryGetValue(name, out Type? t))
        {
            type = t;
            return true;
        }

        type = typeof(Component);
        return false;
    }

    /// <summary>The name scene files use for <paramref name="type"/>; the class name for a type they cannot name.</summary>
    public string NameOf(Type type) => _names.TryGetValue(type, out string? name) ? name : type.Name;

    /// <summary>The name scene files use for <paramref name="type"/>, without a registry at hand.</summary>
    public static string SceneNameOf(Type type) => type.GetCustomAttribute<SceneComponentAttribute>()?.Name ?? type.Name;

    /// <summary>Types that share a name (two application classes called alike): a scene file can name neither.</summary>
    internal bool IsAmbiguous(string name, out IReadOnlyList<Type> types)
    {
        if (_ambiguous.TryGetValue(name, out List<Type>? list))
        {
            types = list;
            return true;
        }

        types = [];
        return false;
    }

    private static IEnumerable<Type> Loadable(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = [.. ex.Types.OfType<Type>()];
        }

        foreach (Type t in types)
        {
            if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters
                && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                yield return t;
            }
        }
    }

    private void Add(string name, Type type)
    {
        if (_ambiguous.TryGetValue(name, out List<Type>? clash))
        {
            clash.Add(type);
            return;
        }

        if (_types.TryGetValue(name, out Type? existing))
        {
            if (existing == type)
            {
                return;
            }

            _types.Remove(name);
            if (_names.TryGetValue(existing, out string? n) && n == name)
            {
                _names.Remove(existing);
            }

            _ambiguous[name] = [existing, type];
            return;
        }

        _types[name] = type;
        _names.TryAdd(type, name);
    }
}
