/*
 * Feeds the loader content that is short to generate but very deep or large once expanded, and
 * checks that it stops at the bounds in LoadLimits with a brief diagnostic. Typically a helper
 * generates JSON, an in-memory catalog takes it, CheckScene must report the expected problem, and
 * in several tests Build must then refuse the same content. Other tests stay within a limit to
 * show that it does not apply too early, and one clones a very deep object tree made directly in
 * code.
 */
using System.Text;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;
using static LabFisika.Engine.Tests.Loading.Content;

namespace LabFisika.Engine.Tests.Loading;

public sealed class LoadLimitTests
{
    /// <summary>Prefabs p0 … p(n-1), each holding <paramref name="copies"/> instances of the next.</summary>
    private static Dictionary<string, string> Chain(int n, int copies = 1)
    {
        var prefabs = new Dictionary<string, string>();
        for (int i = 0; i < n; i++)
        {
            // The last prefab gets an empty child list, which ends the chain. Chain(3, 2) gives p0
            // with two p1, each p1 with two p2, and p2 with none: 1 + 2 + 4 = 7 objects once
            // expanded.
            string children = i + 1 < n ? string.Join(", ", Enumerable.Repeat($"{{ \"prefab\": \"p{i + 1}\" }}", copies)) : "";
            prefabs[$"p{i}"] = $"{{ \"name\": \"n{i}\", \"children\": [ {children} ] }}";
        }

        return prefabs;
    }

    [Fact]
    public void A_prefab_chain_thousands_deep_is_cut_at_the_nesting_limit_naming_the_chain()
    {
        ContentCatalog catalog = Catalog(Objects("""{ "prefab": "p0" }"""), Chain(6000));

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        // Counting starts with p0 as the first level, so p(limit - 1) is the last one allowed and
        // its child, p(limit), is refused. The diagnostic belongs to the file that holds the
        // refused reference, not to the scene, and the chain in the message counts limit + 1
        // prefabs because it includes the refused one.
        Assert.Equal($"prefabs/p{LoadLimits.PrefabDepth - 1}.json", d.File);
        Assert.Equal("$.children[0].prefab", d.JsonPath);
        Assert.Equal($"prefabs nested more than {LoadLimits.PrefabDepth} deep (inside prefab p0 → p1 → p2 → … → p{LoadLimits.PrefabDepth - 1} → p{LoadLimits.PrefabDepth}, {LoadLimits.PrefabDepth + 1} prefabs)", d.Message);
        Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
    }

    [Fact]
    public void Checking_all_content_with_a_long_prefab_chain_reports_each_prefab_cut_short()
    {
        ContentCatalog catalog = Catalog(Objects("""{ "prefab": "p0" }"""), Chain(1000));

        IReadOnlyList<Diagnostic> all = catalog.CheckAll();

        // Every prefab from which the chain runs deeper than the limit, and the scene.
        Assert.All(all, d => Assert.StartsWith($"prefabs nested more than {LoadLimits.PrefabDepth} deep", d.Message, StringComparison.Ordinal));
        // A prefab checked by itself does not count as a level: p(i) has 999 - i prefabs below it,
        // which is too many while i < 999 - limit. That makes 999 - limit prefabs, and the scene,
        // with all 1000 below it, adds one more.
        Assert.Equal(1000 - LoadLimits.PrefabDepth, all.Count);
    }

    [Fact]
    public void Prefabs_that_double_at_each_level_stop_at_the_object_limit()
    {
        // Only 24 levels, but each doubles the last: full expansion would give 2^24 - 1 =
        // 16,777,215 objects from 24 tiny files. The object count therefore has to stop the work
        // while it is under way, not after it.
        ContentCatalog catalog = Catalog(Objects("""{ "prefab": "p0" }"""), Chain(24, copies: 2));

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        Assert.StartsWith($"more than {LoadLimits.Objects} objects in one scene or prefab (inside prefab p0 → p1 → p2 → … → ", d.Message, StringComparison.Ordinal);
        // Just the start of the file name is checked, since the prefab in which the count runs out
        // depends on the value of the limit and on the order of expansion.
        Assert.StartsWith("prefabs/p", d.File, StringComparison.Ordinal);
        Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
    }

    [Fact]
    public void Objects_one_below_the_object_limit_still_load()
    {
        // Together with the parent that holds them, these children bring the scene to exactly
        // LoadLimits.Objects objects, the largest number that is not "more than" the limit.
        string children = string.Join(", ", Enumerable.Repeat("{}", LoadLimits.Objects - 1));

        SceneContent scene = Build(Objects($$"""{ "children": [ {{children}} ] }"""));

        Assert.Equal(LoadLimits.Objects - 1, scene.Roots[0].Transform.ChildCount);
    }

