using LabFisika.App.Presentation;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>
/// Opens the mail client to <see cref="MailName"/> with the fixed subject when a press on the
/// object's collider is released. The address goes into the URL as it stands; the URL policy
/// refuses what is unsafe.
/// </summary>
[SceneComponent("mail_to")]
public sealed class MailTo : Component
{
    public const string Subject = "Wiranta_Lab";

    [SceneField("mail_name")]
    public string MailName = "";

    /// <summary>The URL a press opens.</summary>
    public string Url => "mailto:" + MailName + "?subject=" + Subject;

    protected override void PointerDown(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Runtime.Urls.Open(Url);
        }
    }
}
