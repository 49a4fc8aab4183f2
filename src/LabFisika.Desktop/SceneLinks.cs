using System.Collections.Concurrent;
using System.Reflection;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// The scenes a scene leads to: the values of its components' scene-name fields (a button's target,
/// the way back, what a loading screen opens), read from its objects without running them.
/// </summary>
public static class SceneLinks
{
    /// <summary>Each object that leads to a scene, with that scene.</summary>
    public static Dictionary<SceneObject, string> Of(IEnumerable<SceneObject> roots, ISceneCatalog catalog)
    {
        var links = new Dictionary<SceneObject, string>();
        foreach (SceneObject root in roots)
        {
            Visit(root, catalog, links);
        }

        return links;
    }

    /// <summary>The scene that <paramref name="o"/> or the nearest of its parents leads to, if any.</summary>
    public static string? From(SceneObject? o, Dictionary<SceneObject, string> links)
    {
        for (; o is not null; o = o.Parent)
        {
            if (links.TryGetValue(o, out string? scene))
            {
                return scene;
            }
        }

        return null;
    }

    // Found once per type: reflection's attribute search allocates on every call.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_sceneNameFields = new();

    private static FieldInfo[] SceneNameFields(Type type) => s_sceneNameFields.GetOrAdd(type, static t =>
        [.. t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).Where(f => f.IsDefined(typeof(SceneNameAttribute)))]);

    private static void Visit(SceneObject o, ISceneCatalog catalog, Dictionary<SceneObject, string> links)
    {
        foreach (Component c in o.Components)
        {
            foreach (FieldInfo f in SceneNameFields(c.GetType()))
            {
                if (f.GetValue(c) is string name && catalog.Contains(name))
                {
                    links.TryAdd(o, name);
                }
            }
        }

        foreach (Transform child in o.Transform.Children)
        {
            Visit(child.Object, catalog, links);
        }
    }
}
