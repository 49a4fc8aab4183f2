using LabFisika.App.Presentation;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>
/// Opens <see cref="Link"/> when a press on the object is released (wherever the pointer is then).
/// On objects named "review" or "rate", "more game" or "more apps", and "web", the link is taken
/// once, at start, from the configuration's rating, other-apps and web links.
/// </summary>
[SceneComponent("bukalink")]
public sealed class BukaLink : Component
{
    [SceneField("link")]
    public string Link = "";

    protected override void Start()
    {
        switch (Object.Name)
        {
            case "review" or "rate": Link = InfoApps.Of(Runtime).LinkRating; break;
            case "more game" or "more apps": Link = InfoApps.Of(Runtime).LinkMoreGame; break;
            case "web": Link = InfoApps.Of(Runtime).LinkWeb; break;
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (PressKinds.Of(this, e) != PressKind.None)
        {
            e.Use();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (PressKinds.Of(this, e) != PressKind.None)
        {
            e.Use();
            Runtime.Urls.Open(Link);
        }
    }
}
