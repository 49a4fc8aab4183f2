using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>
/// A credit entry. The template entry (named "partner", "ui", "3D" or "sound") builds its list
/// from the configuration at start: itself for entry 0, then a clone for each further entry, each
/// put right after the template (so the order is 0, n − 1, …, 1) and named after it with the
/// entry's number (ui2, ui3). An empty list hides the template and the two objects before it. The
/// partner list then shows the maker in the template's place. A click with any button opens the
/// entry's link.
/// </summary>
[SceneComponent("linkassets")]
public sealed class LinkAssets : Component
{
    /// <summary>The maker's home page, fixed in the build.</summary>
    public const string MakerLink = "https://example.org/labfisika";

    /// <summary>The maker's name with the maker's web domain.</summary>
    public const string MakerCaption = "Tim LabFisika (example.org)";

    [SceneField("link")]
    public string Link = "";

    [SceneCall("setlink")]
    public void SetLink(string link) => Link = link;

    protected override void Start()
    {
        List<string> captions, links;
        switch (Object.Name)
        {
            case "partner": (captions, links) = Lists(c => (c.TeksPartner, c.LinkPartner)); break;
            case "ui": (captions, links) = Lists(c => (c.TeksUiAsset, c.LinkUiAsset)); break;
            case "3D": (captions, links) = Lists(c => (c.Teks3dAsset, c.Link3dAsset)); break;
            case "sound": (captions, links) = Lists(c => (c.TeksMusicAsset, c.LinkMusicAsset)); break;
            default: return;
        }

        int n = captions.Count;
        if (n >= 1)
        {
            SetEntry(Object, captions, links, 0);
            Transform parent = Transform.Parent ?? throw new SceneException($"'{Object.Path}': a credit template needs a parent to hold its list");
            for (int i = 1; i < n; i++)
            {
                // Checked before the clone is made, so no entry is left half made.
                _ = UrlOf(links, i);
                SceneObject clone = Runtime.Instantiate(Object, Transform);
                clone.Transform.SetParent(parent, keepWorld: true);
                clone.Transform.SiblingIndex = Transform.SiblingIndex + 1;
                clone.Name = Object.Name + (i + 1).ToString(CultureInfo.InvariantCulture);
                SetEntry(clone, captions, links, i);
            }
        }
        else
        {
            Object.SetActive(false);
            int index = Transform.SiblingIndex;
            Transform parent = Transform.Parent ?? throw new SceneException($"'{Object.Path}': an empty credit list has no objects before it to hide");
            if (index < 2)
            {
                throw new SceneException($"'{Object.Path}': an empty credit list needs two objects before it to hide, it has {index}");
            }

            parent.GetChild(index - 1).Object.SetActive(false);
            parent.GetChild(index - 2).Object.SetActive(false);
        }

        if (Object.Name == "partner")
        {
            Link = MakerLink;
            Label(Object).Text = MakerCaption;
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (e.OnUi)
        {
            e.Use();
        }
    }

    protected override void PointerClick(PointerEvent e)
    {
        if (e.OnUi)
        {
            e.Use();
            Runtime.Urls.Open(Link);
        }
    }

    private (List<string> Captions, List<string> Links) Lists(Func<InfoApps, (List<string>, List<string>)> pick) => pick(InfoApps.Of(Runtime));

    private static string UrlOf(List<string> links, int i) =>
        i < links.Count ? links[i] : throw new SceneException($"credit entry {i} has a caption but no link (the link list holds {links.Count})");

    private static void SetEntry(SceneObject entry, List<string> captions, List<string> links, int i)
    {
        string url = UrlOf(links, i);
        Label(entry).Text = captions[i];
        entry.Require<LinkAssets>().Link = url;
    }

    private static TextLabel Label(SceneObject entry) =>
        (entry.Transform.ChildCount > 0 ? entry.Transform.GetChild(0).Object.GetComponent<TextLabel>() : null)
        ?? throw new SceneException($"'{entry.Path}': a credit entry's first child has no text label");
}
