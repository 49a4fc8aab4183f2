/*
 * Checks how LinkAssets turns one template entry into a list of credits, with captions and links
 * taken from an InfoApps object. Build puts a section, and if asked the configuration, into a
 * one-scene catalog and runs it in a Harness. Entries then flattens the section into one string,
 * so a single comparison covers order, names, labels, links and visibility. The click test steers
 * the input itself and reads the recorded URLs.
 */
using System.Numerics;
using LabFisika.App.Links;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Links;

public class CreditListTests
{
    /// <summary>
    /// A negative links count means one link per caption; Config(4, links: 2) gives captions c0 to
    /// c3 but links only for 0 and 1.
    /// </summary>
    private static InfoApps Config(int n, int links = -1)
    {
        List<string> captions = [.. Enumerable.Range(0, n).Select(i => $"c{i}")];
        List<string> urls = [.. Enumerable.Range(0, links < 0 ? n : links).Select(i => $"https://example.org/{i}")];
        return new InfoApps
        {
            TeksPartner = captions,
            LinkPartner = urls,
            TeksUiAsset = captions,
            LinkUiAsset = urls,
            Teks3dAsset = captions,
            Link3dAsset = urls,
            TeksMusicAsset = captions,
            LinkMusicAsset = urls,
        };
    }

    /// <summary>A list section: a heading and a rule, then the template entry (a UI button whose first child is its label).</summary>
    private static SceneObject Section(string list)
    {
        SceneObject parent = Harness.Obj("daftar", Vector3.Zero);
        Harness.Under(parent, Harness.Obj("judul", Vector3.Zero, new TextLabel { Text = "Judul" }));
        Harness.Under(parent, Harness.Obj("garis", Vector3.Zero));
        // The link "designer" and the label "template" occur in no configured list, so finding
        // them in a result shows that the entry was left untouched.
        SceneObject entry = Harness.Under(parent, Harness.Obj(list, new Vector3(0, 1, 0), new Button { Size = new(6, 1) }, new LinkAssets { Link = "designer" }));
        Harness.Under(entry, Harness.Obj("label", Vector3.Zero, new TextLabel { Text = "template" }));
        return parent;
    }

    private static Harness Build(string list, InfoApps? config)
    {
        var catalog = new CodeSceneCatalog().Add("kredit", () => config is null
            ? [Section(list)]
            : [Harness.Obj(InfoApps.ObjectName, Vector3.Zero, config), Section(list)]);
        var h = new Harness(catalog, "kredit");
        h.Frames(2);
        return h;
    }

    /// <summary>Each entry of the section in child order: name, label, link; hidden objects in brackets.</summary>
    private static string Entries(Harness h) => string.Join(" | ", h.Get("daftar").Transform.Children.Select(t =>
    {
        // Reads the label from child 0, so the label must stay the first child of an entry. The
        // heading and the rule have no LinkAssets and give only their name.
        SceneObject o = t.Object;
        string text = o.GetComponent<LinkAssets>() is { } l ? $"{o.Name}:{o.Transform.GetChild(0).Object.Require<TextLabel>().Text}:{l.Link}" : o.Name;
        return o.ActiveSelf ? text : $"[{text}]";
    }));

    /// <summary>
    /// Has to be a constant because attribute rows are built from it. In a partner list it takes
    /// the place of c0 and its link.
    /// </summary>
    private const string Maker = LinkAssets.MakerCaption + ":" + LinkAssets.MakerLink;

    /// <summary>
    /// With three entries clone 3 comes before clone 2, the later one standing nearer the template.
    /// With none, heading, rule and template are all hidden. The name UI matches no list, since
    /// case counts, and its template stays as it was.
    /// </summary>
    [Theory]
    [InlineData("ui", 0, "[judul] | [garis] | [ui:template:designer]")]
    [InlineData("ui", 1, "judul | garis | ui:c0:https://example.org/0")]
    [InlineData("ui", 3, "judul | garis | ui:c0:https://example.org/0 | ui3:c2:https://example.org/2 | ui2:c1:https://example.org/1")]
    [InlineData("3D", 2, "judul | garis | 3D:c0:https://example.org/0 | 3D2:c1:https://example.org/1")]
    [InlineData("sound", 3, "judul | garis | sound:c0:https://example.org/0 | sound3:c2:https://example.org/2 | sound2:c1:https://example.org/1")]
    [InlineData("partner", 0, "[judul] | [garis] | [partner:" + Maker + "]")]
    [InlineData("partner", 1, "judul | garis | partner:" + Maker)]
    [InlineData("partner", 3, "judul | garis | partner:" + Maker + " | partner3:c2:https://example.org/2 | partner2:c1:https://example.org/1")]
    [InlineData("UI", 3, "judul | garis | UI:template:designer")]
    public void A_template_builds_its_list_in_clone_order_with_numbered_names(string list, int n, string entries) =>
        Assert.Equal(entries, Entries(Build(list, Config(n))));

    [Fact]
    public void A_clone_is_made_under_the_template_then_moved_out_keeping_its_world_place_and_builds_nothing()
    {
        Harness h = Build("ui", Config(3));
        // Heading, rule, template and two clones make 5; a clone that built a list of its own
        // would add more.
        Assert.Equal(5, h.Get("daftar").Transform.ChildCount);

        // Made with the template's local values under the template: one more step of its offset.
        Assert.Equal(new Vector3(0, 2, 0), h.Get("daftar/ui2").Transform.Position);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != Engine.Platform.LogLevel.Info && l.Level != Engine.Platform.LogLevel.Debug);
    }

    [Fact]
    public void A_link_list_shorter_than_its_captions_stops_at_the_first_entry_without_a_link()
    {
        // Entry 2 has a caption but no link, so the list ends there and c3 is not reached either.
        Harness h = Build("ui", Config(4, links: 2));
        Assert.Equal("judul | garis | ui:c0:https://example.org/0 | ui2:c1:https://example.org/1", Entries(h));
        Assert.True(h.Log.Contains("no link"));
    }

    [Fact]
    public void Without_the_configuration_the_template_stays_as_the_designer_made_it()
    {
        Harness h = Build("ui", config: null);
        Assert.Equal("judul | garis | ui:template:designer", Entries(h));
        Assert.True(h.Log.Contains(InfoApps.ObjectName));
    }

    [Theory]
    [InlineData(PointerButton.Primary)]
    [InlineData(PointerButton.Secondary)]
    [InlineData(PointerButton.Middle)]
    public void A_click_with_any_button_opens_the_entry_s_link(PointerButton button)
    {
        Harness h = Build("ui", Config(2));
        SceneObject clone = h.Get("daftar/ui2");
        // The clone starts at y = 2, edge to edge with the template at y = 1, as both are one unit
        // high. At -2 it is the only button under the pointer.
        clone.Transform.LocalPosition = new Vector3(0, -2, 0);
        h.Runtime.Input.SetPointerPosition(h.ScreenOf(clone.Transform.Position));
        h.Runtime.Input.SetButtonHeld(button, true);
        h.Frame();
        h.Runtime.Input.SetButtonHeld(button, false);
        h.Frame();
        Assert.Equal(["https://example.org/1"], h.Urls.Opened);
    }
}
