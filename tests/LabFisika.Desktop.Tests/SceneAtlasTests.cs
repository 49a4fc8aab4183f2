/*
 * Checks how links between scenes are collected, how the object under the pointer resolves to a
 * linked scene, and which font atlases are dropped after a scene switch. The link tests build a
 * catalog first, because SceneLinks.Of takes it together with the root objects, then examine the
 * dictionary it returns. One catalog reads the content folder beside the built program, the other
 * is made in code. The atlas test passes plain values to FontCache.Unwanted, with no scene or
 * catalog.
 */
using LabFisika.App.Navigation;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop.Tests;

/// <summary>Font atlases are made for the scenes the one on screen leads to, and freed when no scene near needs them.</summary>
public sealed class SceneAtlasTests
{
    /// <summary>
    /// Each row's targets must be in ordinal order and free of repeats, as the test compares them
    /// with a sorted, distinct sequence. A scene may lead to itself, as "kuis_waktu" does.
    /// </summary>
    public static TheoryData<string, string[]> ShippedLinks => new()
    {
        { "loading", ["main"] },
        { "main", ["galeri_alat", "hukum_pascal", "jangka_sorong", "kredit", "kuis_waktu", "latihan_salin", "latihan_seret", "materi", "mikrometer", "pengaturan", "tentang"] },
        { "mikrometer", ["main"] },
        { "kuis_waktu", ["kuis_waktu", "main"] },
    };

    [Theory]
    [MemberData(nameof(ShippedLinks))]
    public void A_shipped_scene_leads_to_the_scenes_its_buttons_and_ways_back_name(string scene, string[] expected)
    {
        var catalog = new ContentCatalog(ContentFolder(), ComponentRegistry.Create(LabFisika.App.AppAssembly.Assembly));
        SceneContent content = catalog.Build(scene);

        Dictionary<SceneObject, string> links = SceneLinks.Of(content.Roots, catalog);

        Assert.Equal(expected, links.Values.Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_pointer_on_a_buttons_label_points_at_the_buttons_scene_and_elsewhere_at_none()
    {
        // "tidak_ada" is left out of this catalog, so the button naming it must yield no link.
        var catalog = new CodeSceneCatalog().Add("menu", () => []).Add("pelajaran", () => []);
        var button = new SceneObject("tombol");
        button.AddComponent(new BukaScene { Scene = "pelajaran" });
        var label = new SceneObject("tulisan");
        // The label is not passed to SceneLinks.Of as a root; only its parent transform ties it to
        // the button.
        label.Transform.SetParent(button.Transform);
        var broken = new SceneObject("rusak");
        broken.AddComponent(new BukaScene { Scene = "tidak_ada" });
        var title = new SceneObject("judul");

        Dictionary<SceneObject, string> links = SceneLinks.Of([button, broken, title], catalog);

        Assert.Equal("pelajaran", SceneLinks.From(label, links));
        Assert.Null(SceneLinks.From(broken, links));
        Assert.Null(SceneLinks.From(title, links));
        Assert.Null(SceneLinks.From(null, links));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void On_leaving_a_scene_an_atlas_is_freed_unless_a_near_scene_needs_it_or_the_new_scene_drew_with_it(bool wanted, bool drawnSinceSwitch, bool freed)
    {
        const long SwitchedAt = 100;
        // A stamp equal to the switch (100) counts as not drawn since; 101 counts as drawn and
        // keeps the atlas.
        var atlas = ((24, true), drawnSinceSwitch ? SwitchedAt + 1 : SwitchedAt);
        // The unwanted case keeps the same 24 with the other flag, so a match on the number alone
        // would fail the test.
        HashSet<(int, bool)> keep = wanted ? [(24, true)] : [(24, false)];

        List<(int, bool)> drop = FontCache.Unwanted([atlas], keep, SwitchedAt);

        Assert.Equal(freed, drop.Contains((24, true)));
    }

    private static string ContentFolder()
    {
        string dir = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        Assert.True(Directory.Exists(dir), $"no content beside the program at '{dir}'");
        return dir;
    }
}
