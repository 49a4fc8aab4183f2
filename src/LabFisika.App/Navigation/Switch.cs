using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Switching listed objects on or off, in list order, stopping at an empty entry as a scene error.</summary>
internal static class Switch
{
    public static void All(Component owner, List<SceneObject?> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Entry(owner, list, i).SetActive(active);
        }
    }

    public static void One(Component owner, List<SceneObject?> list, int index, bool active)
    {
        if (index < 0 || index >= list.Count)
        {
            throw new SceneException($"'{owner.Object.Path}': index {index} is outside a list of {list.Count}");
        }

        Entry(owner, list, index).SetActive(active);
    }

    private static SceneObject Entry(Component owner, List<SceneObject?> list, int i) =>
        list[i] ?? throw new SceneException($"'{owner.Object.Path}': entry {i} of the list is empty");
}
