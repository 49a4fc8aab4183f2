using System.Reflection;
using LabFisika.Engine.Loading;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Deep copies of object trees. Public fields are copied through their field type's converter, the
/// same one the loader reads them with: lists, arrays and plain data are copied, and references into
/// the copied tree are pointed at the copies while references outside it stay. A public field of a
/// type with no converter is shared; private state starts fresh.
/// </summary>
public static class Cloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new CloneMap();
        SceneObject copy = CopyTree(original, map);
        foreach ((Component from, Component to) in map.Components)
        {
            to.Enabled = from.Enabled;
            foreach (FieldInfo f in ComponentFields.AllPublic(from.GetType()))
            {
                if (!f.IsInitOnly)
                {
                    f.SetValue(to, map.CopyValue(f.FieldType, f.GetValue(from)));
                }
            }
        }

        return copy;
    }

    /// <summary>The objects and components, without fields yet; a loop over a stack, so no depth can exhaust it.</summary>
    private static SceneObject CopyTree(SceneObject original, CloneMap map)
    {
        var pending = new Stack<(SceneObject Source, Transform? Parent)>();
        pending.Push((original, null));
        SceneObject? root = null;
        while (pending.Count > 0)
        {
            (SceneObject src, Transform? parent) = pending.Pop();
            var dst = new SceneObject(src.Name);
            root ??= dst;
            dst.SetActive(src.ActiveSelf);
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalScale = src.Transform.LocalScale;
            if (parent is not null)
            {
                dst.Transform.LinkUnder(parent);
            }

            map.Objects[src] = dst;
            foreach (Component c in src.Components)
            {
                var fresh = (Component)Activator.CreateInstance(c.GetType())!;
                dst.AddComponent(fresh);
                map.Components[c] = fresh;
            }

            // Pushed last first, so that children are linked in their order.
            for (int i = src.Transform.ChildCount - 1; i >= 0; i--)
            {
                pending.Push((src.Transform.GetChild(i).Object, dst.Transform));
            }
        }

        return root!;
    }
}
