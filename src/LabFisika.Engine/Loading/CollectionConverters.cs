/*
 * Reads JSON lists into List<T> and one-dimensional arrays, and copies both for clones. Each
 * family's For returns a converter for a type it handles and null for others. The converters share
 * the checks in Sequences, then pass each item to ctx.TryRead with a callback that can set its
 * slot later. Those callbacks work by index, so an element must keep the position it has in the
 * JSON.
 */
using System.Collections;

namespace LabFisika.Engine.Loading;

/// <summary><c>List&lt;T&gt;</c> of any type with a converter: <c>[ …, … ]</c>; a clone gets its own list with copied elements.</summary>
internal sealed class ListFamily : IConverterFamily
{
    /// <summary>
    /// Only List&lt;T&gt; itself matches; IList&lt;int&gt; or a class derived from List&lt;int&gt;
    /// gives null.
    /// </summary>
    public FieldConverter? For(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? new ListConverter(type, type.GetGenericArguments()[0]) : null;

    private sealed class ListConverter(Type type, Type element) : FieldConverter
    {
        public override Type Type { get; } = type;

        public override string Describe(ComponentRegistry registry) => Sequences.Describe(element, registry);

        public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
        {
            value = null;
            if (!Sequences.CanRead(node, this, element, ctx))
            {
                return false;
            }

            var list = (IList)Activator.CreateInstance(Type)!;
            bool ok = true;
            for (int i = 0; i < node.Items.Count; i++)
            {
                // The callback may run after the loop, when the shared i has already reached the
                // count, so it needs its own copy.
                int at = i;
                if (ctx.TryRead(node.Items[i], element, o => list[at] = o, out object? item))
                {
                    list.Add(item);
                }
                else
                {
                    ok = false;
                    // A bad item still takes a slot. In [1, "x", 3] read as ints, 3 must stay at
                    // index 2, or later callbacks would hit the wrong element. A value type needs
                    // a default instance because its list refuses null.
                    list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
                }
            }

            value = list;
            return ok;
        }

        public override object? Copy(object? value, CloneMap map)
        {
            if (value is not IList from)
            {
                return null;
            }

            var to = (IList)Activator.CreateInstance(Type, from.Count)!;
            foreach (object? item in from)
            {
                to.Add(map.CopyValue(element, item));
            }

            return to;
        }
    }
}

/// <summary>One-dimensional arrays of any type with a converter: <c>[ …, … ]</c>.</summary>
internal sealed class ArrayFamily : IConverterFamily
{
    /// <summary>
    /// int[,] has rank 2 and is refused; int[][] has rank 1 and is read as an array of int[].
    /// </summary>
    public FieldConverter? For(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? new ArrayConverter(type, type.GetElementType()!) : null;

    private sealed class ArrayConverter(Type type, Type element) : FieldConverter
    {
        public override Type Type { get; } = type;

        public override string Describe(ComponentRegistry registry) => Sequences.Describe(element, registry);

        public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
        {
            value = null;
            if (!Sequences.CanRead(node, this, element, ctx))
            {
                return false;
            }

            // Created at full length, so a failed item just leaves its slot at the default and
            // needs no placeholder.
            var array = Array.CreateInstance(element, node.Items.Count);
            bool ok = true;
            for (int i = 0; i < array.Length; i++)
            {
                int at = i;
                if (ctx.TryRead(node.Items[i], element, o => array.SetValue(o, at), out object? item))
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

        public override object? Copy(object? value, CloneMap map)
        {
            if (value is not Array from)
            {
                return null;
            }

            var to = Array.CreateInstance(element, from.Length);
            for (int i = 0; i < from.Length; i++)
            {
                // Goes through the clone map by the declared element type, so the copy has its own
                // array and each element is copied by its type's rule.
                to.SetValue(map.CopyValue(element, from.GetValue(i)), i);
            }

            return to;
        }
    }
}

internal static class Sequences
{
    /// <summary>
    /// Nests for lists of lists, giving "list of list of …"; an element type without a converter
    /// shows its class name.
    /// </summary>
    public static string Describe(Type element, ComponentRegistry registry) =>
        "list of " + (FieldTypes.For(element)?.Describe(registry) ?? element.Name);

    /// <summary>
    /// The families accept any element type, so one without a converter is turned down here, even
    /// when the JSON list is empty.
    /// </summary>
    public static bool CanRead(JsonNode node, FieldConverter list, Type element, ReadContext ctx)
    {
        if (!node.IsArray)
        {
            return ctx.Fail(node, list, "a list [...]");
        }

        if (FieldTypes.For(element) is null)
        {
            ctx.Report(node, $"field '{ctx.Field}' of type {list.Type.Name} cannot be set from a scene file");
            return false;
        }

        return true;
    }
}
