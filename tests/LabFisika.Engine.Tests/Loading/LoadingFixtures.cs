using System.Numerics;
using System.Runtime.CompilerServices;
using LabFisika.Engine.Basics;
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

    // Runtime state: public, but not for scene files.
    public bool carried;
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

    [SceneCall]
    public void pilih(SceneObject o) => Calls.Add($"pilih({o.Name})");

    [SceneCall]
    public void meledak() => Dalam();

    // Public but not marked: scene files cannot call it.
    public void rahasia() => Calls.Add("rahasia");

    public int Level { get; set; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Dalam() => throw new IndexOutOfRangeException("indeks di luar daftar");
}

/// <summary>An answer field: its text is what a check reads.</summary>
public sealed class jawaban_uji : Component
{
    [SceneField]
    public string text = "";
}

public sealed class cek_uji : Component
{
    public List<string> Seen { get; } = [];

    [SceneCall]
    public void cek_nilai(jawaban_uji field) => Seen.Add($"cek_nilai({field.text})");

    [SceneCall]
    public void ketik(string s) => Seen.Add($"ketik({s})");

    [SceneCall]
    public void geser(float v) => Seen.Add($"geser({v.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
}

/// <summary>A scene-callable method that fails inside.</summary>
public sealed class rusak_uji : Component
{
    [SceneCall]
    public void gagal() => throw new InvalidOperationException("rusak di dalam");
}

/// <summary>Fires its hooks when it starts: one without a value, one with typed text, one with a slider value.</summary>
public sealed class pemicu_uji : Component
{
    [SceneField]
    public List<DesignerCall> onStart = [];

    [SceneField]
    [HookValue(typeof(string))]
    public List<DesignerCall> onText = [];

    [SceneField]
    [HookValue(typeof(float))]
    public List<DesignerCall> onValue = [];

    public string Typed { get; set; } = "tiga koma lima";

    public float Value { get; set; } = 0.75f;

    protected internal override void Start()
    {
        DesignerCall.InvokeAll(onStart);
        DesignerCall.InvokeAll(onText, Typed);
        DesignerCall.InvokeAll(onValue, Value);
    }
}

// Plain data, as an animation's clips and keyframes are described.

public sealed class kunci_uji
{
    [SceneField]
    public float time;

    [SceneField]
    public Vector3 value;
}

public sealed class klip_uji
{
    [SceneField]
    public string name = "";

    [SceneField]
    public List<kunci_uji> keys = [];

    [SceneField]
    public List<float> times = [];

    [SceneField]
    public SceneObject? target;

    [SceneField]
    public DesignerCall? onEnd;

    // Runtime state of a playing clip.
    public int played;
}

public sealed class animasi_uji : Component
{
    [SceneField]
    public List<klip_uji> clips = [];

    [SceneField]
    public klip_uji? first;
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
