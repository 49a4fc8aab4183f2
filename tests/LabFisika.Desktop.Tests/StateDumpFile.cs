/*
 * Parses the JSON state dump of a finished run into plain objects that tests can query. Instances
 * come only from Read, which turns each dumped object into a DumpedObject and keeps preference
 * values as JSON. Lookups by path count only active objects. A lookup that finds nothing, or a
 * centre asked of an object without a rectangle, throws an xUnit exception, so the test fails with
 * a readable message.
 */
using System.Numerics;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>A --dump-state file, read back: the scene, the objects by path and the preferences.</summary>
public sealed class StateDumpFile
{
    private StateDumpFile(string scene, long frame, IReadOnlyList<DumpedObject> objects, IReadOnlyDictionary<string, (string Kind, JsonElement Value)> prefs)
    {
        Scene = scene;
        Frame = frame;
        Objects = objects;
        Prefs = prefs;
    }

    public string Scene { get; }

    public long Frame { get; }

    public IReadOnlyList<DumpedObject> Objects { get; }

    /// <summary>
    /// The value stays a JsonElement beside its kind, so the caller chooses the getter that fits.
    /// </summary>
    public IReadOnlyDictionary<string, (string Kind, JsonElement Value)> Prefs { get; }

    public static StateDumpFile Read(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        // Preference values outlive this method while the document is disposed at its end; without
        // the clone, reading them later would throw.
        JsonElement root = doc.RootElement.Clone();
        var objects = new List<DumpedObject>();
        foreach (JsonElement o in root.GetProperty("objects").EnumerateArray())
        {
            JsonElement p = o.GetProperty("position");
            JsonElement r = o.GetProperty("screenRect");
            // The screenRect property must be present but may be something other than an array,
            // which gives null; text may be missing altogether.
            objects.Add(new DumpedObject(
                o.GetProperty("path").GetString()!,
                o.GetProperty("activeInHierarchy").GetBoolean(),
                new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()),
                r.ValueKind == JsonValueKind.Array ? new Vector4(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()) : null,
                o.TryGetProperty("text", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null));
        }

        var prefs = new Dictionary<string, (string, JsonElement)>(StringComparer.Ordinal);
        foreach (JsonElement e in root.GetProperty("prefs").EnumerateArray())
        {
            // If a key is repeated, the last entry wins.
            prefs[e.GetProperty("key").GetString()!] = (e.GetProperty("kind").GetString()!, e.GetProperty("value"));
        }

        return new StateDumpFile(root.GetProperty("scene").GetString()!, root.GetProperty("frame").GetInt64(), objects, prefs);
    }

    /// <summary>The first active object with that path.</summary>
    public DumpedObject Object(string path) =>
        Objects.FirstOrDefault(o => o.Path == path && o.Active)
        ?? throw new Xunit.Sdk.XunitException($"no active object '{path}' in the dump; objects: {string.Join(", ", Objects.Select(o => o.Path))}");

    /// <summary>
    /// An object that is present but inactive gives false, so true means that Object will find the
    /// same path.
    /// </summary>
    public bool Has(string path) => Objects.Any(o => o.Path == path && o.Active);
}

/// <param name="ScreenRect">x, y, width, height in window pixels, for objects with a collider or UI rectangle.</param>
/// <param name="Text">What the object's text component shows, for objects with one.</param>
public sealed record DumpedObject(string Path, bool Active, Vector3 Position, Vector4? ScreenRect, string? Text = null)
{
    /// <summary>
    /// Half the size is added to the corner: a rectangle of (100, 40, 60, 20) has its centre at
    /// (130, 50).
    /// </summary>
    public Vector2 ScreenCentre => ScreenRect is { } r
        ? new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f))
        : throw new Xunit.Sdk.XunitException($"'{Path}' has no screen rectangle in the dump");
}
