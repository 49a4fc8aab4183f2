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

    public void Numbers(string key, Vector2 v)
    {
        if (TryBegin(key))
        {
            _w.WriteStartArray(key);
            _w.WriteNumberValue(v.X);
            _w.WriteNumberValue(v.Y);
            _w.WriteEndArray();
        }
    }

    /// <summary>A rectangle as [x, y, width, height].</summary>
    public void Rect(string key, float x, float y, float width, float height)
    {
        if (TryBegin(key))
        {
            _w.WriteStartArray(key);
            _w.WriteNumberValue(x);
            _w.WriteNumberValue(y);
            _w.WriteNumberValue(width);
            _w.WriteNumberValue(height);
            _w.WriteEndArray();
        }
    }

    internal void NextObject() => _written.Clear();
}