    /// <summary>
    /// The first case puts 10,000 levels in one file and meets the JSON depth limit. The second
    /// puts 20 in the scene and 20 in each of four prefabs: each file is shallow by itself, but the
    /// depths add up to about 100 and pass the object depth limit inside q3.
    /// </summary>
    [Theory]
    [InlineData(10_000, 0)]
    [InlineData(20, 4)]
    public void Objects_nested_past_the_depth_limit_get_one_short_diagnostic(int levelsPerFile, int prefabs)
    {
        // Each file nests objects levelsPerFile deep; the innermost uses the next prefab.
        static string Nest(int levels, string inner) =>
            string.Concat(Enumerable.Repeat("{ \"children\": [ ", levels)) + inner + string.Concat(Enumerable.Repeat(" ] }", levels));

        var files = new Dictionary<string, string>();
        for (int i = 0; i < prefabs; i++)
        {
            // The last prefab ends in a plain object, so the chain of files is finite and not a
            // cycle.
            files[$"q{i}"] = Nest(levelsPerFile, i + 1 < prefabs ? $"{{ \"prefab\": \"q{i + 1}\" }}" : "{}");
        }

        ContentCatalog catalog = Catalog(Objects(Nest(levelsPerFile, prefabs > 0 ? """{ "prefab": "q0" }""" : "{}")), files);

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        // A full path would repeat ".children[0]", 12 characters, for each level, so this bound
        // fails if the path is not shortened.
        Assert.True(d.ToString().Length < 200, d.ToString());
        if (prefabs == 0)
        {
            Assert.Equal($"nested too deep (more than {LoadLimits.JsonDepth} levels)", d.Message);
            Assert.Equal("scenes/s.json", d.File);
            Assert.EndsWith("…", d.JsonPath, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal($"objects nested more than {LoadLimits.ObjectDepth} deep (inside prefab q0 → q1 → q2 → q3)", d.Message);
            Assert.Equal("prefabs/q3.json", d.File);
        }
    }

    [Fact]
    public void Json_nested_deeper_than_the_reader_allows_names_the_line_and_a_short_path()
    {
        var json = new StringBuilder("{ \"objects\": [ { \"components\": [ { \"type\": \"drag_uji\",\n \"steps\": ");
        json.Append('[', 50_000).Append(']', 50_000).Append(" } ] } ] }");

        Diagnostic d = Assert.Single(Catalog(json.ToString()).CheckScene("s"));

        Assert.Equal(2, d.Line);
        Assert.Equal("$.objects[0].components[0].steps[0]…", d.JsonPath);
        Assert.Equal($"scenes/s.json:2: nested too deep (more than {LoadLimits.JsonDepth} levels) (at $.objects[0].components[0].steps[0]…)", d.ToString());
    }

    [Fact]
    public void A_tree_ten_thousand_deep_clones_without_recursion()
    {
        var root = new SceneObject("0");
        SceneObject leaf = root;
        for (int i = 1; i < 10_000; i++)
        {
            var child = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            child.Transform.SetParent(leaf.Transform, keepWorld: false);
            leaf = child;
        }

        // The reference runs from the deepest object back to the root, so the clone must turn it
        // into a reference to the copied root across the whole tree.
        leaf.AddComponent(new drag_uji { home = root, backspeed = 0.5f });

        SceneObject copy = Cloner.Clone(root);

        SceneObject copiedLeaf = copy;
        int depth = 1;
        // A loop rather than recursion, so the check itself does not need 10,000 stack frames.
        // Depth starts at 1 for the root, which makes the leaf named "9999" number 10,000.
        while (copiedLeaf.Transform.ChildCount > 0)
        {
            copiedLeaf = Child(copiedLeaf, 0);
            depth++;
        }

        Assert.Equal(10_000, depth);
        Assert.Equal("9999", copiedLeaf.Name);
        Assert.Same(copy, copiedLeaf.Require<drag_uji>().home);
        Assert.Equal(0.5f, copiedLeaf.Require<drag_uji>().backspeed);
    }

    /// <summary>
    /// Covers a count above its range, a count below zero, and a first value close to int.MaxValue
    /// (2,147,483,647). The upper bound is checked as text at the end of the message; the lower one
    /// is left unchecked.
    /// </summary>
    [Theory]
    [InlineData("count", 2_000_000_000, "20000")]
    [InlineData("count", -1, "20000")]
    [InlineData("first", 2_147_483_000, "1000000")]
    public void A_tick_scale_that_asks_for_too_many_ticks_is_refused_naming_the_field(string field, long value, string max)
    {
        ContentCatalog catalog = Catalog(Objects($$"""{ "components": [ { "type": "tick_scale", "{{field}}": {{value}}, "spacing": 0, "labelEvery": 1 } ] }"""));

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        Assert.Equal($"$.objects[0].components[0].{field}", d.JsonPath);
        Assert.Contains($"field '{field}' of tick_scale is {value}; it must be from", d.Message, StringComparison.Ordinal);
        Assert.EndsWith($"to {max}", d.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_prefab_with_a_long_list_used_many_times_stops_at_the_value_limit()
    {
        // 2,000 triggers in 600 instances: few objects and small files, but 1.2 million values.
        var prefabs = new Dictionary<string, string> { ["p"] = AnimatorWithTriggers(2000) };
        ContentCatalog catalog = Catalog(Objects([.. Enumerable.Repeat("""{ "prefab": "p" }""", 600)]), prefabs);

        Diagnostic d = Assert.Single(catalog.CheckScene("s"));

        Assert.Equal($"more than {LoadLimits.Values} values in the components of one scene or prefab, prefab instances included (inside prefab p)", d.Message);
        Assert.Throws<SceneLoadException>(() => catalog.Build("s"));
    }

    [Fact]
    public void The_same_prefab_used_fewer_times_loads()
    {
        var prefabs = new Dictionary<string, string> { ["p"] = AnimatorWithTriggers(2000) };

        // 400 instances of 2,000 triggers make 800,000 list values and must load, while the 600 of
        // the test above must not, so the two tests hold the value limit between them.
        SceneContent scene = Build(Objects([.. Enumerable.Repeat("""{ "prefab": "p" }""", 400)]), prefabs);

        Assert.Equal(400, scene.Roots.Count);
    }

    [Fact]
    public void A_duplicate_key_among_many_is_found_once_and_the_others_are_kept()
    {
        var keys = new StringBuilder();
        for (int i = 0; i < 50_000; i++)
        {
            keys.Append($"\"k{i}\": {i}, ");
        }

        // The loop leaves a trailing comma, so the repeated key can follow directly. It repeats
        // the last key written, after 49,999 others. Since 'x' is itself unknown, a second
        // diagnostic is expected, but none for the keys inside it.
        ContentCatalog catalog = Catalog($$"""{ "objects": [], "x": { {{keys}} "k49999": 0 } }""");

        IReadOnlyList<Diagnostic> all = catalog.CheckScene("s");

        Assert.Contains(all, d => d.Message == "duplicate key 'k49999'");
        Assert.Contains(all, d => d.Message.StartsWith("unknown key 'x' in scene file", StringComparison.Ordinal));
        Assert.Equal(2, all.Count);
    }

    [Fact]
    public void An_unknown_id_as_long_as_a_page_gets_no_guess_and_a_short_one_still_does()
    {
        string longId = new('y', 20_000);
        // Two digits plus 19,998 letters make ids as long as longId that differ from it in just
        // the first two characters. They are near matches, so the missing suggestion comes from
        // their length and not from a lack of candidates.
        var objects = Enumerable.Range(0, 40).Select(i => $$"""{ "id": "{{i:00}}{{new string('y', 19_998)}}" }""").ToList();
        objects.Add("""{ "id": "penggaris" }""");
        objects.Add($$"""{ "components": [ { "type": "tick_scale", "window": { "ref": "{{longId}}" } } ] }""");
        objects.Add("""{ "components": [ { "type": "tick_scale", "window": { "ref": "penggaru" } } ] }""");

        IReadOnlyList<Diagnostic> all = Catalog(Objects([.. objects])).CheckScene("s");

        Assert.Equal(2, all.Count);
        // Indexing fixes the order too: the reports follow the order of the objects in the scene.
        Assert.Equal($"no object with id '{longId}' in this scene", all[0].Message);
        Assert.Equal("no object with id 'penggaru' in this scene (did you mean 'penggaris'?)", all[1].Message);
    }

    /// <summary>
    /// Puts n strings, "t0" to "t(n-1)", into one component of one object, so the number of values
    /// grows while the number of objects stays at one per instance.
    /// </summary>
    private static string AnimatorWithTriggers(int n) =>
        $$"""{ "components": [ { "type": "animator", "triggers": [ {{string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"t{i}\""))}} ] } ] }""";
}
