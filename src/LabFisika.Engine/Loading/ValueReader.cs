using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>The ids of one file instance (a scene, or one instance of a prefab) and the references waiting on them.</summary>
internal sealed class IdScope(string label)
{
    /// <summary>"this scene", "prefab 'tombol'": where a dangling reference was looked for.</summary>
    public string Label { get; } = label;

    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>Where each id was first given, for the duplicate-id message.</summary>
    public Dictionary<string, int> IdLines { get; } = new(StringComparer.Ordinal);

    public List<PendingRef> Pending { get; } = [];
}

internal enum RefKind
{
    Object,
    Component,
    CallTarget,
}

/// <summary>A reference read in the first pass; <see cref="Assign"/> stores what it resolves to.</summary>
internal sealed record PendingRef(JsonNode Node, string Id, RefKind Kind, Type? ComponentType, string Subject, Action<object> Assign);

/// <summary>Turns JSON values into field values by the field's type, reporting every mismatch.</summary>
internal sealed class ValueReader(ComponentRegistry registry, DiagnosticBag bag)
{
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> Fields = new();

    private enum Kind
    {
        Bool,
        Int,
        Float,
        Double,
        String,
        Enum,
        Vector2,
        Vector3,
        Color,
        ObjectRef,
        ComponentRef,
        Call,
        List,
        Array,
        Unsupported,
    }

    /// <summary>The field a key names, cached per type.</summary>
    public static FieldInfo? Field(Type type, string key) =>
        Fields.GetOrAdd((type, key), static k => ComponentFields.Find(k.Item1, k.Item2));

