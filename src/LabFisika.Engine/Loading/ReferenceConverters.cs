/*
 * Reads fields that point at an object or a component of the tree, and copies them into clones.
 * Both converters hand a JSON object to References.TryRead, which checks its keys and queues a
 * PendingRef in the id scope, since the object named may not be built yet; the field's value is
 * null until the scene builder resolves that scope and calls the stored assignment. Copying is a
 * lookup in the CloneMap and needs the copies to be entered there first.
 */
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>An object: <c>{"ref": "id"}</c> or null; a clone's reference into the cloned tree points at the copy.</summary>
internal sealed class ObjectRefConverter : FieldConverter<SceneObject>
{
    public override string Describe(ComponentRegistry registry) => "object reference";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        // A JSON null succeeds with nothing queued, so null is the final value; for a reference,
        // null holds just until the scope is resolved.
        return node.Kind == JsonKind.Null || References.TryRead(node, this, null, ctx, assignLater);
    }

    public override object? Copy(object? value, CloneMap map) => map.Map(value);
}

/// <summary>Component references: the field's type picks the component on the object, or <c>"component"</c> names it.</summary>
internal sealed class ComponentRefFamily : IConverterFamily
{
    public FieldConverter? For(Type type) => typeof(Component).IsAssignableFrom(type) ? new ComponentRefConverter(type) : null;

    private sealed class ComponentRefConverter(Type type) : FieldConverter
    {
        public override Type Type { get; } = type;

        public override string Describe(ComponentRegistry registry) => registry.NameOf(Type) + " reference";

        public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
        {
            value = null;
            return node.Kind == JsonKind.Null || References.TryRead(node, this, Type, ctx, assignLater);
        }

        public override object? Copy(object? value, CloneMap map) => map.Map(value);
    }
}

internal static class References
{
    /// <summary>
    /// Reads <c>{"ref": "id"}</c> (with <c>"component"</c> when <paramref name="component"/> is a
    /// component type) and queues its resolution in the scope.
    /// </summary>
    public static bool TryRead(JsonNode node, FieldConverter converter, Type? component, ReadContext ctx, Action<object?> assign)
    {
        // A "ref" written as null passes here and is refused by TryId with its own message.
        if (!node.IsObject || node["ref"] is null)
        {
            return ctx.Fail(node, converter, "{\"ref\": \"id\"} or null");
        }

        bool ok = true;
        // The field's own type is what to look for unless "component" names a type that fits it.
        // For an object field this stays null, and that key is refused below as unknown.
        Type? componentType = component;
        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (key == "ref")
            {
                continue;
            }

            if (key == "component" && component is not null)
            {
                if (!ctx.Reader.TryComponentType(value, out Type named))
                {
                    ok = false;
                }
                else if (!component.IsAssignableFrom(named))
                {
                    ctx.Report(value, $"'{value.Text}' does not fit {converter.Describe(ctx.Registry)} field '{ctx.Field}'");
                    ok = false;
                }
                else
                {
                    componentType = named;
                }

                continue;
            }

            ctx.Report(value, $"unknown key '{key}' in a reference" + (key == "component" ? " to an object (the field holds an object, not a component)" : ""));
            ok = false;
        }

        // Without a usable id there is nothing to look up, so nothing is queued.
        if (!TryId(node["ref"]!, ctx, out string id))
        {
            return false;
        }

        // A broken reference is still looked up, so that a dangling id is reported as well.
        ctx.Scope.Pending.Add(ok
            ? new PendingRef(node, id, componentType is null ? RefKind.Object : RefKind.Component, componentType, $"field '{ctx.Field}'", assign)
            : new PendingRef(node, id, RefKind.Object, null, $"field '{ctx.Field}'", static _ => { }));
        // False when a key was refused, although the id was queued: that entry's assignment does
        // nothing, so resolving it can report but not store.
        return ok;
    }

    public static bool TryId(JsonNode node, ReadContext ctx, out string id)
    {
        id = node.Text;
        if (!node.IsString || id.Length == 0)
        {
            ctx.Report(node, $"expected an id (a non-empty string) for a reference, found {node.Describe()}");
            return false;
        }

        return true;
    }
}
