using System.Numerics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Loading;

// App-like components: lower-case class names, as the application writes them.

public sealed class drag_uji : Component
{
    [SceneField]
    public float backspeed;
    [SceneField]
    public int count;
    [SceneField]
    public double precise;
    [SceneField]
    public bool flag;
    [SceneField]
    public string label = "";
    [SceneField]
    public Vector3 newScale_drag;
    [SceneField]
    public Color tint;
    [SceneField]
    public SceneObject? home;
    [SceneField]
    public List<SceneObject> target = [];
    [SceneField]
    public Sprite? picture;
    [SceneField]
    public Collider2D? area;
    [SceneField]
    public int[] steps = [];
}

public sealed class menu_uji : Component
{
    [SceneField]
    public int Trans;

    public List<string> Calls { get; } = [];

    [SceneCall]
    public void set_active(int i) => Calls.Add($"set_active({i})");

    [SceneCall]
    public void set_speed(float f) => Calls.Add($"set_speed({f.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{f.GetType().Name})");

    [SceneCall]
    public void say(string s) => Calls.Add($"say({s})");

    [SceneCall]
    public void tekan() => Calls.Add("tekan");
}

[SceneComponent("penanda")]
public sealed class MarkerComponent : Component
{
}

public abstract class abstrak_uji : Component
{
}

// Two application classes with one name: a scene file can name neither.
public static class KembarA
{
    public sealed class kembar_uji : Component
    {
    }
}

public static class KembarB
{
    public sealed class kembar_uji : Component
    {
    }
}


internal static class Content
{
    public static readonly ComponentRegistry Registry = ComponentRegistry.Create(typeof(drag_uji).Assembly);

    public static ContentCatalog Catalog(string scene, IReadOnlyDictionary<string, string>? prefabs = null) =>
        ContentCatalog.FromMemory(new Dictionary<string, string> { ["s"] = scene }, prefabs, Registry);

    public static SceneContent Build(string scene, IReadOnlyDictionary<string, string>? prefabs = null) =>
        Catalog(scene, prefabs).Build("s");

    /// <summary>A scene whose objects are the given lines: the first one is on line 2.</summary>
    public static string Objects(params string[] lines) => "{\"objects\": [\n" + string.Join(",\n", lines) + "\n]}";

    public static SceneObject Child(SceneObject o, int index) => o.Transform.GetChild(index).Object;

    public static string[] ChildNames(SceneObject o) => [.. o.Transform.Children.Select(t => t.Object.Name)];
}
