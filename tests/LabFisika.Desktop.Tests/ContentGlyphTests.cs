/*
 * Builds each scene in the content catalog and checks the characters of its labels and input
 * fields against the font atlas's code points. The content folder is found by walking up from the
 * test binaries, and each scene's object tree is flattened so nested texts are reached too. Misses
 * are gathered across all scenes before the single assertion, so one run reports them together.
 */
using System.Text;
using LabFisika.App;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Desktop.Tests;

/// <summary>The font atlas carries a fixed set of characters; one outside it would draw as "?".</summary>
public sealed class ContentGlyphTests
{
    private static string ContentRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // The "scenes" subfolder must exist too, so another folder that is merely named
            // "content" is passed over.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    private static IEnumerable<SceneObject> All(SceneObject o) =>
        o.Transform.Children.SelectMany(c => All(c.Object)).Prepend(o);

    [Fact]
    public void Every_text_of_every_shipped_scene_is_drawn_with_glyphs_the_font_atlas_has()
    {
        var catalog = new ContentCatalog(ContentRoot(), ComponentRegistry.Create(AppAssembly.Assembly));
        var glyphs = new HashSet<int>(FontCache.Codepoints);
        List<string> missing = [];
        foreach (string scene in catalog.Names.Order(StringComparer.Ordinal))
        {
            foreach (SceneObject o in catalog.Build(scene).Roots.SelectMany(All))
            {
                foreach (Component c in o.Components)
                {
                    string text = c switch
                    {
                        TextLabel label => label.Text,
                        InputField field => field.Text + field.Placeholder,
                        _ => "",
                    };
                    // Runes rather than chars: a surrogate pair becomes one code point, comparable
                    // with the atlas's integers.
                    foreach (Rune r in text.EnumerateRunes())
                    {
                        if (r.Value != '\n' && !glyphs.Contains(r.Value))
                        {
                            missing.Add($"{scene}: '{o.Path}' has '{r}' (U+{r.Value:X4})");
                        }
                    }
                }
            }
        }

        // A character repeated in one text gives identical messages, which Distinct folds into
        // one.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }
}
