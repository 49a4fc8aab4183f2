/*
 * Checks how scene entries turn prefabs into objects, and how a loop between prefabs is reported.
 * The first test builds one scene from three entries over the shared Prefabs table and inspects
 * the resulting trees, so its assertions depend on the order of those entries. The second uses its
 * own two prefabs, which refer to each other, and compares what CheckScene returns with what Build
 * throws.
 */
using System.Numerics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class PrefabTests
{
    /// <summary>
    /// The home ref of "tombol" points to its own child "cap", and "panel" nests "tombol" under the
    /// new name "ok". The assertions on refs and override paths rest on both.
    /// </summary>
    private static readonly Dictionary<string, string> Prefabs = new()
    {
        ["tombol"] = """
            { "name": "tombol", "position": [9, 9],
              "components": [
                { "type": "sprite", "color": "#ffffff", "size": [2, 1] },
                { "type": "drag_uji", "home": { "ref": "cap" }, "label": "asli" } ],
              "children": [
                { "id": "cap", "name": "label", "components": [ { "type": "text", "text": "?" } ] },
                { "name": "ikon", "children": [ { "name": "titik", "components": [ { "type": "sprite" } ] } ] } ] }
            """,
        ["panel"] = """{ "name": "panel", "children": [ { "prefab": "tombol", "name": "ok" } ] }""",
    };

    [Fact]
    public void InstancesTakeTheEntrysOverridesAndKeepTheirOwnIds()
    {
        // Override keys are paths of object names below the instance root, then the component
        // type, then the property. "Text" and "text" both reach the same property. The added child
        // reuses the id "cap" from inside the prefab on purpose.
        SceneContent scene = Build(
            Objects(
                """
                { "prefab": "tombol", "id": "mulai", "name": "tombol_mulai", "position": [1, 2],
                  "components": [ { "type": "sprite", "color": "#ff0000" }, { "type": "box_collider_2d", "size": [2, 1] } ],
                  "overrides": { "label": { "text": { "Text": "Mulai" } }, "ikon/titik": { "sprite": { "size": [0.2, 0.2] } } },
                  "children": [ { "id": "cap", "name": "tambahan" } ] }
                """,
                """{ "prefab": "tombol", "active": false, "components": [ { "type": "drag_uji", "home": { "ref": "mulai" } } ] }""",
                """{ "prefab": "panel", "overrides": { "ok/label": { "text": { "text": "OK" } } } }"""),
            Prefabs);

        SceneObject mulai = scene.Roots[0], kedua = scene.Roots[1], panel = scene.Roots[2];

        Assert.Equal("tombol_mulai", mulai.Name);
        Assert.Equal(new Vector3(1, 2, 0), mulai.Transform.LocalPosition);
        // Children from the entry come after those of the prefab.
        Assert.Equal(["label", "ikon", "tambahan"], ChildNames(mulai));
        // The entry's sprite is merged into the prefab's: red comes from the entry, while the size
        // [2, 1] it leaves out stays. The collider, which the prefab lacks, is added.
        Assert.Single(mulai.Components, c => c is Sprite);
        Assert.Equal("#ff0000ff", mulai.Require<Sprite>().Color.ToHex());
        Assert.Equal(new Vector2(2, 1), mulai.Require<Sprite>().Size);
        Assert.Equal(new Vector2(2, 1), mulai.Require<BoxCollider2D>().Size);
        Assert.Equal("Mulai", Child(mulai, 0).Require<TextLabel>().Text);
        Assert.Equal(new Vector2(0.2f, 0.2f), Child(Child(mulai, 1), 0).Require<Sprite>().Size);

        // A prefab's own refs stay inside its instance; the scene's "cap" is another object.
        Assert.Same(Child(mulai, 0), mulai.Require<drag_uji>().home);
        Assert.Equal("asli", mulai.Require<drag_uji>().label);

        Assert.Equal("tombol", kedua.Name);
        Assert.False(kedua.ActiveSelf);
        // Without a position in the entry, the prefab's own [9, 9] holds.
        Assert.Equal(new Vector3(9, 9, 0), kedua.Transform.LocalPosition);
        Assert.Equal("?", Child(kedua, 0).Require<TextLabel>().Text);
        // A ref written in the entry is looked up among the scene's ids, unlike one written in the
        // prefab.
        Assert.Same(mulai, kedua.Require<drag_uji>().home);
        Assert.NotSame(Child(mulai, 0), Child(kedua, 0));

        // The path "ok/label" crosses from the panel into the nested prefab, using the name given
        // there.
        SceneObject ok = Child(panel, 0);
        Assert.Equal("ok", ok.Name);
        Assert.Equal("OK", Child(ok, 0).Require<TextLabel>().Text);
        Assert.Same(Child(ok, 0), ok.Require<drag_uji>().home);
    }

    [Fact]
    public void PrefabCycleIsReportedWhereItCloses()
    {
        var prefabs = new Dictionary<string, string>
        {
            ["lingkar_a"] = """{ "children": [ { "prefab": "lingkar_b" } ] }""",
            ["lingkar_b"] = "{ \"children\": [\n  { \"prefab\": \"lingkar_a\" } ] }",
        };
        ContentCatalog catalog = Catalog(Objects("""{ "prefab": "lingkar_a" }"""), prefabs);

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        Assert.Equal("prefabs/lingkar_b.json", d.File);
        Assert.Equal(2, d.Line);
        Assert.Equal("$.children[0].prefab", d.JsonPath);
        Assert.Contains("prefab cycle: lingkar_a → lingkar_b → lingkar_a", d.Message);
        Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
    }
}
