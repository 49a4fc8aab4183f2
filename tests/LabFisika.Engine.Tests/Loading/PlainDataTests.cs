/*
 * Checks component fields that hold plain data objects, such as lists of clips with keyframes,
 * both when a scene is loaded and when an object is cloned. The first two tests build the same
 * animated scene and follow its references: into the object's own subtree, back to its root, and
 * out to a second root object. A third clones data made in code to check shared instances, and the
 * last walks the registered components to see that their scene fields have a supported type.
 */
using System.Numerics;
using LabFisika.Engine.Scenes;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class PlainDataTests
{
    /// <summary>
    /// Refers to 'luar', which is not defined here, so a scene using this must add an object with
    /// that id. 'lengan' is referred to before it is declared, so references can only be resolved
    /// once the objects have been read.
    /// </summary>
    private const string Animated = """
        { "id": "anim", "name": "anim",
          "components": [ { "type": "animasi_uji", "clips": [
            { "name": "ayun", "target": { "ref": "lengan" }, "times": [0, 0.5, 1],
              "keys": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [1, 2, 3] } ],
              "onEnd": { "call": { "ref": "lengan" }, "component": "menu_uji", "method": "pilih", "arg": { "ref": "anim" } } },
            { "name": "tunjuk", "target": { "ref": "luar" } } ] } ],
          "children": [ { "id": "lengan", "name": "lengan", "components": [ { "type": "menu_uji" } ] } ] }
        """;

    [Fact]
    public void Plain_data_is_read_field_by_field_with_references_resolved()
    {
        SceneContent scene = Build(Objects(Animated, """{ "id": "luar", "name": "luar" }"""));
        SceneObject anim = scene.Roots[0], lengan = Child(anim, 0);

        List<klip_uji> clips = anim.Require<animasi_uji>().clips;

        Assert.Equal(["ayun", "tunjuk"], clips.Select(c => c.name));
        Assert.Equal([0f, 0.5f, 1f], clips[0].times);
        // The first key gives just [0, 0] for a Vector3 field, and z becomes 0.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 2, 3)], clips[0].keys.Select(k => k.value));
        Assert.Equal([0f, 1f], clips[0].keys.Select(k => k.time));
        Assert.Same(lengan, clips[0].target);
        Assert.Same(scene.Roots[1], clips[1].target);
        Assert.Same(lengan, clips[0].onEnd!.Target);
        Assert.Same(anim, clips[0].onEnd!.Argument);
        Assert.Null(clips[1].onEnd);
        Assert.Null(anim.Require<animasi_uji>().first);
    }

    [Fact]
    public void A_clone_gets_its_own_plain_data_whose_references_into_the_clone_point_at_the_copies()
    {
        SceneContent scene = Build(Objects(Animated, """{ "id": "luar", "name": "luar" }"""));
        SceneObject anim = scene.Roots[0], luar = scene.Roots[1];
        klip_uji original = anim.Require<animasi_uji>().clips[0];
        // Not a scene field, but set here to show that a clone carries runtime state over as well.
        original.played = 4;

        SceneObject copy = Cloner.Clone(anim);
        List<klip_uji> clips = copy.Require<animasi_uji>().clips;
        SceneObject copiedArm = Child(copy, 0);

        Assert.NotSame(original, clips[0]);
        Assert.NotSame(original.keys, clips[0].keys);
        Assert.NotSame(original.keys[1], clips[0].keys[1]);
        Assert.NotSame(original.times, clips[0].times);
        Assert.Equal(new Vector3(1, 2, 3), clips[0].keys[1].value);
        Assert.Equal([0f, 0.5f, 1f], clips[0].times);
        Assert.Same(copiedArm, clips[0].target);
        // An object outside the cloned subtree has no copy, so the reference still points at the
        // original.
        Assert.Same(luar, clips[1].target);
        Assert.Same(copiedArm, clips[0].onEnd!.Target);
        Assert.Same(copy, clips[0].onEnd!.Argument);
        Assert.Equal(4, clips[0].played);

        // Changing the copy leaves the original alone.
        clips[0].keys.Clear();
        // The call runs on the copied arm with the copied root as argument. The copy keeps the
        // name "anim", hence "pilih(anim)", and the empty list on the original arm shows that the
        // call did not reach it.
        clips[0].onEnd!.Invoke();
        Assert.Equal(2, original.keys.Count);
        Assert.Equal(["pilih(anim)"], copiedArm.Require<menu_uji>().Calls);
        Assert.Empty(Child(anim, 0).Require<menu_uji>().Calls);
    }

    [Fact]
    public void Data_shared_inside_a_component_stays_shared_in_the_clone()
    {
        var holder = new animasi_uji();
        var clip = new klip_uji { name = "sama" };
        // One clip is reachable three ways. A clone made value by value would give three separate
        // copies, so the cloner has to remember what it has already copied.
        holder.clips = [clip, clip];
        holder.first = clip;
        var obj = new SceneObject("a");
        obj.AddComponent(holder);

        animasi_uji copy = Cloner.Clone(obj).Require<animasi_uji>();

        Assert.NotSame(clip, copy.first);
        Assert.Same(copy.first, copy.clips[0]);
        Assert.Same(copy.first, copy.clips[1]);
    }

    [Fact]
    public void Every_scene_field_of_the_engine_components_has_a_field_type()
    {
        foreach (string name in Registry.Names)
        {
            Assert.True(Registry.TryGet(name, out Type type));
            foreach (System.Reflection.FieldInfo f in ComponentFields.Of(type))
            {
                // The message names the component, field and type, because the loop stops at the
                // first field without a field type.
                Assert.True(Engine.Loading.FieldTypes.For(f.FieldType) is not null, $"{name}.{f.Name} ({f.FieldType.Name})");
            }
        }
    }
}
