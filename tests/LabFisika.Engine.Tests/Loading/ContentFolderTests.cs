using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Loading;

public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("labfisika-content-").FullName;

    public ContentFolderTests()
    {
        Write("scenes/main.json", """{ "objects": [ { "prefab": "tombol" } ] }""");
        Write("scenes/dua.json", """{ "objects": [ { "prefab": "rusak" }, { "prefab": "rusak" } ] }""");
        Write("scenes/sub/dalam.json", """{ "objects": [] }""");
        Write("scenes/catatan.txt", "bukan adegan");
        Write("rahasia.json", """{ "objects": [] }""");
        Write("prefabs/tombol.json", """{ "name": "tombol" }""");
        Write("prefabs/rusak.json", "{\n  \"name\": \"rusak\",\n  \"warna\": 1 }");
        Write("prefabs/tak_dipakai.json", "{ \"components\": [ { \"type\": \"nope\" } ] }");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("../rahasia")]
    [InlineData("sub/dalam")]
    [InlineData("main.json")]
    [InlineData("/main")]
    [InlineData("")]
    public void OnlyListedNamesAreScenes(string name)
    {
        var catalog = new ContentCatalog(_root, Content.Registry);

        Assert.Equal(["dua", "main"], catalog.Names);
        Assert.False(catalog.Contains(name));
        Assert.Throws<SceneLoadException>(() => catalog.Build(name));
    }

    [Fact]
    public void ParsedFilesAreKeptSoARebuildNeedsNoDisk()
    {
        var catalog = new ContentCatalog(_root, Content.Registry);
        SceneObject first = Assert.Single(catalog.Build("main").Roots);
        File.Delete(Path.Combine(_root, "scenes/main.json"));
        File.Delete(Path.Combine(_root, "prefabs/tombol.json"));

        SceneObject again = Assert.Single(catalog.Build("main").Roots);

        Assert.Equal("tombol", again.Name);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void CheckAllCoversUnusedPrefabsAndReportsEachProblemOnce()
    {
        IReadOnlyList<Diagnostic> all = ContentCatalog.Check(_root, Content.Registry);

        Assert.Equal(
            [
                "prefabs/rusak.json:3: unknown key 'warna' in object (at $.warna)",
                "prefabs/tak_dipakai.json:1: unknown component type 'nope' (at $.components[0].type)",
            ],
            all.Select(d => d.ToString()));
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
