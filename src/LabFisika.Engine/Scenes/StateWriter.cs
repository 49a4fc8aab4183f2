using System.Numerics;
using System.Text.Json;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// What one object's components write into the state dump. Each key is written once per object:
/// the first component to write it wins, so two components that show the same thing (a sprite and
/// an image both with a colour) never make a duplicate key.
/// </summary>
public sealed class StateWriter
{
    private readonly Utf8JsonWriter _w;
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    internal StateWriter(Utf8JsonWriter w) => _w = w;

    /// <summary>The raw writer, for a nested value after <see cref="TryBegin"/> said yes.</summary>
    public Utf8JsonWriter Json => _w;

    /// <summary>True when <paramref name="key"/> is still free for this object; the caller then writes its value.</summary>
    public bool TryBegin(string key) => _written.Add(key);

    public void String(string key, string value)
    {
        if (TryBegin(key))
        {
            _w.WriteString(key, value);
        }
    }

    public void Number(string key, float v)
    {
        if (TryBegin(key))
        {
            Number(_w, key, v);
        }
    }

    public void Numbers(string key, Vector2 v)
    {
        if (TryBegin(key))
        {
            _w.WriteStartArray(key);
            NumberValue(_w, v.X);
            NumberValue(_w, v.Y);
            _w.WriteEndArray();
        }
    }

    /// <summary>
    /// A number as JSON can hold it: finite ones as numbers, the others as the strings "Infinity",
    /// "-Infinity" and "NaN" (JSON has no literal for them, and the writer refuses them).
    /// </summary>
    public static void NumberValue(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v))
        {
            w.WriteNumberValue(v);
        }
        else
        {
            w.WriteStringValue(NonFinite(v));
        }
    }

    /// <inheritdoc cref="NumberValue(Utf8JsonWriter, double)"/>
    public static void NumberValue(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v))
        {
            w.WriteNumberValue(v);
        }
        else
        {
            w.WriteStringValue(NonFinite(v));
        }
    }

    /// <inheritdoc cref="NumberValue(Utf8JsonWriter, double)"/>
    public static void Number(Utf8JsonWriter w, string key, double v)
    {
        w.WritePropertyName(key);
        NumberValue(w, v);
    }

    /// <inheritdoc cref="NumberValue(Utf8JsonWriter, double)"/>
    public static void Number(Utf8JsonWriter w, string key, float v)
    {
        w.WritePropertyName(key);
        NumberValue(w, v);
    }

    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>A rectangle as [x, y, width, height].</summary>
    public void Rect(string key, float x, float y, float width, float height)
    {
        if (TryBegin(key))
        {
            _w.WriteStartArray(key);
            NumberValue(_w, x);
            NumberValue(_w, y);
            NumberValue(_w, width);
            NumberValue(_w, height);
            _w.WriteEndArray();
        }
    }

    internal void NextObject() => _written.Clear();
}
