using System.Collections;
using System.Reflection;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Deep copies of object trees. Public fields are copied; references into the copied tree are
/// pointed at the copies, references outside it stay. Private state starts fresh.
/// </summary>
public static class Cloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        SceneObject copy = CopyTree(original, null, objects, components);
        foreach ((Component from, Component to) in components)
        {
            to.Enabled = from.Enabled;
            foreach (FieldInfo f in ComponentFields.Of(from.GetType()))
            {
                f.SetValue(to, Remap(f.GetValue(from), objects, components));
            }
        }

        return copy;
    }

    private static SceneObject CopyTree(
        SceneObject src,
        Transform? parent,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var dst = new SceneObject(src.Name);
        dst.SetActive(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null)
        {
            dst.Transform.LinkUnder(parent);
        }

        objects[src] = dst;
        foreach (Component c in src.Components)
        {
            var fresh = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponent(fresh);
            components[c] = fresh;
        }

        foreach (Transform child in src.Transform.Children)
        {
            CopyTree(child.Object, dst.Transform, objects, components);
        }

        return dst;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.TryGetValue(o, out SceneObject? mo) ? mo : o;
            case Component c:
                return components.TryGetValue(c, out Component? mc) ? mc : c;
            case DesignerCall call:
                return call.CloneWith(call.Target is { } t && objects.TryGetValue(t, out SceneObject? mt) ? mt : call.Target);
            case string:
                return value;
            case Array array:
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(Remap(array.GetValue(i), objects, components), i);
                }

                return newArray;
            case IList list when value.GetType().IsGenericType:
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                {
                    newList.Add(Remap(item, objects, components));
                }

                return newList;
            default:
                return value;
        }
    }
}
