using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class DiagnosticTests
{
    /// <summary>
    /// The prefabs available to the scenes here. The set holds just 'tombol', which is close enough
    /// to 'tombl' to be suggested for it, and whose one child is 'label', so the override path
    /// 'tidak/ada' finds nothing.
    /// </summary>
    private static readonly Dictionary<string, string> Prefabs = new()
    {
        ["tombol"] = """{ "name": "tombol", "children": [ { "name": "label", "components": [ { "type": "text" } ] } ] }""",
    };

    private const string Menu = """{ "id": "m", "components": [ { "type": "menu_uji" } ] }""";

    // Objects' first line is line 2 of the scene (see Content.Objects).
    public static TheoryData<string, string[], int, string, string?> BrokenScenes => new()
    {
        {
            "unknown component", [@"{ ""components"": [ { ""type"": ""sprit"" } ] }"],
            2, "unknown component type 'sprit' (did you mean 'sprite'?)", "$.objects[0].components[0].type"
        },
        {
            "class name used twice", [@"{ ""components"": [ { ""type"": ""kembar_uji"" } ] }"],
            2, "component type 'kembar_uji' is ambiguous", "$.objects[0].components[0].type"
        },
        {
            "unknown field", [@"{ ""components"": [ { ""type"": ""drag_uji"", ""bakspeed"": 1 } ] }"],
            2, "unknown field 'bakspeed' for drag_uji (did you mean 'backspeed'?)", "$.objects[0].components[0].bakspeed"
        },
        {
            "string for a float", ["{}", @"{ ""components"": [ { ""type"": ""drag_uji"", ""backspeed"": ""cepat"" } ] }"],
            3, "expected a number for float field 'backspeed'", "$.objects[1].components[0].backspeed"
        },
        {
            "fraction for an int", [@"{ ""components"": [ { ""type"": ""drag_uji"", ""count"": 1.5 } ] }"],
            2, "expected a whole number for int field 'count'", null
        },
        {
            "list element of the wrong kind", [@"{ ""components"": [ { ""type"": ""drag_uji"", ""steps"": [1, true] } ] }"],
            2, "expected a whole number for int field 'steps', found true", "$.objects[0].components[0].steps[1]"
        },
        {
            "unknown enum value", [@"{ ""components"": [ { ""type"": ""sprite"", ""shape"": ""triangle"" } ] }"],
            2, "unknown value 'triangle' for ShapeKind field 'shape'", null
        },
        {
            "short vector", [@"{ ""components"": [ { ""type"": ""sprite"", ""size"": [1] } ] }"],
            2, "expected [x, y] for Vector2 field 'size'", null
        },
        {
            "bad colour", [@"{ ""components"": [ { ""type"": ""sprite"", ""color"": ""#12345"" } ] }"],
            2, "'#12345' is not a colour", null
        },
        {
            "dangling reference", [@"{ ""id"": ""slot"" }", @"{ ""components"": [ { ""type"": ""drag_uji"", ""home"": { ""ref"": ""sloot"" } } ] }"],
            3, "no object with id 'sloot' in this scene (did you mean 'slot'?)", "$.objects[1].components[0].home"
        },
        {
            "duplicate id", [@"{ ""id"": ""a"" }", @"{ ""id"": ""a"" }"],
            3, "duplicate id 'a' (first given on line 2)", "$.objects[1].id"
        },
        {
            "reference to an object without the component", [@"{ ""components"": [ { ""type"": ""drag_uji"", ""picture"": { ""ref"": ""b"" } } ] }", @"{ ""id"": ""b"" }"],
            2, "object 'b' has no sprite component", "$.objects[0].components[0].picture"
        },
        {
            "unknown object key", ["{}", "{}", @"{ ""nama"": ""x"" }"],
            4, "unknown key 'nama' in object (did you mean 'name'?)", "$.objects[2].nama"
        },
        {
            "malformed JSON", [@"{ ""name"": ""a"" }" + "\n" + @"{ ""name"": ""b"" }"],
            3, "malformed JSON", null
        },
        {
            "unknown prefab", [@"{ ""prefab"": ""tombl"" }"],
            2, "unknown prefab 'tombl' (did you mean 'tombol'?)", "$.objects[0].prefab"
        },
        {
            "override of a missing prefab child", [@"{ ""prefab"": ""tombol"", ""overrides"": { ""tidak/ada"": { ""text"": { ""text"": ""x"" } } } }"],
            2, "prefab 'tombol' has no object at 'tidak/ada'", "$.objects[0].overrides['tidak/ada']"
        },
        {
            "call to an unknown method", [Menu, @"{ ""components"": [ { ""type"": ""button"", ""onClick"": [ { ""call"": { ""ref"": ""m"" }, ""component"": ""menu_uji"", ""method"": ""terbang"" } ] } ] }"],
            3, "menu_uji has no method 'terbang'", "$.objects[1].components[0].onClick[0].method"
        },
        {
            "call with the wrong argument type", [Menu, @"{ ""components"": [ { ""type"": ""button"", ""onClick"": [ { ""call"": { ""ref"": ""m"" }, ""component"": ""menu_uji"", ""method"": ""set_active"", ""arg"": ""satu"" } ] } ] }"],
            3, "method 'set_active' of menu_uji takes (int), but the call's argument is a string", "$.objects[1].components[0].onClick[0].arg"
        },
        {
            "call to an unknown component", [Menu, @"{ ""components"": [ { ""type"": ""button"", ""onClick"": [ { ""call"": { ""ref"": ""m"" }, ""component"": ""menu"", ""method"": ""tekan"" } ] } ] }"],
            3, "unknown component type 'menu'", "$.objects[1].components[0].onClick[0].component"
        },
        {
            "call target without the component", [@"{ ""id"": ""m"" }", @"{ ""components"": [ { ""type"": ""button"", ""onClick"": [ { ""call"": { ""ref"": ""m"" }, ""component"": ""menu_uji"", ""method"": ""tekan"" } ] } ] }"],
            3, "object 'm' has no menu_uji component (needed by call 'tekan')", "$.objects[1].components[0].onClick[0].call"
        },
        {
            "runtime state named as a field", [@"{ ""components"": [ { ""type"": ""drag_uji"", ""carried"": true } ] }"],
            2, "field 'carried' of drag_uji is runtime state, which scene files cannot set", "$.objects[0].components[0].carried"
        },
        {
            "a property setter named as a method", [Menu, Click(@"""method"": ""set_Level"", ""arg"": 3")],
            3, "'set_Level' of menu_uji is a property accessor or operator, which scene files cannot call", "$.objects[1].components[0].onClick[0].arg"
        },
        {
            "an unmarked public method", [Menu, Click(@"""method"": ""rahasia""")],
            3, "method 'rahasia' of menu_uji is not open to scene files (it is not marked [SceneCall])", "$.objects[1].components[0].onClick[0].method"
        },
        {
            "a misspelt method", [Menu, Click(@"""method"": ""tekn""")],
            3, "menu_uji has no method 'tekn' (did you mean 'tekan'?)", null
        },
        {
            "the event value in a hook that has none", [Checker, Hook("onStart", @"""method"": ""ketik"", ""arg"": ""$value""")],
            3, "\"$value\" is the value of the event that fires the call, but 'onStart' passes none", "$.objects[1].components[0].onStart[0].arg"
        },
        {
            "the event value of the wrong type for the method", [Checker, Hook("onValue", @"""method"": ""ketik"", ""arg"": ""$value""")],
            3, "method 'ketik' of cek_uji takes (string), but the call's argument is the event's value, a float", null
        },
        {
            "a misspelt event value", [Checker, Hook("onText", @"""method"": ""ketik"", ""arg"": ""$velue""")],
            3, "unknown argument '$velue'", null
        },
        {
            "an object where the method takes a component", [Checker, Hook("onStart", @"""method"": ""cek_nilai"", ""arg"": { ""ref"": ""c"" }")],
            3, "method 'cek_nilai' of cek_uji takes (jawaban_uji), but the call's argument is an object", null
        },
        {
            "a component argument the object lacks", [Checker, Hook("onStart", @"""method"": ""cek_nilai"", ""arg"": { ""ref"": ""c"", ""component"": ""jawaban_uji"" }")],
            3, "object 'c' has no jawaban_uji component (needed by the argument of call 'cek_nilai')", "$.objects[1].components[0].onStart[0].arg"
        },
        {
            "an unknown field of plain data", [@"{ ""components"": [ { ""type"": ""animasi_uji"", ""clips"": [ { ""keys"": [ { ""tme"": 1 } ] } ] } ] }"],
            2, "unknown field 'tme' for kunci_uji (did you mean 'time'?)", "$.objects[0].components[0].clips[0].keys[0].tme"
        },
        {
            "runtime state of plain data", [@"{ ""components"": [ { ""type"": ""animasi_uji"", ""first"": { ""played"": 2 } } ] }"],
            2, "field 'played' of klip_uji is runtime state", "$.objects[0].components[0].first.played"
        },
        {
            "a value of the wrong kind inside plain data", [@"{ ""components"": [ { ""type"": ""animasi_uji"", ""clips"": [ { ""times"": [0, ""satu""] } ] } ] }"],
            2, "expected a number for float field 'times', found the string \"satu\"", "$.objects[0].components[0].clips[0].times[1]"
        },
    };

    /// <summary>
    /// Plays the part of Menu for hooks of pemicu_uji, with id 'c'. It carries cek_uji but no
    /// jawaban_uji, and the case about a component argument the object lacks relies on that.
    /// </summary>
    private const string Checker = """{ "id": "c", "components": [ { "type": "cek_uji" } ] }""";

    /// <summary>
    /// Passes "button" explicitly because Hook picks the target of the call from the type; with the
    /// default type the call would go to 'c', which a scene listing Menu does not contain.
    /// </summary>
    private static string Click(string rest) => Hook("onClick", rest, "button");

    /// <summary>
    /// Builds one object on a single line, so that it adds one line to the scene. Type 'button'
    /// aims the call at 'm' and menu_uji, and another type aims it at 'c' and cek_uji, so the case
    /// must list Menu or Checker to match. Doubled braces stand for one brace and doubled quotes
    /// for one quote. The rest argument is pasted in as raw JSON members, so it must bring its own
    /// quotes and commas, as in "method": "ketik", "arg": "$value".
    /// </summary>
    private static string Hook(string hook, string rest, string type = "pemicu_uji") =>
        $@"{{ ""components"": [ {{ ""type"": ""{type}"", ""{hook}"": [ {{ ""call"": {{ ""ref"": ""{(type == "button" ? "m" : "c")}"" }}, ""component"": ""{(type == "button" ? "menu_uji" : "cek_uji")}"", {rest} }} ] }} ] }}";

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenSceneIsReportedAtTheValue(string problem, string[] objects, int line, string message, string? path)
    {
        ContentCatalog catalog = Catalog(Objects(objects), Prefabs);

        // Single also rules out follow-on reports: a component of unknown type, for instance, must
        // not bring a second diagnostic for the same fault.
        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        // Only a part of the message is required, so a row may leave out its tail. The label and
        // the whole diagnostic are printed on failure, since the row alone would not show what was
        // reported.
        Assert.True(d.Message.Contains(message, StringComparison.Ordinal), $"{problem}: {d}");
        Assert.Equal("scenes/s.json", d.File);
        Assert.Equal(line, d.Line);
        if (path is not null)
        {
            Assert.Equal(path, d.JsonPath);
        }

        // Building must refuse the scene rather than return a partial one, and its exception must
        // carry the full text of the diagnostic found by the check.
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
        Assert.Contains(d.ToString(), ex.Message);
    }

    /// <summary>
    /// One fault must not hide the next: checking goes on after each, and the exception from Build
    /// lists them together.
    /// </summary>
    [Fact]
    public void EveryProblemInAFileIsReported()
    {
        const string Scene = """
            {
              "kamera": {},
              "objects": [
                { "name": "a", "components": [
                  { "type": "sprite", "size": "besar" },
                  { "type": "tak_ada" },
                  { "type": "drag_uji", "home": { "ref": "hilang" }, "count": 2.5 } ] },
                { "prefab": "tidak_ada", "components": [ { "type": "sprite", "warna": "#fff" } ] }
              ]
            }
            """;
        ContentCatalog catalog = Catalog(Scene, Prefabs);

        IReadOnlyList<Diagnostic> all = catalog.CheckScene("s");

        // Sorting leaves the order of reporting open. The repeated 7 and 8 show that two faults on
        // one line stay separate diagnostics.
        Assert.Equal([2, 5, 6, 7, 7, 8, 8], all.Select(d => d.Line).Order());
        Assert.Contains(all, d => d.Message.StartsWith("unknown key 'kamera' in scene file", StringComparison.Ordinal));
        // The components written on the instance are checked even though its prefab does not
        // exist, so the missing prefab does not mask this fault.
        Assert.Contains(all, d => d.JsonPath == "$.objects[1].components[0].warna");
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
        Assert.All(all, d => Assert.Contains(d.ToString(), ex.Message));
    }

    [Fact]
    public void DiagnosticReadsAsFileLineMessageAndPath()
    {
        // The values need not belong to real content, because the text is put together from these
        // four parts alone.
        var d = new Diagnostic("scenes/main.json", 12, "$.objects[0].name", "unknown key 'nama' in object");

        Assert.Equal("scenes/main.json:12: unknown key 'nama' in object (at $.objects[0].name)", d.ToString());
    }
}
