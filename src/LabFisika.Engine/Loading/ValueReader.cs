using System.Numerics;
using System.Reflection;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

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
internal sealed record PendingRef(JsonNode Node, string Id, RefKind Kind, Type? ComponentType, string Subject, Action<object?> Assign);

/// <summary>Turns JSON values into field values through each field type's converter, reporting every problem.</summary>
internal sealed class ValueReader(ComponentRegistry registry, DiagnosticBag bag)
{
    public ComponentRegistry Registry => registry;

    public DiagnosticBag Bag => bag;

    /// <summary>
    /// Reads <paramref name="node"/> as a <paramref name="type"/> for the field <paramref name="field"/>.
    /// A reference yields null now and is stored through <paramref name="assignLater"/> once resolved.
    /// </summary>
    public bool TryRead(JsonNode node, Type type, string field, IdScope scope, Action<object?> assignLater, out object? value) =>
        TryRead(node, type, new ReadContext(this, scope, field), assignLater, out value);

    public bool TryRead(JsonNode node, Type type, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (FieldTypes.For(type) is not { } converter)
        {
            bag.Add(node, $"field '{ctx.Field}' of type {type.Name} cannot be set from a scene file");
            return false;
        }

        return converter.TryRead(node, ctx, assignLater, out value);
    }

    /// <summary>
    /// Sets the scene fields of <paramref name="target"/> (a component or plain data) from the keys of
    /// <paramref name="node"/>; the keys in <paramref name="handled"/> are the caller's. A key naming
    /// runtime state or nothing is reported. False when any key had a problem.
    /// </summary>
    public bool ReadFields(object target, JsonNode node, IdScope scope, string owner, IReadOnlyCollection<string> handled)
    {
        Type type = target.GetType();
        bool ok = true;
        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (handled.Contains(key))
            {
                continue;
            }

            if (ComponentFields.Find(type, key) is not { } field)
            {
                string hint = Suggest.DidYouMean(key, ComponentFields.Of(type).Select(f => ComponentFields.SceneKey(f)).Concat(handled));
                bag.Add(value, ComponentFields.FindUnmarked(type, key) is not null
                    ? $"field '{key}' of {owner} is runtime state, which scene files cannot set{hint}"
                    : $"unknown field '{key}' for {owner}{hint}");
                ok = false;
                continue;
            }

            if (field.IsInitOnly)
            {
                bag.Add(value, $"field '{key}' of {owner} is read-only");
                ok = false;
                continue;
            }

            ComponentFields.Facts facts = ComponentFields.FactsOf(field);
            var ctx = new ReadContext(this, scope, key, facts.HookValue);
            if (TryRead(value, field.FieldType, ctx, o => field.SetValue(target, o), out object? v))
            {
                if (v is int i && facts.Range is { } range && (i < range.Min || i > range.Max))
                {
                    bag.Add(value, $"field '{key}' of {owner} is {i}; it must be from {range.Min} to {range.Max}");
                    ok = false;
                    continue;
                }

                field.SetValue(target, v);
            }
            else
            {
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>An array of two or three numbers as a vector; two numbers take <paramref name="z"/>.</summary>
    public bool TryVector3(JsonNode node, string subject, float z, out Vector3 value)
    {
        value = default;
        if (!Numbers.TryFloats(node, 2, 3, out float[] v))
        {
            bag.Add(node, $"expected [x, y] or [x, y, z] for {subject}, found {node.Describe()}");
            return false;
        }

        value = new Vector3(v[0], v[1], v.Length == 3 ? v[2] : z);
        return true;
    }

    public bool TryFloat(JsonNode node, string subject, out float value)
    {
        if (!Numbers.TryFloat(node, out value))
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

    /// <summary>A field type's name in messages.</summary>
    public string Label(Type type) => FieldTypes.For(type)?.Describe(registry) ?? type.Name;
}
