/*
 * Maps each name, compared ordinally, to a list in the order of adding, so objects may share a
 * name and Find returns the earliest one still listed.
 */
namespace LabFisika.Engine.Scenes;

/// <summary>Active objects by exact name, kept up to date on rename, activation and destroy.</summary>
public sealed class NameIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);

    public SceneObject? Find(string name) =>
        _byName.TryGetValue(name, out List<SceneObject>? list) && list.Count > 0 ? list[0] : null;

    internal void Add(SceneObject obj)
    {
        if (!_byName.TryGetValue(obj.Name, out List<SceneObject>? list))
        {
            list = [];
            _byName[obj.Name] = list;
        }

        list.Add(obj);
    }

    internal void Remove(SceneObject obj, string? name = null)
    {
        if (_byName.TryGetValue(name ?? obj.Name, out List<SceneObject>? list))
        {
            list.Remove(obj);
        }
    }

    /// <summary>
    /// Call it after obj.Name has changed: Add reads the new name, and the object joins the end of
    /// that list.
    /// </summary>
    internal void Rename(SceneObject obj, string oldName)
    {
        Remove(obj, oldName);
        Add(obj);
    }
}
