using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Links;

/// <summary>
/// On a rich-text label: colours a link while the pointer rests on it, by wrapping every
/// occurrence of the link's visible text in a colour tag (rewritten only on entering and leaving
/// a link; leaving restores the text as it was when the component was created), and opens the
/// link's id as a URL on a primary click.
/// </summary>
[SceneComponent("openHyperlink")]
public sealed class OpenHyperlink : Component
{
    /// <summary>Depth in front of the camera at which the pointer is turned into a world point.</summary>
    public const float PointerDepth = 10f;

    [SceneField("hovercolor")]
    public string HoverColor = "";

    private RichTextLabel? _label;

    public bool Hover { get; private set; }

    public string OriginalText { get; private set; } = "";

    protected override void Created() => OriginalText = Label.Text;

    protected override void Update()
    {
        int i = LinkUnderPointer();
        if (i < 0)
        {
            if (Hover)
            {
                Write(OriginalText);
                Hover = false;
            }

            return;
        }

        if (Hover)
        {
            return;
        }

        RichTextLabel label = Label;
        string visible = label.LinkText(i);
        if (visible.Length == 0)
        {
            throw new SceneException($"link {i} has no visible text to colour");
        }

        Write(label.Text.Replace(visible, "<color=" + HoverColor + ">" + visible + "</color>", StringComparison.Ordinal));
        Hover = true;
    }

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerClick(PointerEvent e)
    {
        if (!e.OnUi || !UsePrimary(e))
        {
            return;
        }

        int i = LinkUnderPointer();
        if (i >= 0)
        {
            Runtime.Urls.Open(Label.LinkId(i));
        }
    }

    private RichTextLabel Label => _label ??= Object.Require<RichTextLabel>();

    private void Write(string text) => Label.Text = text;

    /// <summary>The pointer through the main camera at <see cref="PointerDepth"/>, moved along z onto the label's plane, asked of the label.</summary>
    private int LinkUnderPointer()
    {
        RichTextLabel label = Label;
        Vector2 pointer = Input.PointerPosition;
        Vector3 world = MainCamera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, PointerDepth));
        world.Z = label.Transform.Position.Z;
        return label.LinkAt(world);
    }
}
