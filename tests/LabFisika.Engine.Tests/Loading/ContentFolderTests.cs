/*
 * Writes a small content folder to disk and checks how ContentCatalog lists, builds and checks
 * what is in it. The constructor lays out sound and faulty files, and single tests then delete or
 * replace some of them. xUnit makes a new instance for each test case, so each case starts from a
 * fresh folder, which Dispose removes afterwards.
 */
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Loading;

public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("labfisika-content-").FullName;

    /// <summary>
    /// The scene dua uses the faulty prefab rusak twice, and no scene uses tak_dipakai. The text
    /// file, the nested scene and rahasia.json exist so that tests can show they are not listed as
    /// scenes.
    /// </summary>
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

    /// <summary>
    /// The first two names lead to files that do exist, so they are refused because they are not in
    /// the list, not because nothing is there.
    /// </summary>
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
        // The first build has read both the scene and its prefab. With the files gone, the second
        // must work from what was kept, and still make new objects, since a scene in play changes
        // its own.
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
        // Creates missing parent folders as well, and does nothing when the folder is already
        // there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a file over the size limit")]
    public void A_scene_that_is_not_an_ordinary_file_or_too_large_is_refused_with_a_message(string what)
    {
        if (!OperatingSystem.IsLinux() && what != "a file over the size limit")
        {
            // Named pipes and /dev/zero are told apart on Linux only.
            return;
        }

        string path = Path.Combine(_root, "scenes/main.json");
        // The path has to be free first, because mkfifo and the creation of a link both fail on an
        // existing file.
        File.Delete(path);
        string expected;
        switch (what)
        {
            case "a named pipe":
                // Waits until the pipe exists before the catalog looks at the path. Opening a pipe
                // for reading can block until something writes to it, so it has to be recognised
                // before it is read.
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                expected = "it is a named pipe, not an ordinary file";
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                expected = "it is a device, not an ordinary file";
                break;
            default:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    // Sets the length to one byte over the limit without writing that much
                    // content.
                    f.SetLength(OrdinaryFile.MaxBytes + 1L);
                }

                expected = $"a content file may be at most {OrdinaryFile.MaxBytes >> 20} MiB";
                break;
        }

        var catalog = new ContentCatalog(_root, Content.Registry);

        // The same cause must show up both ways: as a single diagnostic from the check, and as an
        // exception from the build.
        Diagnostic d = Assert.Single(catalog.CheckScene("main"));
        Assert.Equal("scenes/main.json", d.File);
        Assert.Contains(expected, d.Message, StringComparison.Ordinal);
        SceneLoadException e = Assert.Throws<SceneLoadException>(() => catalog.Build("main"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_just_under_the_size_limit_is_read_like_any_other()
    {
        // The JSON is 17 characters and the padding is 64 short of the limit, so the file ends 47
        // bytes below it. Trailing spaces are valid JSON, so only the size is put to the test.
        File.WriteAllText(Path.Combine(_root, "scenes/main.json"), """{ "objects": [] }""" + new string(' ', OrdinaryFile.MaxBytes - 64));

        var catalog = new ContentCatalog(_root, Content.Registry);

        Assert.Empty(catalog.CheckScene("main"));
    }
}