    /// <summary>
    /// Reads <paramref name="node"/> as a <paramref name="type"/> for the field <paramref name="field"/>.
    /// A reference yields null now and is stored through <paramref name="assignLater"/> once resolved.
    /// </summary>
    public bool TryRead(JsonNode node, Type type, string field, IdScope scope, Action<object> assignLater, out object? value)
    {
        Shape shape = ShapeOf(type);
        value = null;
        switch (shape.Kind)
        {
            case Kind.Bool:
                if (!node.IsBool)
                {
                    return Fail(node, type, field, "true or false");
                }

                value = node.Kind == JsonKind.True;
                return true;
            case Kind.Int:
                if (!node.IsInteger)
                {
                    return Fail(node, type, field, "a whole number");
                }

                if (!int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    bag.Add(node, $"{node.Text} is out of range for int field '{field}'");
                    return false;
                }

                value = i;
                return true;
            case Kind.Float:
                if (!TryFloat(node, out float f))
                {
                    return Fail(node, type, field, "a number");
                }

                value = f;
                return true;
            case Kind.Double:
                if (!node.IsNumber || !double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                {
                    return Fail(node, type, field, "a number");
                }

                value = d;
                return true;
            case Kind.String:
                if (!node.IsString)
                {
                    return Fail(node, type, field, "a string");
                }

                value = node.Text;
                return true;
            case Kind.Enum:
                if (!node.IsString)
                {
                    return Fail(node, type, field, "a string");
                }

                if (!shape.EnumValues!.TryGetValue(node.Text, out object? e))
                {
                    bag.Add(node, $"unknown value '{node.Text}' for {type.Name} field '{field}' (one of: {string.Join(", ", shape.EnumValues.Keys)})");
                    return false;
                }

                value = e;
                return true;
            case Kind.Vector2:
                if (!TryFloats(node, 2, 2, out float[] v2))
                {
                    return Fail(node, type, field, "[x, y]");
                }

                value = new Vector2(v2[0], v2[1]);
                return true;
            case Kind.Vector3:
                if (!TryFloats(node, 2, 3, out float[] v3))
                {
                    return Fail(node, type, field, "[x, y] or [x, y, z]");
                }

                value = new Vector3(v3[0], v3[1], v3.Length == 3 ? v3[2] : 0f);
                return true;
            case Kind.Color:
                return TryColor(node, type, field, out value);
            case Kind.ObjectRef:
            case Kind.ComponentRef:
                if (node.Kind == JsonKind.Null)
                {
                    return true;
                }

                return TryRef(node, type, field, scope, assignLater);
            case Kind.Call:
                return node.Kind == JsonKind.Null || TryCall(node, field, scope, out value);
            case Kind.List:
            case Kind.Array:
                return TryList(node, type, shape, field, scope, out value);
            default:
                bag.Add(node, $"field '{field}' of type {type.Name} cannot be set from a scene file");
                return false;
        }
    }

    /// <summary>An array of two or three numbers as a vector; two numbers take <paramref name="z"/>.</summary>
    public bool TryVector3(JsonNode node, string subject, float z, out Vector3 value)
    {
        value = default;
        if (!TryFloats(node, 2, 3, out float[] v))
        {
            bag.Add(node, $"expected [x, y] or [x, y, z] for {subject}, found {node.Describe()}");
            return false;
        }

        value = new Vector3(v[0], v[1], v.Length == 3 ? v[2] : z);
        return true;
    }

    public bool TryFloat(JsonNode node, string subject, out float value)
    {
        if (!TryFloat(node, out value))
        {
            bag.Add(node, $"expected a number for {subject}, found {node.Describe()}");
            return false;
        }

        return true;
    }

    public bool TryBool(JsonNode node, string subject, out bool value)
    {
        value = node.Kind == JsonKind.True;
        if (!node.IsBool)
        {
            bag.Add(node, $"expected true or false for {subject}, found {node.Describe()}");
            return false;
        }

        return true;
    }

    public bool TryString(JsonNode node, string subject, out string value)
    {
        value = node.Text;
        if (!node.IsString)
        {
            bag.Add(node, $"expected a string for {subject}, found {node.Describe()}");
            return false;
        }

        return true;
    }

    /// <summary>A registry type by name; an unknown or ambiguous name is reported at <paramref name="node"/>.</summary>
    public bool TryComponentType(JsonNode node, out Type type)
    {
        type = typeof(Component);
        return TryString(node, "a component type", out string name) && TryComponentType(name, node, out type);
    }

    /// <summary>A registry type by name, reporting at <paramref name="at"/>.</summary>
    public bool TryComponentType(string name, JsonNode at, out Type type)
    {
        if (registry.TryGet(name, out type))
        {
            return true;
        }

        if (registry.IsAmbiguous(name, out IReadOnlyList<Type> clash))
        {
            bag.Add(at, $"component type '{name}' is ambiguous: {string.Join(", ", clash.Select(t => t.FullName))}");
        }
        else
        {
            bag.Add(at, $"unknown component type '{name}'{Suggest.DidYouMean(name, registry.Names)}");
        }

        return false;
    }

    public string Label(Type type)
    {
        Shape s = ShapeOf(type);
        return s.Kind switch
        {
            Kind.Bool => "bool",
            Kind.Int => "int",
            Kind.Float => "float",
            Kind.Double => "double",
            Kind.String => "string",
            Kind.ObjectRef => "object reference",
            Kind.ComponentRef => registry.NameOf(type) + " reference",
            Kind.Call => "call",
            Kind.List or Kind.Array => "list of " + Label(s.Element!),
            _ => type.Name,
        };
    }

    private static Shape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => Shape.For(t));

    private static bool TryFloat(JsonNode node, out float value)
    {
        value = 0;
        return node.IsNumber && float.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    private static bool TryFloats(JsonNode node, int min, int max, out float[] values)
    {
        values = [];
        if (!node.IsArray || node.Items.Count < min || node.Items.Count > max)
        {
            return false;
        }

        var result = new float[node.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (!TryFloat(node.Items[i], out result[i]))
            {
                return false;
            }
        }

        values = result;
        return true;
    }

    private bool Fail(JsonNode node, Type type, string field, string expected)
    {
        bag.Add(node, $"expected {expected} for {Label(type)} field '{field}', found {node.Describe()}");
        return false;
    }

    private bool TryColor(JsonNode node, Type type, string field, out object? value)
    {
        value = null;
        if (node.IsString)
        {
            if (!Color.TryParseHex(node.Text, out Color c))
            {
                bag.Add(node, $"'{node.Text}' is not a colour for field '{field}': write \"#rrggbb\" or \"#rrggbbaa\"");
                return false;
            }

            value = c;
            return true;
        }

        if (!TryFloats(node, 3, 4, out float[] v))
        {
            return Fail(node, type, field, "\"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)]");
        }

        value = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        return true;
    }

    private bool TryRef(JsonNode node, Type type, string field, IdScope scope, Action<object> assign)
    {
        bool isComponent = type != typeof(SceneObject);
        if (!node.IsObject || node["ref"] is null)
        {
            return Fail(node, type, field, "{\"ref\": \"id\"} or null");
        }

        bool ok = true;
        Type? componentType = isComponent ? type : null;
        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (key == "ref")
            {
                continue;
            }

            if (key == "component" && isComponent)
            {
                if (!TryComponentType(value, out Type named))
                {
                    ok = false;
                }
                else if (!type.IsAssignableFrom(named))
                {
                    bag.Add(value, $"'{value.Text}' does not fit {Label(type)} field '{field}'");
                    ok = false;
                }
                else
                {
                    componentType = named;
                }

                continue;
            }

            bag.Add(value, $"unknown key '{key}' in a reference" + (key == "component" ? " to an object (the field holds an object, not a component)" : ""));
            ok = false;
        }

        if (!TryId(node["ref"]!, out string id))
        {
            return false;
        }

        // A broken reference is still looked up, so that a dangling id is reported as well.
        scope.Pending.Add(ok
            ? new PendingRef(node, id, isComponent ? RefKind.Component : RefKind.Object, componentType, $"field '{field}'", assign)
            : new PendingRef(node, id, RefKind.Object, null, $"field '{field}'", static _ => { }));
        return ok;
    }

