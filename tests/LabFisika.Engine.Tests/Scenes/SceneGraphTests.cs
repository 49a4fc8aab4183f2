/*
 * Checks the object tree: transforms under a new parent, lookup by name, inherited activity and
 * sibling order. Objects are linked or changed both before and after World loads them, since the
 * runtime has to keep its roots and its name lookup in step with later changes.
 */
using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Scenes;

public class SceneGraphTests
{
    [Fact]
    public void Reparenting_keeps_the_world_position_and_scale()
    {
        SceneObject a = World.Obj("a");
        a.Transform.LocalPosition = new(2, 3, 0);
        a.Transform.LocalScale = new(2, 2, 1);
        SceneObject b = World.Obj("b");
        b.Transform.LocalPosition = new(-1, 1, 5);
        b.Transform.LocalScale = new(0.5f, 0.5f, 1);
        var world = new World(new CodeSceneCatalog().Add("s", () => [a, b]), "s");

        // By default SetParent keeps the world placement and recomputes the local one.
        b.Transform.SetParent(a.Transform);

        Assert.Equal(new Vector3(-1, 1, 5), b.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), b.Transform.LossyScale);
        // The offset from the parent divided by its scale: (-1 - 2) / 2 is -1.5, (1 - 3) / 2 is
        // -1, and Z stays 5 because that scale is 1.
        Assert.Equal(new Vector3(-1.5f, -1, 5), b.Transform.LocalPosition);
        Assert.Equal("a/b", b.Path);
        // Having gained a parent, b must leave the list of roots.
        Assert.Single(world.Runtime.Roots);
    }

    [Fact]
    public void Find_sees_only_active_objects_by_exact_name_and_follows_renames_and_parents()
    {
        SceneObject parent = World.Obj("parent");
        SceneObject child = World.Under(parent, World.Obj("Kotak"));
        var world = new World(new CodeSceneCatalog().Add("s", () => [parent]), "s");
        SceneRuntime rt = world.Runtime;

        Assert.Same(child, rt.Find("Kotak"));
        Assert.Null(rt.Find("kotak"));
        Assert.Null(rt.Find("Kotak "));

        parent.SetActive(false);
        Assert.Null(rt.Find("Kotak"));
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by the parent, which is why it comes back when the
        // parent is switched on again.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // Renaming a live object must drop the old name from the lookup as well as add the new
        // one.
        child.Name = "kotak";
        Assert.Null(rt.Find("Kotak"));
        Assert.Same(child, rt.Find("kotak"));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_deactivates_it()
    {
        var probe = new Probe { Tag = "p", Events = [] };
        SceneObject hidden = World.Obj("hidden");
        hidden.SetActive(false);
        SceneObject o = World.Obj("o", probe);
        var world = new World(new CodeSceneCatalog().Add("s", () => [hidden, o]), "s");

        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.Null(world.Runtime.Find("o"));
        // No frame runs in this test, so the hook must come from SetParent itself.
        Assert.Equal("p.inactive", probe.Events[^1]);
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        SceneObject p = World.Obj("p");
        SceneObject a = World.Under(p, World.Obj("a"));
        SceneObject b = World.Under(p, World.Obj("b"));
        _ = new World(new CodeSceneCatalog().Add("s", () => [p]), "s");
        // Moving b to the front pushes a from index 0 to 1.
        b.Transform.SiblingIndex = 0;
        Assert.Equal([b.Transform, a.Transform], p.Transform.Children);
        Assert.Equal(1, a.Transform.SiblingIndex);
    }
}
