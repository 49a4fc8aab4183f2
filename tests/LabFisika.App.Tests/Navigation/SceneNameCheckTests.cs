/*
 * Checks a tiny in-memory catalog with two scenes: main, whose one object gets the component text
 * of the test, and latihan_seret, which is empty. Menu puts that text into a fixed JSON frame,
 * Content makes the catalog, and the tests compare the diagnostics of CheckAll and CheckScene.
 * Line and path are asserted, so the layout of the frame matters.
 */
using LabFisika.Engine.Loading;

namespace LabFisika.App.Tests.Navigation;

/// <summary>The content check reads the scene names that switching components and bound calls write.</summary>
public class SceneNameCheckTests
{
    private static ContentCatalog Content(string menu) => ContentCatalog.FromMemory(
        new Dictionary<string, string> { ["main"] = menu, ["latihan_seret"] = """{ "objects": [] }""" },
        null,
        ComponentRegistry.Create(AppAssembly.Assembly));

    /// <summary>
    /// With two dollar signs only double braces insert a value, and single ones stay JSON. The
    /// component lands on the fifth line, so its text must stay on one line.
    /// </summary>
    private static string Menu(string component) => $$"""
        {
          "objects": [
            { "id": "tombol",
              "components": [
                {{component}}
              ] }
          ]
        }
        """;

    /// <summary>
    /// The names fail by a lost letter, a capital, a missing scene or swapped letters. The last
    /// path says components[1] because the test puts another component before the button.
    /// </summary>
    public static TheoryData<string, string> Unknown => new()
    {
        { """{ "type": "bukascene", "scene": "latihan_sret" }""", "$.objects[0].components[0].scene" },
        { """{ "type": "open_scene", "scene_name": "Latihan_seret" }""", "$.objects[0].components[0].scene_name" },
        { """{ "type": "esc_scene", "scene": "menu" }""", "$.objects[0].components[0].scene" },
        { """{ "type": "loading", "load": "mian", "jeda": 1 }""", "$.objects[0].components[0].load" },
        {
            """{ "type": "button", "onClick": [ { "call": { "ref": "tombol" }, "component": "open_scene", "method": "open_scene_baru", "arg": "kuis" } ] }""",
            "$.objects[0].components[1].onClick[0].arg"
        },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void A_scene_name_that_no_scene_has_is_a_problem_with_its_file_line_and_path(string component, string path)
    {
        string menu = Menu(component);
        ContentCatalog catalog = Content(component.Contains("\"call\"", StringComparison.Ordinal)
            ? menu.Replace("""{ "type": "button",""", """{ "type": "open_scene", "scene_name": "main" }, { "type": "button",""", StringComparison.Ordinal)
            : menu);

        foreach (IReadOnlyList<Diagnostic> problems in new[] { catalog.CheckAll(), catalog.CheckScene("main") })
        {
            Diagnostic d = Assert.Single(problems);
            Assert.Equal("scenes/main.json", d.File);
            Assert.Equal(5, d.Line);
            Assert.Equal(path, d.JsonPath);
            Assert.Contains("names the scene", d.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_misspelt_scene_name_is_told_the_scene_it_most_likely_means()
    {
        Diagnostic d = Assert.Single(Content(Menu("""{ "type": "bukascene", "scene": "latihan_sret" }""")).CheckAll());
        Assert.Contains("'latihan_sret'", d.Message, StringComparison.Ordinal);
        Assert.Contains("did you mean 'latihan_seret'?", d.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A scene may name itself, and the argument of open_url is not taken for a scene name.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "bukascene", "scene": "latihan_seret" }""")]
    [InlineData("""{ "type": "esc_scene", "scene": "main" }""")]
    [InlineData("""{ "type": "opening", "scene_name": "" }""")]
    [InlineData("""{ "type": "open_scene", "scene_name": "latihan_seret" }, { "type": "button", "onClick": [ { "call": { "ref": "tombol" }, "component": "open_scene", "method": "open_url", "arg": "https://contoh.id" } ] }""")]
    public void Names_of_scenes_that_exist_an_empty_name_and_other_strings_pass(string component) =>
        Assert.Empty(Content(Menu(component)).CheckAll());
}
