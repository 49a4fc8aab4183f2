/*
 * Provides the two helpers that the scene tests rest on: a component that logs the hooks it
 * receives, and a wrapper that runs a runtime without a window or files. Tests hand probes to
 * World.Obj, return the objects from a catalog callback and pass the catalog to World, whose
 * constructor loads the first scene. Frames then advances time by hand, and the test reads the
 * entries from the probe's Events list. Probes share a log only when given the same list.
 */
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Scenes;

/// <summary>Writes every hook it receives into a shared event log.</summary>
public sealed class Probe : Component
{
    public List<string> Events = [];
    public string Tag = "";
    public Action<Probe>? OnCreated;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    public void Fire() => Events.Add($"{Tag}.fire");

    public SceneRuntime Rt => Runtime;

    public Routine Begin(IEnumerator<float> body) => StartRoutine(body);

    protected internal override void Created()
    {
        // The entry is written before the callback runs, so it is in the log even when the
        // callback throws.
        Events.Add($"{Tag}.created");
        OnCreated?.Invoke(this);
    }

    protected internal override void BecameActive() => Events.Add($"{Tag}.active");

    protected internal override void Start()
    {
        Events.Add($"{Tag}.start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Events.Add($"{Tag}.frame");
        OnUpdate?.Invoke(this);
    }

    /// <summary>Whether this probe uses the pointer events it gets (stops their bubbling).</summary>
    public bool Uses = true;

    protected internal override void PointerDown(PointerEvent e) => Note("down", e);

    protected internal override void PointerHeld(PointerEvent e) => Note("held", e);

    protected internal override void PointerUp(PointerEvent e) => Note("up", e);

    protected internal override void PointerClick(PointerEvent e) => Note("click", e);

    protected internal override void PointerEnter(PointerEvent e) => Note("enter", e);

    protected internal override void PointerExit(PointerEvent e) => Note("exit", e);

    protected internal override void PointerCancel(PointerEvent e) => Note("cancel", e);

    protected internal override void BeginDrag(PointerEvent e) => Note("begindrag", e);

    protected internal override void Drag(PointerEvent e) => Note("drag", e);

    protected internal override void EndDrag(PointerEvent e) => Note(e.Cancelled ? "enddrag:cancelled" : "enddrag", e);

    protected internal override void Scroll(PointerEvent e) => Note("scroll", e);

    protected internal override void TriggerStay(Collider2D other) => Events.Add($"{Tag}.stay:{other.Object.Name}");

    protected internal override void TriggerExit(Collider2D other) => Events.Add($"{Tag}.exit:{other.Object.Name}");

    protected internal override void BecameInactive() => Events.Add($"{Tag}.inactive");

    /// <summary>
    /// Entries for the primary button carry no suffix, as in a.down, while another button adds its
    /// name after a colon. The event is marked as used only after it has been logged.
    /// </summary>
    private void Note(string what, PointerEvent e)
    {
        Events.Add(e.IsPrimary ? $"{Tag}.{what}" : $"{Tag}.{what}:{e.Button}");
        if (Uses)
        {
            e.Use();
        }
    }

    protected internal override void Destroyed() => Events.Add($"{Tag}.destroyed");
}

/// <summary>A runtime over scenes built in code, with an in-memory store and log.</summary>
public sealed class World
{
    public World(CodeSceneCatalog catalog, string first)
    {
        Runtime = new SceneRuntime(catalog, PreferenceStore.InMemory(), Log);
        // Loading already runs the Created and BecameActive hooks, so callbacks in them fire
        // before a test has its World. An unknown scene name fails the test here.
        Assert.True(Runtime.LoadFirstScene(first));
    }

    public MemoryLog Log { get; } = new();

    public SceneRuntime Runtime { get; }

    /// <summary>
    /// Components are added in the order given, and tests rely on that order when they read them
    /// back. The object belongs to no runtime yet, so no hook runs.
    /// </summary>
    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }

        return o;
    }

    public static SceneObject Under(SceneObject parent, SceneObject child)
    {
        // Without keepWorld the child's local values stay as set and simply become relative to the
        // parent.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Each step lasts 0.02 seconds unless told otherwise, so ten frames make 0.2 seconds.
    /// </summary>
    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(dt);
        }
    }
}