    private bool TryId(JsonNode node, out string id)
    {
        id = node.Text;
        if (!node.IsString || id.Length == 0)
        {
            bag.Add(node, $"expected an id (a non-empty string) for a reference, found {node.Describe()}");
            return false;
        }

        return true;
    }

    private bool TryCall(JsonNode node, string field, IdScope scope, out object? value)
    {
        value = null;
        if (!node.IsObject || node["call"] is null)
        {
            return Fail(node, typeof(DesignerCall), field, "{\"call\": {\"ref\": \"id\"}, \"component\": \"type\", \"method\": \"name\"} or null");
        }

        bool ok = true;
        foreach ((string key, JsonNode v) in node.Properties)
        {
            if (key is not ("call" or "component" or "method" or "arg"))
            {
                bag.Add(v, $"unknown key '{key}' in a call{Suggest.DidYouMean(key, ["call", "component", "method", "arg"])}");
                ok = false;
            }
        }

        JsonNode target = node["call"]!;
        string id = "";
        bool idOk = false;
        if (!target.IsObject || target["ref"] is not { } refNode || target.Properties.Count != 1)
        {
            bag.Add(target, $"expected {{\"ref\": \"id\"}} for the call's target, found {target.Describe()}");
        }
        else
        {
            idOk = TryId(refNode, out id);
        }

        Type componentType = typeof(Component);
        bool typeOk = false;
        if (node["component"] is not { } compNode)
        {
            bag.Add(node, "a call needs a \"component\"");
        }
        else
        {
            typeOk = TryComponentType(compNode, out componentType);
        }

        string method = "";
        bool methodOk = false;
        if (node["method"] is not { } methodNode)
        {
            bag.Add(node, "a call needs a \"method\"");
        }
        else
        {
            methodOk = TryString(methodNode, "the call's method", out method);
        }

        object? arg = null;
        JsonNode? argNode = node["arg"];
        bool argOk = argNode is null || TryArgument(argNode, out arg);
        if (typeOk && methodOk && argOk && DesignerCall.FindMethod(componentType, method, arg) is null)
        {
            // A whole number also suits a float parameter when there is no int one.
            if (arg is int whole && DesignerCall.FindMethod(componentType, method, (float)whole) is not null)
            {
                arg = (float)whole;
            }
            else
            {
                bag.Add(argNode ?? node["method"]!, MethodProblem(componentType, method, arg));
                methodOk = false;
            }
        }

        var call = new DesignerCall { ComponentType = componentType, Method = method, Argument = arg };
        if (idOk)
        {
            // Looked up even when the call is broken, so that a dangling target is reported too.
            RefKind kind = typeOk ? RefKind.CallTarget : RefKind.Object;
            scope.Pending.Add(new PendingRef(target, id, kind, componentType, $"call '{method}'", o => call.Target = o as SceneObject));
        }

        ok &= idOk && typeOk && methodOk && argOk;
        value = ok ? call : null;
        return ok;
    }

