/*
 * Pins down when the scene runtime calls component hooks and when activation, cloning, destruction
 * and scene switches take effect. Tests give CodeSceneCatalog a factory that builds the root
 * objects, let World load the scene, step it with Frames, and then check the runtime or the event
 * list. Probe writes "tag.hook" lines to its Events list, usually the shared _log, and its
 * OnCreated, OnStart and OnUpdate callbacks let a test act in the middle of a load or a frame.
 */
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _log = [];

    private Probe P(string tag) => new() { Tag = tag, Events = _log };

    [Fact]
    public void Scene_load_activates_everything_before_any_start_and_starts_before_the_first_frame()
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            SceneObject root = World.Obj("root", P("a"));
            World.Under(root, World.Obj("child", P("b")));
            SceneObject hidden = World.Obj("hidden", P("h"));
            // Switched off before loading, so no "h." line may appear in the expected list.
            hidden.SetActive(false);
            return [root, hidden];
        });
        var world = new World(catalog, "a");
        world.Frames(1);

        // Parents come before children, and created and active run together object by object.
        // Start then runs for both objects before either sees a frame.
        Assert.Equal(["a.created", "a.active", "b.created", "b.active", "a.start", "b.start", "a.frame", "b.frame"], _log);
    }

    [Fact]
    public void A_created_hook_finds_an_object_of_a_later_root_of_the_same_scene_active_and_by_name()
    {
        // Filled in by the scene factory, which runs before the created hook reads it.
        SceneObject? later = null;
        var seen = new List<string>();
        var first = new Probe
        {
            Tag = "first",
            Events = _log,
            OnCreated = p =>
            {
                // Asked while the first root is still in its created hook: the later object must
                // already be attached, active and findable, though its own hooks have not run.
                seen.Add($"found:{ReferenceEquals(p.Rt.Find("later"), later)}");
                seen.Add($"active:{later!.ActiveInHierarchy}");
                seen.Add($"in scene:{ReferenceEquals(later.Runtime, p.Rt)}");
            },
        };
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            later = World.Obj("later", P("later"));
            SceneObject laterRoot = World.Obj("later root");
            World.Under(laterRoot, later);
            return [World.Obj("first", first), World.Obj("between", P("between")), laterRoot];
        });
        // Loading happens in the constructor and already runs the created and active hooks, so
        // these can be checked before any frame. Start waits for Frames.
        var world = new World(catalog, "a");

        Assert.Equal(["found:True", "active:True", "in scene:True"], seen);
        // Hooks still run once each, in scene order.
        Assert.Equal(["first.created", "first.active", "between.created", "between.active", "later.created", "later.active"], _log);
        world.Frames(1);
        // One start for each of the three probes: being reachable early must not make an object
        // start twice.
        Assert.Equal(3, _log.Count(e => e.EndsWith(".start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_created_hook_that_switches_off_an_object_of_a_later_root_keeps_that_object_from_being_created()
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            // The object is switched off after it was attached but before its turn, so its created
            // hook must be skipped, not just its frames.
            var first = new Probe { Tag = "first", Events = _log, OnCreated = p => p.Rt.Find("later")!.SetActive(false) };
            return [World.Obj("first", first), World.Obj("later", P("later"))];
        });
        var world = new World(catalog, "a");
        world.Frames(1);
        Assert.DoesNotContain(_log, e => e.StartsWith("later.", StringComparison.Ordinal));
        // Find passes over an inactive object, which is why the next step reaches it by its root
        // index.
        Assert.Null(world.Runtime.Find("later"));

        world.Runtime.Roots[1].SetActive(true);
        world.Frames(1);
        // Switching it on later gives the full sequence from created onwards, as if the object had
        // been inactive from the beginning.
        Assert.Equal(["later.created", "later.active", "later.start", "later.frame"], _log.Where(e => e.StartsWith("later.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_that_a_created_hook_adds_to_a_later_root_is_told_once_in_that_objects_turn()
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            // The component joins an object that is active but not yet told of its creation.
            // Telling it at once and again in the object's turn would give duplicates.
            var first = new Probe { Tag = "first", Events = _log, OnCreated = p => p.Rt.Find("later")!.AddComponent(new Probe { Tag = "added", Events = _log }) };
            return [World.Obj("first", first), World.Obj("later", P("later"))];
        });
        var world = new World(catalog, "a");
        world.Frames(1);
        // "added" follows "later" because it comes after it on the same object, and it must not
        // appear before that object's turn.
        Assert.Equal(
            ["first.created", "first.active", "later.created", "later.active", "added.created", "added.active"],
            _log.Where(e => e.EndsWith(".created", StringComparison.Ordinal) || e.EndsWith(".active", StringComparison.Ordinal)));
        Assert.Single(_log, "added.start");
    }

    [Fact]
    public void An_object_activated_later_is_created_then_started_before_its_first_frame()
    {
        SceneObject? hidden = null;
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            hidden = World.Obj("hidden", P("h"));
            hidden.SetActive(false);
            return [hidden];
        });
        var world = new World(catalog, "a");
        world.Frames(1);
        // An object inactive since loading gets no hooks at all, not even created.
        Assert.Empty(_log);

        // Toggled on, off and on before a frame: created must run only the first time, active each
        // time.
        hidden!.SetActive(true);
        hidden.SetActive(false);
        hidden.SetActive(true);
        world.Frames(1);

        // Start appears once and only after the last activation, because it waits for the next
        // frame.
        Assert.Equal(["h.created", "h.active", "h.inactive", "h.active", "h.start", "h.frame"], _log);
    }

    [Fact]
    public void A_clone_made_during_a_frame_starts_before_its_own_first_frame()
    {
        // Assigned by the factory below. The spawner's callback reads it only in a frame, when it
        // has been set.
        SceneObject? template = null;
        var spawner = new Probe { Tag = "s", Events = _log };
        spawner.OnUpdate = p =>
        {
            // Limits the cloning to a single frame, so the spawner ends up with one child.
            if (p.Rt.FrameCount == 1)
            {
                p.Rt.Instantiate(template!, p.Transform);
            }
        };
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            template = World.Obj("template", P("t"));
            template.SetActive(false);
            return [World.Obj("spawner", spawner), template];
        });
        var world = new World(catalog, "a");
        world.Frames(1);
        // Drops the spawner's own lines, leaving only what a template or its copy could have
        // written.
        _log.RemoveAll(e => e.StartsWith("s.", StringComparison.Ordinal));
        world.Frames(1);

        // The template's own flag was copied as false, so the copy waits inactive until switched on.
        Assert.DoesNotContain(_log, e => e.StartsWith("t.", StringComparison.Ordinal));

        // The copy was parented to the spawner, the first root, so it is reached through that
        // transform. A search by name would not find it while inactive.
        SceneObject copy = world.Runtime.Roots[0].Transform.GetChild(0).Object;
        Assert.Equal("template", copy.Name);
        copy.SetActive(true);
        world.Frames(1);

        // Lists are copied with the clone, so the copy logs into a list of its own.
        Assert.Equal(["t.created", "t.active", "t.start", "t.frame"], copy.Require<Probe>().Events.Where(e => e.StartsWith("t.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clone_copies_children_fields_and_remaps_references_inside_the_copy()
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            SceneObject outside = World.Obj("outside");
            var probe = new Probe { Tag = "x" };
            SceneObject orig = World.Obj("orig", probe, new Holder());
            SceneObject inner = World.Under(orig, World.Obj("inner"));
            inner.Transform.LocalPosition = new(1, 2, 3);
            // One reference points inside the cloned subtree and one outside it, both as fields
            // and as list entries, so each case of remapping is covered.
            orig.GetComponent<Holder>()!.Inside = inner;
            orig.GetComponent<Holder>()!.Outside = outside;
            orig.GetComponent<Holder>()!.List = [inner, outside];
            return [orig, outside];
        });
        var world = new World(catalog, "a");
        // Fetched before cloning, because the copy carries the same name.
        SceneObject orig = world.Runtime.Find("orig")!;
        // The copy goes under "outside" at sibling index 0, which the path and index checks at the
        // end rely on.
        SceneObject copy = world.Runtime.Instantiate(orig, world.Runtime.Find("outside")!.Transform, 0);

        Holder h = copy.Require<Holder>();
        SceneObject copiedInner = copy.FindChild("inner")!;
        Assert.NotSame(orig.FindChild("inner"), copiedInner);
        // A reference into the subtree must follow to the copied child, or changing the copy would
        // reach into the original. A reference outside has no counterpart in the copy and stays as
        // it was.
        Assert.Same(copiedInner, h.Inside);
        Assert.Same(world.Runtime.Find("outside"), h.Outside);
        Assert.Equal([copiedInner, world.Runtime.Find("outside")!], h.List);
        // The list itself must be new as well. With a shared list, adding to one holder would
        // change the other.
        Assert.NotSame(orig.GetComponent<Holder>()!.List, h.List);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedInner.Transform.LocalPosition);
        Assert.Equal(0, copy.Transform.SiblingIndex);
        Assert.Equal("outside/orig", copy.Path);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        SceneObject? victim = null;
        // Logs to a list of its own, so that _log holds just the victim's events and the line
        // added by hand below.
        var killer = new Probe { Tag = "k", Events = [] };
        killer.OnUpdate = p =>
        {
            p.Rt.Destroy(victim!);
            // Asked right after Destroy in the same frame, where the object must still be found.
            _log.Add($"found:{p.Rt.Find("victim") is not null}");
        };
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            victim = World.Obj("victim", P("v"));
            return [World.Obj("killer", killer), victim];
        });
        var world = new World(catalog, "a");
        world.Frames(1);
        // The killer updates first, yet "v.frame" still follows: the victim finishes its frame and
        // only then gets inactive and destroyed.
        Assert.Equal(["v.created", "v.active", "v.start", "found:True", "v.frame", "v.inactive", "v.destroyed"], _log);
        Assert.Null(world.Runtime.Find("victim"));
        // The reference held by the test stays usable after the removal and reports the state.
        Assert.True(victim!.IsDestroyed);
        Assert.Single(world.Runtime.Roots);
    }

    [Fact]
    public void Scene_switch_runs_the_rest_of_the_frame_then_replaces_and_starts_the_scene_keeping_persistent_objects()
    {
        var catalog = new CodeSceneCatalog()
            .Add("a", () =>
            {
                var first = new Probe { Tag = "a1", Events = _log };
                // Requested by the first object in the scene, so "a2.frame" can appear only if the
                // rest of the frame still runs.
                first.OnUpdate = p => p.Rt.SwitchScene("b");
                // Marked in the start hook, which runs before the update that asks for the switch.
                // Marking it later could miss the moment when the old scene is cleared.
                var keeper = new Probe { Tag = "keep", Events = _log, OnStart = p => p.Rt.MarkPersistent(p.Object) };
                return [World.Obj("first", first), World.Obj("second", P("a2")), World.Obj("keeper", keeper)];
            })
            .Add("b", () => [World.Obj("b", P("b"))]);
        var world = new World(catalog, "a");
        world.Frames(1);
        Assert.Equal("b", world.Runtime.CurrentSceneName);
        Assert.Contains("a2.frame", _log);
        Assert.Contains("a1.destroyed", _log);
        Assert.DoesNotContain("keep.destroyed", _log);

        // The new scene has started before the frame that loaded it is drawn.
        Assert.Equal("b.start", _log[^1]);
        // Clears the events of the switching frame so that the next check sees one plain frame of
        // the new scene.
        _log.Clear();
        world.Frames(1);
        // Sorted before comparing, so the test does not fix whether the kept object updates before
        // or after those of the new scene.
        Assert.Equal(["b.frame", "keep.frame"], _log.Order());
        Assert.NotNull(world.Runtime.Find("keeper"));
    }

    [Fact]
    public void Switching_to_an_unknown_or_empty_scene_keeps_the_current_one_and_logs_it()
    {
        var catalog = new CodeSceneCatalog().Add("a", () => [World.Obj("x")]);
        var world = new World(catalog, "a");
        world.Runtime.SwitchScene("nope");
        world.Runtime.SwitchScene("");
        // A switch takes effect at the end of a frame, so a wrongly accepted one would show only
        // after this.
        world.Frames(1);
        Assert.Equal("a", world.Runtime.CurrentSceneName);
        Assert.NotNull(world.Runtime.Find("x"));
        Assert.True(world.Log.Contains("'nope'"));
    }

    [Fact]
    public void A_fault_in_one_hook_is_logged_with_path_component_and_hook_and_the_frame_goes_on()
    {
        // Throws in every frame. It comes before "good" in scene order, so an escaping exception
        // would keep "good" from updating.
        var bad = new Probe { Tag = "bad", Events = _log, OnUpdate = _ => throw new InvalidOperationException("boom") };
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            SceneObject root = World.Obj("root");
            World.Under(root, World.Obj("bad", bad));
            return [root, World.Obj("good", P("good"))];
        });
        var world = new World(catalog, "a");
        world.Frames(2);
        // Two frames give two lines: the fault stops neither the frame it happens in nor the one
        // after.
        Assert.Equal(2, _log.Count(e => e == "good.frame"));
        // All parts must be in one message, since a path without its component or hook would not
        // lead to the cause.
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("'root/bad'") && l.Message.Contains("Probe") && l.Message.Contains("each frame") && l.Message.Contains("boom"));
    }

    /// <summary>
    /// Carries the references for the clone test: two plain fields and a list, which cloning has to
    /// treat separately.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public List<SceneObject> List = [];
    }
}
