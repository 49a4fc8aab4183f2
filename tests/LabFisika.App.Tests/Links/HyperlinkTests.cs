/*
 * Checks OpenHyperlink on a rich text label: hovering a link recolours its text, leaving restores
 * it, and a primary click opens the link's id. The constructor builds a fresh one-label scene for
 * each test and runs a frame, so the component has met the original text before a test begins.
 * CharAt turns the index of a visible character, tags not counted, into the screen point the tests
 * move to.
 */
using System.Numerics;
using LabFisika.App.Links;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Links;

public class HyperlinkTests
{
    // Headless metrics: every character is 0.55 of the 0.5-unit font height wide.
    private const float Char = 0.5f * 0.55f;

    private const string Paragraph =
        "Buka <link=\"https://www.raylib.com\">situs Raylib</link>; situs Raylib ringan. Atau <link=\"https://dotnet.microsoft.com\">.NET</link>.";

    /// <summary>
    /// The words after the semicolon are coloured too, although they lie outside the tag: the hover
    /// works on matching text, not on the one link.
    /// </summary>
    private const string Hovered =
        "Buka <link=\"https://www.raylib.com\"><color=#ff8800>situs Raylib</color></link>; <color=#ff8800>situs Raylib</color> ringan. Atau <link=\"https://dotnet.microsoft.com\">.NET</link>.";

    private readonly Harness _h;
    private readonly RichTextLabel _label;

    public HyperlinkTests()
    {
        // Centred on x = 0, a label 16 wide and 3 high has its left edge at -8 and the middle of
        // its first 0.5-high line at 1.25; CharAt relies on these numbers.
        _label = new RichTextLabel { Text = Paragraph, Size = new(16, 3), FontSize = 0.5f };
        var catalog = new CodeSceneCatalog().Add("tentang", () => [Harness.Obj("paragraf", new Vector3(0, 0, 2), _label, new OpenHyperlink { HoverColor = "#ff8800" })]);
        _h = new Harness(catalog, "tentang");
        _h.Frame();
    }

    /// <summary>The screen point of visible character <paramref name="index"/> on the first line.</summary>
    private Vector2 CharAt(int index) => _h.ScreenOf(new Vector3(-8f + ((index + 0.5f) * Char), 1.25f, 0f));

    private void Click(Vector2 at, PointerButton button)
    {
        _h.Runtime.Input.SetPointerPosition(at);
        _h.Runtime.Input.SetButtonHeld(button, true);
        _h.Frame();
        _h.Runtime.Input.SetButtonHeld(button, false);
        _h.Frame();
    }

    [Fact]
    public void Resting_on_a_link_colours_every_occurrence_of_its_text_once_and_leaving_restores_the_original()
    {
        _h.Frame(CharAt(8));
        Assert.Equal(Hovered, _label.Text);

        string rewritten = _label.Text;
        // Characters 8 to 11 all lie within the link, which covers 5 to 16. The check after the
        // loop compares references, so it fails if an equal text is built again.
        for (int i = 0; i < 30; i++)
        {
            _h.Frame(CharAt(8 + (i % 4)));
        }

        Assert.Same(rewritten, _label.Text);

        _h.Frame(CharAt(2));
        Assert.Same(Paragraph, _label.Text);
        _h.Frames(5);
        Assert.Same(Paragraph, _label.Text);
    }

    [Fact]
    public void Passing_straight_from_one_link_to_another_keeps_the_first_coloured_until_all_are_left()
    {
        _h.Frame(CharAt(8));
        // 45 visible characters come before .NET, so net is 46, its N. net + 6 is 52, past the
        // last character at 49 but still on the label.
        int net = "Buka situs Raylib; situs Raylib ringan. Atau ".Length + 1;
        _h.Runtime.Input.SetPointerPosition(CharAt(net));
        _h.Frame();
        Assert.Equal(Hovered, _label.Text);
        _h.Frame(CharAt(net + 6));
        Assert.Same(Paragraph, _label.Text);
    }

    [Fact]
    public void Text_written_by_others_is_undone_when_the_pointer_leaves_a_link()
    {
        _label.Text = "Teks lain <link=\"https://example.org/x\">tautan</link>";
        // Character 12 is inside the new link, which covers 10 to 15. What returns on leaving is
        // the text from before the swap.
        _h.Frame(CharAt(12));
        _h.Frame(CharAt(1));
        Assert.Same(Paragraph, _label.Text);
    }

    [Theory]
    [InlineData(8, PointerButton.Primary, "https://www.raylib.com")]
    [InlineData(8, PointerButton.Secondary, null)]
    [InlineData(8, PointerButton.Middle, null)]
    [InlineData(2, PointerButton.Primary, null)]
    public void Only_a_primary_click_on_a_link_opens_its_id(int index, PointerButton button, string? opened)
    {
        Click(CharAt(index), button);
        Assert.Equal(opened is null ? [] : [opened], _h.Urls.Opened);
    }
}
