/*
 * Walks a parsed content file and reports strings that should name a scene but match none in the
 * given set. Check drives the walk and offers every object node to CheckComponent, which looks at
 * a component's marked fields, and to CheckCall, which looks at a bound call's argument. Both pass
 * the string to Report, which alone decides what is acceptable. No state is kept between calls;
 * findings go into the caller's DiagnosticBag.
 */
using System.Reflection;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Loading;

/// <summary>
/// The scene names a content file writes: the values of fields marked <see cref="SceneNameAttribute"/>
/// and the arguments of bound calls whose parameter is marked so. Every name must be a scene of the
/// content; an empty one names nothing and passes (a name set at run time). Reads the parsed file only.
/// </summary>
internal static class SceneNameCheck
{
    public static void Check(JsonFile file, ComponentRegistry registry, IReadOnlySet<string> scenes, DiagnosticBag bag)
    {
        if (file.Root is not { } root)
        {
            return;
        }

        // The explicit stack keeps deep nesting off the call stack. Siblings come off last first,
        // so problems reach the bag in that order rather than in file order.
        var stack = new Stack<JsonNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            JsonNode node = stack.Pop();
            if (node.IsObject)
            {
                CheckComponent(node, registry, scenes, bag);
                CheckCall(node, registry, scenes, bag);
                foreach (KeyValuePair<string, JsonNode> p in node.Properties)
                {
                    stack.Push(p.Value);
                }
            }
            else if (node.IsArray)
            {
                foreach (JsonNode item in node.Items)
                {
                    stack.Push(item);
                }
            }
        }
    }

    private static void CheckComponent(JsonNode node, ComponentRegistry registry, IReadOnlySet<string> scenes, DiagnosticBag bag)
    {
        // An unregistered type is passed over without a message; ValueReader.TryComponentType is
        // what reports one.
        if (node["type"] is not { IsString: true } type || !registry.TryGet(type.Text, out Type componentType))
        {
            return;
        }

        foreach (FieldInfo f in componentType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(string) || f.GetCustomAttribute<SceneNameAttribute>() is null)
            {
                continue;
            }

            string key = ComponentFields.SceneKey(f);
            // The field's own name is tried only when the scene key is absent. A value under the
            // key that is not a string ends the lookup without a report.
            if ((node[key] ?? node[f.Name]) is { IsString: true } value)
            {
                Report(value, scenes, bag, $"{key} of {type.Text}");
            }
        }
    }

    private static void CheckCall(JsonNode node, ComponentRegistry registry, IReadOnlySet<string> scenes, DiagnosticBag bag)
    {
        if (node["call"] is null
            || node["component"] is not { IsString: true } component
            || node["method"] is not { IsString: true } method
            || node["arg"] is not { IsString: true } arg
            || !registry.TryGet(component.Text, out Type componentType))
        {
            return;
        }

        foreach (MethodInfo m in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Overloads with another parameter count or type are skipped and the search goes on;
            // the first match ends it, so one argument yields at most one message.
            if (SceneCallAttribute.SceneName(m) == method.Text && m.GetParameters() is [{ } p] && p.ParameterType == typeof(string)
                && p.GetCustomAttribute<SceneNameAttribute>() is not null)
            {
                Report(arg, scenes, bag, $"the argument of {component.Text}.{method.Text}");
                return;
            }
        }
    }

    private static void Report(JsonNode value, IReadOnlySet<string> scenes, DiagnosticBag bag, string what)
    {
        if (value.Text.Length == 0 || scenes.Contains(value.Text))
        {
            return;
        }

        bag.Add(value, $"{what} names the scene '{value.Text}', which the content does not have{Suggest.DidYouMean(value.Text, scenes)}");
    }
}
