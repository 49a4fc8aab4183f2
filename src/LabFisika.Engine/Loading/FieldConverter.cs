using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>
/// One field type as scene files and clones see it: how a JSON value becomes a field value (with a
/// diagnostic for each problem), how the type is named in "expected …" messages, and how a value is
/// copied into a cloned tree so that references inside the tree point at the copies. A new field type
/// is one subclass, listed in <see cref="FieldTypes"/>.
/// </summary>
internal abstract class FieldConverter
{
    public abstract Type Type { get; }

    /// <summary>The type's name in messages: "float", "list of float", "sprite reference".</summary>
    public abstract string Describe(ComponentRegistry registry);

    /// <summary>
    /// Reads <paramref name="node"/>. A reference is not known yet: the value is null now and
    /// <paramref name="assignLater"/> stores what it resolves to. False after reporting a problem.
    /// </summary>
    public abstract bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value);

    /// <summary>The value for the clone; immutable values are shared.</summary>
    public virtual object? Copy(object? value, CloneMap map) => value;
}

/// <summary>A converter for exactly <typeparamref name="T"/>.</summary>
internal abstract class FieldConverter<T> : FieldConverter
{
    public override Type Type => typeof(T);
}

/// <summary>Makes converters for a kind of type (enums, lists, component references…), or null for a type not of its kind.</summary>
internal interface IConverterFamily
{
    FieldConverter? For(Type type);
}

/// <summary>Where a value is read: the reader with its diagnostics, the id scope, the field's name and the value its hook passes.</summary>
internal readonly record struct ReadContext(ValueReader Reader, IdScope Scope, string Field, Type? HookValue = null)
{
    public ComponentRegistry Registry => Reader.Registry;

    public void Report(JsonNode node, string message) => Reader.Bag.Add(node, message);

    /// <summary>Reports "expected … for &lt;type&gt; field 'x', found …"; always false.</summary>
    public bool Fail(JsonNode node, FieldConverter converter, string expected)
    {
        Report(node, $"expected {expected} for {converter.Describe(Registry)} field '{Field}', found {node.Describe()}");
        return false;
    }

    /// <summary>Reads a value of <paramref name="type"/> for the same field (a list element, a call's argument).</summary>
    public bool TryRead(JsonNode node, Type type, Action<object?> assignLater, out object? value) =>
        Reader.TryRead(node, type, this, assignLater, out value);
}

/// <summary>A tree being cloned: each original object, component and plain data instance with its copy.</summary>
internal sealed class CloneMap
{
    public Dictionary<SceneObject, SceneObject> Objects { get; } = [];

    public Dictionary<Component, Component> Components { get; } = [];

    /// <summary>Plain data already copied, so that shared data stays shared and a cycle ends.</summary>
    public Dictionary<object, object> Data { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object or component inside the cloned tree; anything else as it is.</summary>
    public object? Map(object? reference) => reference switch
    {
        SceneObject o => Objects.TryGetValue(o, out SceneObject? mo) ? mo : o,
        Component c => Components.TryGetValue(c, out Component? mc) ? mc : c,
        _ => reference,
    };

    /// <summary>A field value copied through its type's converter; a type without one is shared.</summary>
    public object? CopyValue(Type type, object? value) =>
        FieldTypes.For(type) is { } converter ? converter.Copy(value, this) : value;
}
