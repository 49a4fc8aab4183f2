/*
 * Converts parsed JSON nodes into the boxed values that ValueReader stores in fields, with one
 * converter per field type. ValueReader.TryRead finds the converter through FieldTypes and calls
 * its TryRead; only a true result makes the out value usable. A node of the wrong shape goes to
 * ctx.Fail, while int, colour and enum use ctx.Report for a value of the right shape that still
 * cannot be used. These types hold no references, so assignLater goes unused. Numbers holds the
 * culture-independent parsing that the float, vector and colour converters share.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Loading;

internal sealed class BoolConverter : FieldConverter<bool>
{
    public override string Describe(ComponentRegistry registry) => "bool";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        // Set before the kind is checked, so a node that is not a bool leaves false here; callers
        // must go by the return value.
        value = node.Kind == JsonKind.True;
        return node.IsBool || ctx.Fail(node, this, "true or false");
    }
}

internal sealed class IntConverter : FieldConverter<int>
{
    public override string Describe(ComponentRegistry registry) => "int";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (!node.IsInteger)
        {
            return ctx.Fail(node, this, "a whole number");
        }

        // IsInteger has settled the form, so a failure here is about range: 3000000000 is whole
        // but exceeds 2147483647, and gets its own message.
        if (!int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
        {
            ctx.Report(node, $"{node.Text} is out of range for int field '{ctx.Field}'");
            return false;
        }

        value = i;
        return true;
    }
}

internal sealed class FloatConverter : FieldConverter<float>
{
    public override string Describe(ComponentRegistry registry) => "float";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (!Numbers.TryFloat(node, out float f))
        {
            return ctx.Fail(node, this, "a number");
        }

        value = f;
        return true;
    }
}

internal sealed class DoubleConverter : FieldConverter<double>
{
    public override string Describe(ComponentRegistry registry) => "double";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        // Parses at double width, since Numbers.TryFloat would round to float precision. A literal
        // such as 1e400 parses to infinity and is refused with the same message as a non-number.
        if (!node.IsNumber || !double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
        {
            return ctx.Fail(node, this, "a number");
        }

        value = d;
        return true;
    }
}

internal sealed class StringConverter : FieldConverter<string>
{
    public override string Describe(ComponentRegistry registry) => "string";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = node.Text;
        return node.IsString || ctx.Fail(node, this, "a string");
    }
}

internal sealed class Vector2Converter : FieldConverter<Vector2>
{
    public override string Describe(ComponentRegistry registry) => "Vector2";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (!Numbers.TryFloats(node, 2, 2, out float[] v))
        {
            return ctx.Fail(node, this, "[x, y]");
        }

        value = new Vector2(v[0], v[1]);
        return true;
    }
}

internal sealed class Vector3Converter : FieldConverter<Vector3>
{
    public override string Describe(ComponentRegistry registry) => "Vector3";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (!Numbers.TryFloats(node, 2, 3, out float[] v))
        {
            return ctx.Fail(node, this, "[x, y] or [x, y, z]");
        }

        // [1, 2] becomes (1, 2, 0). ValueReader.TryVector3 reads the same shapes but lets its
        // caller choose the missing z.
        value = new Vector3(v[0], v[1], v.Length == 3 ? v[2] : 0f);
        return true;
    }
}

internal sealed class ColorConverter : FieldConverter<Color>
{
    public override string Describe(ComponentRegistry registry) => "Color";

    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (node.IsString)
        {
            // A string is settled in this branch: bad hex is reported here and does not fall
            // through to the array form, whose message would be misleading.
            if (!Color.TryParseHex(node.Text, out Color c))
            {
                ctx.Report(node, $"'{node.Text}' is not a colour for field '{ctx.Field}': write \"#rrggbb\" or \"#rrggbbaa\"");
                return false;
            }

            value = c;
            return true;
        }

        if (!Numbers.TryFloats(node, 3, 4, out float[] v))
        {
            return ctx.Fail(node, this, "\"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)]");
        }

        // A missing fourth number means alpha 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        value = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        return true;
    }
}

/// <summary>Enums: a member's name as a string, any case.</summary>
internal sealed class EnumFamily : IConverterFamily
{
    /// <summary>
    /// Null tells the caller that this family does not handle the type. Each call for an enum
    /// builds a new converter with its own name table.
    /// </summary>
    public FieldConverter? For(Type type) => type.IsEnum ? new EnumConverter(type) : null;

    private sealed class EnumConverter : FieldConverter
    {
        /// <summary>
        /// Boxed members by name, filled in the constructor and only read afterwards. Looking names
        /// up here, instead of calling Enum.Parse on the input, refuses strings such as "3" or "A,
        /// B" that Enum.Parse can accept.
        /// </summary>
        private readonly Dictionary<string, object> _values = new(StringComparer.OrdinalIgnoreCase);

        public EnumConverter(Type type)
        {
            Type = type;
            foreach (string name in Enum.GetNames(type))
            {
                // The comparer already ignores case, so lower-casing only affects how names appear
                // in the "one of" list. Members whose names differ in case alone share one entry,
                // and the later one wins.
                _values[name.ToLowerInvariant()] = Enum.Parse(type, name);
            }
        }

        public override Type Type { get; }

        public override string Describe(ComponentRegistry registry) => Type.Name;

        public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
        {
            value = null;
            if (!node.IsString)
            {
                return ctx.Fail(node, this, "a string");
            }

            if (!_values.TryGetValue(node.Text, out value))
            {
                ctx.Report(node, $"unknown value '{node.Text}' for {Type.Name} field '{ctx.Field}' (one of: {string.Join(", ", _values.Keys)})");
                return false;
            }

            return true;
        }
    }
}

internal static class Numbers
{
    public static bool TryFloat(JsonNode node, out float value)
    {
        value = 0;
        // A literal too large for float, such as 1e40, parses to infinity and fails the last test
        // with the infinity still in value, so callers must check the result first.
        return node.IsNumber && float.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>
    /// Both bounds are inclusive, so a true result guarantees at least min elements and callers may
    /// index that far without checking.
    /// </summary>
    public static bool TryFloats(JsonNode node, int min, int max, out float[] values)
    {
        values = [];
        if (!node.IsArray || node.Items.Count < min || node.Items.Count > max)
        {
            return false;
        }

        // Filled separately so that the result is all or nothing: for [1, "a"] the second item
        // fails and the caller gets the empty array, not a half-filled one.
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
}
