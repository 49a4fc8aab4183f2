/*
 * Checks the components that open an address when their object is clicked: BukaLink, OpenUrl and
 * MailTo. Build puts the given objects, with or without an InfoApps configuration, into a
 * one-scene harness and runs a frame so that they can take their links. Tap then presses and
 * releases on separate frames, and the tests compare the addresses the harness recorded.
 */
using System.Numerics;
using LabFisika.App.Links;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Links;

public class LinkButtonTests
{
    /// <summary>
    /// Three different addresses, so a result shows which field a name was mapped to.
    /// </summary>
    private static InfoApps Config() => new()
    {
        LinkRating = "https://example.org/nilai",
        LinkMoreGame = "https://example.org/aplikasi",
        LinkWeb = "https://example.org/web",
    };

    private static Harness Build(bool config, params SceneObject[] objects)
    {
        // The configuration sits at y = 4, away from the objects tapped at the origin. The given
        // objects are handed over as they are, not built anew, which suits a harness that loads
        // its scene once.
        var catalog = new CodeSceneCatalog().Add("tentang", () => config
            ? [Harness.Obj(InfoApps.ObjectName, new Vector3(0, 4, 0), Config()), .. objects]
            : objects);
        var h = new Harness(catalog, "tentang");
        h.Frame();
        return h;
    }

    private static void Tap(Harness h, Vector3 at)
    {
        h.Frame(h.ScreenOf(at), true);
        h.Frame(h.ScreenOf(at), false);
    }

    /// <summary>
    /// The last three rows differ from a known name only by case, a final s or a trailing space;
    /// they match nothing and keep their own link.
    /// </summary>
    [Theory]
    [InlineData("rate", "https://example.org/nilai")]
    [InlineData("review", "https://example.org/nilai")]
    [InlineData("more apps", "https://example.org/aplikasi")]
    [InlineData("more game", "https://example.org/aplikasi")]
    [InlineData("web", "https://example.org/web")]
    [InlineData("Web", "https://example.org/sendiri")]
    [InlineData("more games", "https://example.org/sendiri")]
    [InlineData("web ", "https://example.org/sendiri")]
    public void Bukalink_takes_its_link_from_the_configuration_by_its_exact_name_and_opens_it_on_release(string name, string opened)
    {
        Harness h = Build(true, Harness.Obj(name, Vector3.Zero, new BoxCollider2D { Size = new(2, 1) }, new BukaLink { Link = "https://example.org/sendiri" }));
        Tap(h, Vector3.Zero);
        Assert.Equal([opened], h.Urls.Opened);
    }

    [Fact]
    public void Bukalink_on_a_ui_button_opens_on_release_wherever_the_pointer_is_and_once()
    {
        Harness h = Build(true, Harness.Obj("web", Vector3.Zero, new Button { Size = new(2, 1) }, new BoxCollider2D { Size = new(2, 1) }, new BukaLink()));
        // Pressed on the object, then released at (5, -3), well outside its 2 by 1 box. The object
        // has both a button and a collider, yet one release must give one address.
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        h.Frame(h.ScreenOf(new Vector3(5, -3, 0)), true);
        h.Frame(h.ScreenOf(new Vector3(5, -3, 0)), false);
        Assert.Equal(["https://example.org/web"], h.Urls.Opened);
    }

    [Fact]
    public void Without_the_configuration_bukalink_keeps_its_designer_link_and_the_fault_is_logged()
    {
        // The name rate would take LinkRating if there were a configuration.
        Harness h = Build(false, Harness.Obj("rate", Vector3.Zero, new BoxCollider2D { Size = new(2, 1) }, new BukaLink { Link = "https://example.org/sendiri" }));
        Assert.True(h.Log.Contains(InfoApps.ObjectName));
        Tap(h, Vector3.Zero);
        Assert.Equal(["https://example.org/sendiri"], h.Urls.Opened);
    }

    [Fact]
    public void Open_url_opens_on_a_collider_release_and_when_called()
    {
        var open = new OpenUrl { Url = "https://www.raylib.com" };
        Harness h = Build(false, Harness.Obj("tautan", Vector3.Zero, new BoxCollider2D { Size = new(2, 1) }, open));
        // The tap and the direct call each add one entry, hence two equal addresses.
        Tap(h, Vector3.Zero);
        open.Open();
        Assert.Equal(["https://www.raylib.com", "https://www.raylib.com"], h.Urls.Opened);
    }

    [Theory]
    [InlineData("guru@example.org", "mailto:guru@example.org?subject=Wiranta_Lab", true)]
    [InlineData("", "mailto:?subject=Wiranta_Lab", true)]
    [InlineData("guru@example.org?cc=kepala@example.org", "mailto:guru@example.org?cc=kepala@example.org?subject=Wiranta_Lab", true)]
    [InlineData("guru@example.org\r\nBcc: semua@example.org", "mailto:guru@example.org\r\nBcc: semua@example.org?subject=Wiranta_Lab", false)]
    [InlineData("guru@example.org?attach=/etc/passwd&x=", "mailto:guru@example.org?attach=/etc/passwd&x=?subject=Wiranta_Lab", false)]
    public void Mail_to_puts_the_address_into_the_url_as_it_stands_and_the_policy_refuses_what_is_unsafe(string address, string url, bool safe)
    {
        Harness h = Build(false, Harness.Obj("kontak", Vector3.Zero, new BoxCollider2D { Size = new(2, 1) }, new MailTo { MailName = address }));
        Tap(h, Vector3.Zero);
        Assert.Equal([url], h.Urls.Opened);
        // The policy is asked apart from the opener, which records the URL in the refused rows
        // too. A second question mark or an empty address is accepted; a line break or an attach
        // field is not.
        Assert.Equal(safe, UrlPolicy.TryAccept(url, out _, out _));
    }

    [Fact]
    public void The_secondary_button_on_a_collider_opens_nothing()
    {
        Harness h = Build(false, Harness.Obj("kontak", Vector3.Zero, new BoxCollider2D { Size = new(2, 1) }, new MailTo { MailName = "guru@example.org" }));
        // Tap cannot choose a button, so this press and release are set by hand.
        h.Runtime.Input.SetPointerPosition(h.ScreenOf(Vector3.Zero));
        h.Runtime.Input.SetButtonHeld(Engine.Basics.PointerButton.Secondary, true);
        h.Frame();
        h.Runtime.Input.SetButtonHeld(Engine.Basics.PointerButton.Secondary, false);
        h.Frame();
        Assert.Empty(h.Urls.Opened);
    }
}
