/*
 * Reads the engine's source files from disk and fails when a folder uses one that stands later in
 * Layers. Uses walks the files and asks Targets which folders each one reaches; Targets finds them
 * with regular expressions and checks qualified names against the types in the compiled engine
 * assembly. The other tests keep the rule itself in order: the list must match the folders on
 * disk, each exception must still be needed, and the scan must tell real references from
 * lookalikes.
 */
using System.Text.RegularExpressions;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Layering;

/// <summary>The engine's folders depend downward only: each may use the folders listed before it (docs/design.md, "Layering").</summary>
public partial class LayeringTests
{
    // Lowest first.
    private static readonly string[] Layers =
    [
        "Platform", "Prefs", "Text", "Basics", "Scenes", "Rendering", "Input", "Physics2D", "Audio", "UI", "Animation", "Loading",
    ];

    // Upward uses that stand, each with its reason: file (from the engine folder) and the folder it reaches.
    private static readonly HashSet<(string File, string Target)> Allowed =
    [
        // A copy copies each field through the converter the loader reads it with: one table says
        // which field types scene files hold (Loading/FieldTypes.cs). A kernel-side table would be a
        // second closed list to keep in step with it.
        ("Scenes/Cloner.cs", "Loading"),
    ];

    /// <summary>
    /// The index in Layers is the rank. Scenes is 4 and UI is 9, so a file in Scenes that uses UI
    /// is reported, while the reverse is fine. A name missing from the list gets -1, so the rule
    /// relies on the test below to see that each folder is listed.
    /// </summary>
    [Fact]
    public void Every_engine_folder_uses_only_the_folders_below_it()
    {
        List<string> broken = [];
        foreach ((string file, string from, string to) in Uses())
        {
            int a = Array.IndexOf(Layers, from);
            int b = Array.IndexOf(Layers, to);
            if (b > a && !Allowed.Contains((file, to)))
            {
                broken.Add($"{file} ({from}) uses {to}");
            }
        }

        Assert.True(broken.Count == 0, "upward uses:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void Every_engine_folder_has_a_place_in_the_layers()
    {
        // Both sides are sorted, so only the set of names is compared. The bin and obj folders
        // hold build output and have no layer.
        string[] folders = [.. Directory.GetDirectories(EngineRoot()).Select(Path.GetFileName).Where(n => n is not ("bin" or "obj")).Order()!];
        Assert.Equal(Layers.Order(), folders);
    }

    [Fact]
    public void An_allowed_upward_use_that_is_gone_is_struck_from_the_list()
    {
        // Compares file and target pairs, so an exception also goes stale when its file is renamed
        // or moved.
        HashSet<(string, string)> seen = [.. Uses().Select(u => (u.File, u.To))];
        string[] stale = [.. Allowed.Where(a => !seen.Contains(a)).Select(a => $"{a.File} -> {a.Target}")];
        Assert.True(stale.Length == 0, "no longer used: " + string.Join(", ", stale));
    }

    /// <summary>
    /// The expected text is the folder names, sorted and joined by commas. In the last case Text
    /// and Input look like folders, but what follows the dot is not a type in them, so nothing is
    /// found.
    /// </summary>
    [Theory]
    [InlineData("using LabFisika.Engine.UI;", "UI")]
    [InlineData("using static LabFisika.Engine.Audio.ClipSynth;", "Audio")]
    [InlineData("using Lens = LabFisika.Engine.Rendering.Magnifier;", "Rendering")]
    [InlineData("var x = new LabFisika.Engine.Loading.ComponentRegistry();", "Loading")]
    [InlineData("[Loading.SceneBuilder] UI.Button b;", "Loading,UI")]
    [InlineData("if (Text.Length == 0 && Input.PointerPosition.X > 0) Routines.Step(1);", "")]
    public void The_scan_sees_usings_aliases_and_qualified_names_but_not_members_called_like_a_folder(string line, string expected)
    {
        Assert.Equal(expected, string.Join(",", Targets(line).Order()));
    }

    private static IEnumerable<(string File, string From, string To)> Uses()
    {
        string root = EngineRoot();
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make the path match the entries in Allowed on Windows too. The first
            // segment is the folder, and files directly in the root have none and are skipped.
            string file = Path.GetRelativePath(root, path).Replace('\\', '/');
            string from = file.Split('/')[0];
            if (from is "bin" or "obj" || !file.Contains('/'))
            {
                continue;
            }

            foreach (string to in Targets(File.ReadAllText(path)).Where(t => t != from))
            {
                yield return (file, from, to);
            }
        }
    }

    /// <summary>The engine folders a piece of source reaches: through using lines, or a qualified name of one of its types.</summary>
    private static HashSet<string> Targets(string source)
    {
        HashSet<string> found = [];
        // Comments go first, so a folder that is only mentioned in one does not count as used.
        string code = Comment().Replace(source, "");
        foreach (Match m in UsingLine().Matches(code))
        {
            found.Add(m.Groups[1].Value);
        }

        foreach (Match m in Qualified().Matches(code))
        {
            string folder = m.Groups[1].Value;
            // A property may be called like a folder, so a dotted name counts only when the part
            // after the dot is a type in that folder. Using lines need no such check, since they
            // carry the full namespace.
            if (Layers.Contains(folder) && TypesOf(folder).Contains(m.Groups[2].Value))
            {
                found.Add(folder);
            }
        }

        return found;
    }

    /// <summary>
    /// Turns reflection names into the way source writes them: the arity mark of a generic type is
    /// cut, so Pool`1 becomes Pool, and an attribute is listed both with and without its suffix.
    /// </summary>
    private static HashSet<string> TypesOf(string folder) =>
        [.. typeof(SceneObject).Assembly.GetTypes()
            .Where(t => t.Namespace == $"LabFisika.Engine.{folder}")
            .Select(t => t.Name.Split('`')[0])
            .SelectMany(n => n.EndsWith("Attribute", StringComparison.Ordinal) ? [n, n[..^"Attribute".Length]] : new[] { n })];

    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds src/LabFisika.Engine, so the
    /// depth of the build output does not matter.
    /// </summary>
    private static string EngineRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string engine = Path.Combine(d.FullName, "src", "LabFisika.Engine");
            if (Directory.Exists(engine))
            {
                return engine;
            }
        }

        throw new DirectoryNotFoundException("src/LabFisika.Engine not found above the test's folder");
    }

    /// <summary>
    /// Singleline lets the dot match line breaks, which a block comment may contain. The lazy match
    /// stops at the first closing mark, so code between two comments is kept.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>
    /// Multiline makes the anchor match at each line start. The optional parts cover global, static
    /// and alias forms, and the group holds the folder.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?LabFisika\.Engine\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>
    /// The lookbehind keeps a match from starting inside a longer name, so in a.Text.Foo the middle
    /// part is not taken for a folder. The namespace prefix is optional because code inside the
    /// engine can leave it out.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?:LabFisika\.Engine\.)?(\w+)\.([A-Z]\w*)")]
    private static partial Regex Qualified();
}