    private bool TryArgument(JsonNode node, out object? arg)
    {
        arg = null;
        switch (node.Kind)
        {
            case JsonKind.Null:
                return true;
            case JsonKind.True:
            case JsonKind.False:
                arg = node.Kind == JsonKind.True;
                return true;
            case JsonKind.String:
                arg = node.Text;
                return true;
            case JsonKind.Number when node.IsInteger:
                if (!int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    bag.Add(node, $"{node.Text} is out of range for an int argument");
                    return false;
                }

                arg = i;
                return true;
            case JsonKind.Number:
                if (!TryFloat(node, out float f))
                {
                    bag.Add(node, $"{node.Text} is out of range for a float argument");
                    return false;
                }

                arg = f;
                return true;
            default:
                bag.Add(node, $"expected a number, string or bool for the call's argument, found {node.Describe()}");
                return false;
        }
    }

    private string MethodProblem(Type type, string method, object? arg)
    {
        MethodInfo[] named = [.. type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == method)];
        string typeName = registry.NameOf(type);
        if (named.Length == 0)
        {
            IEnumerable<string> candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.DeclaringType != typeof(object) && !m.IsSpecialName).Select(m => m.Name);
            return $"{typeName} has no method '{method}'{Suggest.DidYouMean(method, candidates)}";
        }

        string given = arg is null ? "none" : "a " + ArgName(arg.GetType());
        string takes = string.Join(" or ", named.Select(m => m.GetParameters() is { Length: 0 } ? "no argument" : "(" + string.Join(", ", m.GetParameters().Select(p => ArgName(p.ParameterType))) + ")"));
        return $"method '{method}' of {typeName} takes {takes}, but the call's argument is {given}";
    }

    private static string ArgName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t.Name;

    private bool TryList(JsonNode node, Type type, Shape shape, string field, IdScope scope, out object? value)
    {
        value = null;
        if (!node.IsArray)
        {
            return Fail(node, type, field, "a list [...]");
        }

        Type element = shape.Element!;
        if (ShapeOf(element).Kind == Kind.Unsupported)
        {
            bag.Add(node, $"field '{field}' of type {type.Name} cannot be set from a scene file");
            return false;
        }

        int n = node.Items.Count;
        bool ok = true;
        if (shape.Kind == Kind.Array)
        {
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
            {
                int at = i;
                if (TryRead(node.Items[i], element, field, scope, o => array.SetValue(o, at), out object? item))
                {
                    array.SetValue(item, i);
                }
                else
                {
                    ok = false;
                }
            }

            value = array;
            return ok;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        for (int i = 0; i < n; i++)
        {
            int at = i;
            if (TryRead(node.Items[i], element, field, scope, o => list[at] = o, out object? item))
            {
                list.Add(item);
            }
            else
            {
                ok = false;
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }
        }

        value = list;
        return ok;
    }

    private sealed class Shape
    {
        public Kind Kind { get; private init; }

        public Type? Element { get; private init; }

        public Dictionary<string, object>? EnumValues { get; private init; }

        private static readonly Dictionary<Type, Kind> Plain = new()
        {
            [typeof(bool)] = Kind.Bool,
            [typeof(int)] = Kind.Int,
            [typeof(float)] = Kind.Float,
            [typeof(double)] = Kind.Double,
            [typeof(string)] = Kind.String,
            [typeof(Vector2)] = Kind.Vector2,
            [typeof(Vector3)] = Kind.Vector3,
            [typeof(Color)] = Kind.Color,
            [typeof(SceneObject)] = Kind.ObjectRef,
            [typeof(DesignerCall)] = Kind.Call,
        };

        public static Shape For(Type t)
        {
            if (Plain.TryGetValue(t, out Kind plain))
            {
                return new Shape { Kind = plain };
            }

            if (typeof(Component).IsAssignableFrom(t))
            {
                return new Shape { Kind = Kind.ComponentRef };
            }

            if (t.IsEnum)
            {
                var values = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
                foreach (string name in Enum.GetNames(t))
                {
                    values[name.ToLowerInvariant()] = Enum.Parse(t, name);
                }

                return new Shape { Kind = Kind.Enum, EnumValues = values };
            }

            if (t.IsArray && t.GetArrayRank() == 1)
            {
                return new Shape { Kind = Kind.Array, Element = t.GetElementType() };
            }

            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                return new Shape { Kind = Kind.List, Element = t.GetGenericArguments()[0] };
            }

            return new Shape { Kind = Kind.Unsupported };
        }
    }
}
