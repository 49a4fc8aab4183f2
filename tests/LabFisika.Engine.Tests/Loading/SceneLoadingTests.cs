/*
 * Checks the path from scene JSON to built objects, and the component names that JSON may use.
 * Most tests build a scene text through the Content helpers and then read the object tree, its
 * components and the references between them. One builds the same catalog twice to show that the
 * results share nothing, and one clicks a button to run the calls bound in its JSON. The last two
 * look at the registry and at the engine assembly by reflection, without a scene.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// "apel" refers to "slot" before that object appears, and "slot" lies inside the inactive
    /// "rak". The last child is empty, to show the defaults. Values are chosen so that two-number
    /// vectors and omitted fields occur too.
    /// </summary>
    private const string Lab = """
        // Comments and trailing commas are allowed.
        {
          "camera": { "size": 4, "background": "#102030", "position": [1, 2] },
          "objects": [
            { "id": "apel", "position": [-4, 1], "scale": [2, 3],
              "components": [
                { "type": "sprite", "shape": "RoundRect", "size": [1.5, 0.5], "color": "#e94f3780", "order": 3 },
                { "type": "drag_uji", "backspeed": 0.1, "count": -7, "precise": 0.1, "flag": true, "label": "Apel",
                  "newScale_drag": [1.2, 1.2], "tint": [0.5, 0.25, 1],
                  "home": { "ref": "slot" }, "target": [ { "ref": "slot" }, { "ref": "apel" } ],
                  "picture": { "ref": "slot" }, "area": { "ref": "slot", "component": "circle_collider_2d" },
                  "steps": [1, 2, 3], "enabled": false, },
              ] },
            { "name": "rak", "active": false, "children": [
              { "id": "slot", "name": "slot_massa", "position": [0, 1, 2],
                "components": [ { "type": "sprite" }, { "type": "box_collider_2d" }, { "type": "circle_collider_2d", "radius": 0.25 } ] },
              { /* no id, no name */ },
            ] },
          ],
        }
        """;

    [Fact]
    public void ValidSceneBuildsTheTreeAsWritten()
    {
        SceneContent scene = Build(Lab);

        Assert.Equal(4f, scene.Camera.OrthographicSize);
        Assert.Equal("#102030ff", scene.Camera.Background.ToHex());
        // Two numbers leave z at its default, which is -10 for the camera but 0 for an object.
        Assert.Equal(new Vector3(1, 2, -10), scene.Camera.Position);

        // An object without a name takes its id; one with neither is called "object".
        Assert.Equal(["apel", "rak"], scene.Roots.Select(r => r.Name));
        SceneObject apel = scene.Roots[0], rak = scene.Roots[1];
        Assert.Equal(new Vector3(-4, 1, 0), apel.Transform.LocalPosition);
        // A missing third number is 1 in a scale, where it is 0 in a position.
        Assert.Equal(new Vector3(2, 3, 1), apel.Transform.LocalScale);
        Assert.True(apel.ActiveSelf);
        Assert.False(rak.ActiveSelf);
        Assert.Equal(Vector3.One, rak.Transform.LocalScale);
        Assert.Equal(["slot_massa", "object"], ChildNames(rak));
        SceneObject slot = Child(rak, 0);
        Assert.Same(rak, slot.Parent);
        Assert.Equal(new Vector3(0, 1, 2), slot.Transform.LocalPosition);
        // Building alone does not attach the objects to a runtime.
        Assert.Null(apel.Runtime);

        Sprite sprite = apel.Require<Sprite>();
        Assert.Equal(ShapeKind.RoundRect, sprite.Shape);
        Assert.Equal(new Vector2(1.5f, 0.5f), sprite.Size);
        Assert.Equal("#e94f3780", sprite.Color.ToHex());
        Assert.Equal(3, sprite.Order);

        drag_uji drag = apel.Require<drag_uji>();
        Assert.Equal(0.1f, drag.backspeed);
        Assert.Equal(-7, drag.count);
        // The expected 0.1 is a double. A value narrowed to float on the way would come back as
        // about 0.1000000015 and not match.
        Assert.Equal(0.1, drag.precise);
        Assert.True(drag.flag);
        Assert.Equal("Apel", drag.label);
        // For a component's own vector field the missing number is 0, whatever the field is
        // called. A colour with three numbers gets alpha 1.
        Assert.Equal(new Vector3(1.2f, 1.2f, 0), drag.newScale_drag);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), drag.tint);
        Assert.Equal([1, 2, 3], drag.steps);
        Assert.False(drag.Enabled);

        // References, forward ones included, point at the built objects and their components.
        Assert.Same(slot, drag.home);
        Assert.Equal([slot, apel], drag.target);
        // The picture ref names no component, yet yields the sprite of "slot". The area ref names
        // one, which picks the circle from the two colliders there.
        Assert.Same(slot.Require<Sprite>(), drag.picture);
        Assert.Same(slot.Require<CircleCollider2D>(), drag.area);
        Assert.Equal(0.25f, slot.Require<CircleCollider2D>().Radius);
    }

    [Fact]
    public void EveryBuildMakesFreshObjects()
    {
        ContentCatalog catalog = Catalog(Lab);
        SceneContent first = catalog.Build("s");
        // If builds shared the list, the second one would come out empty here.
        first.Roots[0].Require<drag_uji>().target.Clear();

        SceneContent second = catalog.Build("s");

        Assert.NotSame(first.Roots[0], second.Roots[0]);
        Assert.NotSame(first.Camera, second.Camera);
        Assert.Equal(2, second.Roots[0].Require<drag_uji>().target.Count);
        // The references of the second build must lead into its own tree, not back into the first.
        Assert.Same(Child(second.Roots[1], 0), second.Roots[0].Require<drag_uji>().home);
    }

    [Fact]
    public void DesignerCallsAreBoundAndInvoke()
    {
        // The button stands before the menu it calls, so the targets are forward refs. The whole
        // number 2 and the fraction 0.5 both go to set_speed and must arrive as Single.
        SceneContent scene = Build(Objects(
            """
            { "id": "tombol", "components": [ { "type": "button", "onClick": [
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "set_active", "arg": 1 },
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "set_speed", "arg": 2 },
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "set_speed", "arg": 0.5 },
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "say", "arg": "halo" },
                { "call": { "ref": "menu" }, "component": "menu_uji", "method": "tekan" } ] } ] }
            """,
            """{ "id": "menu", "components": [ { "type": "menu_uji", "Trans": 3 } ] }"""));

        Button button = scene.Roots[0].Require<Button>();
        // Calling the handler directly needs no running scene.
        button.PointerClick(new LabFisika.Engine.Scenes.PointerEvent());

        menu_uji menu = scene.Roots[1].Require<menu_uji>();
        Assert.Equal(3, menu.Trans);
        // The calls run in the order of the JSON list, and "tekan" is invoked without an argument.
        Assert.Equal(["set_active(1)", "set_speed(2:Single)", "set_speed(0.5:Single)", "say(halo)", "tekan"], menu.Calls);
        // Target holds the scene object; the component is named separately in the JSON.
        Assert.All(button.OnClick, c => Assert.Same(scene.Roots[1], c.Target));
    }

    [Fact]
    public void RegistryNamesEngineTypesByTheirAttributeAndAppTypesByClassName()
    {
        ComponentRegistry r = Registry;

        Assert.True(r.TryGet("text", out Type text));
        Assert.Equal(typeof(TextLabel), text);
        Assert.True(r.TryGet("drag_uji", out Type drag));
        Assert.Equal(typeof(drag_uji), drag);
        Assert.True(r.TryGet("penanda", out Type marker));
        Assert.Equal(typeof(MarkerComponent), marker);
        // A name given by attribute replaces the class name, so the class name no longer finds the
        // type.
        Assert.False(r.TryGet("MarkerComponent", out _));
        Assert.False(r.TryGet("Sprite", out _));
        Assert.False(r.TryGet("abstrak_uji", out _));
        Assert.Equal("box_collider_2d", r.NameOf(typeof(BoxCollider2D)));
        Assert.Contains("circle_collider_2d", r.Names);
        Assert.Contains("button", r.Names);
    }

    [Fact]
    public void EveryConcreteEngineComponentCarriesItsSceneFileName()
    {
        // The attribute is looked up without inheritance, so a subclass of a named component needs
        // its own. The names are collected so that a failure lists the types concerned.
        string[] unnamed = [.. typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic)
            .Where(t => t.GetCustomAttributes(typeof(SceneComponentAttribute), false).Length == 0)
            .Select(t => t.Name)];

        Assert.Empty(unnamed);
    }
}
