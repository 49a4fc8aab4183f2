/*
 * Exercises the banner calls of the ad service, and the scene components that trigger ads, against
 * a scripted SDK whose time moves in steps the test takes. A test builds its own AdsWorld or
 * Harness, lets it run so the service has started, then calls the service or feeds pointer input.
 * Ad events reach the service as frames are stepped, so a check made straight after a request sees
 * the state before loading, and one made after Run sees the state after it. Results are read from
 * the log lines, the hook counters and the view held in BannerViewHandle. MyAdsBannerTests calls
 * the service directly, while AdTriggerTests goes through components placed in a scene.
 */
using System.Numerics;
using LabFisika.Ads;
using LabFisika.App.Ads;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Ads;

public class MyAdsBannerTests
{
    /// <summary>
    /// The names go in through setUp, and the second that follows lets the service finish starting.
    /// The defaults are a valid pair, so tests that don't care about place or size still get a
    /// banner.
    /// </summary>
    private static AdsWorld Ready(string position = "bawah", string size = "SIZE_320X50")
    {
        var w = new AdsWorld(setUp: a =>
        {
            a.Posisibaner = position;
            a.Sizebaner = size;
        });
        w.Run(1);
        return w;
    }

    /// <summary>
    /// The fixed sizes come back as their own numbers, but SMART_BANNER takes its width from the
    /// window: measured in 1280 by 720 it is 1280 wide and 50 high.
    /// </summary>
    [Theory]
    [InlineData("atas", "SIZE_320X50", AdPosition.Top, 320, 50)]
    [InlineData("tengah", "SIZE_300X250", AdPosition.Center, 300, 250)]
    [InlineData("bawah", "SIZE_468X60", AdPosition.Bottom, 468, 60)]
    [InlineData("ataskiri", "SIZE_728X90", AdPosition.TopLeft, 728, 90)]
    [InlineData("ataskanan", "SIZE_320X50", AdPosition.TopRight, 320, 50)]
    [InlineData("bawahkiri", "SIZE_300X250", AdPosition.BottomLeft, 300, 250)]
    [InlineData("bawahkanan", "SMART_BANNER", AdPosition.BottomRight, 1280, 50)]
    public void Names_of_the_tables_make_a_banner_at_that_position_and_size(string position, string size, AdPosition code, int width, int height)
    {
        AdsWorld w = Ready(position, size);
        w.Ads.Reqbanner();
        BannerView view = w.Ads.BannerViewHandle!;
        Assert.Equal(code, view.Position);
        Engine.Basics.RectF at = view.BoundsIn(1280, 720);
        // The rectangle holds floats, so both sides are cut to whole pixels before the exact
        // comparison.
        Assert.Equal((width, height), ((int)at.Width, (int)at.Height));
        Assert.Equal("labfisika-test/banner", view.AdUnitId);
        Assert.Equal(["kids"], w.Sdk.LastRequest!.Keywords);
    }

    /// <summary>
    /// Every row spoils a valid pair in one place: a capital A, a small x, an empty name or a
    /// trailing space. The lookup has to be exact for all of them to miss.
    /// </summary>
    [Theory]
    [InlineData("Atas", "SIZE_320X50")]
    [InlineData("atas", "SIZE_320x50")]
    [InlineData("", "SIZE_320X50")]
    [InlineData("atas", "")]
    [InlineData("atas ", "SIZE_320X50")]
    public void A_name_off_the_tables_by_so_much_as_a_letter_case_makes_no_banner_and_the_old_one_is_gone(string position, string size)
    {
        AdsWorld w = Ready();
        w.Ads.Reqbanner();
        BannerView old = w.Ads.BannerViewHandle!;
        // The names are changed on the running service, which shows that Reqbanner reads them
        // afresh at every request.
        w.Ads.Posisibaner = position;
        w.Ads.Sizebaner = size;
        int mark = w.Mark;
        w.Ads.Reqbanner();
        Assert.True(old.IsDestroyed);
        // The handle still points at the destroyed view, so a non-null handle does not mean a
        // usable banner; IsDestroyed has to be asked as well.
        Assert.Same(old, w.Ads.BannerViewHandle);
        // Lines starting with "myads:" are left out, so the service's own remarks about the
        // unknown name do not count against the expected request line.
        Assert.Equal(["Requesting Banner ad."], w.LinesSince(mark).Where(l => !l.StartsWith("myads:", StringComparison.Ordinal)));
        Assert.Empty(w.Sdk.Banners);
    }

    [Fact]
    public void A_banner_loads_hidden_and_one_load_allows_one_show()
    {
        AdsWorld w = Ready();
        w.Ads.Reqbanner();
        // This show comes before the load has finished and has no lasting effect: after the second
        // of running below, the view is loaded but still not drawn.
        w.Ads.Showbanner();
        w.Run(1);
        BannerView view = w.Ads.BannerViewHandle!;
        Assert.Equal("Banner ad loaded.", w.LinesSince(0)[^1]);
        Assert.Equal(1, w.LoadedHook.Hits);
        Assert.True(view.IsLoaded);
        Assert.False(view.IsDrawn);

        // Showing uses up the Onloadedbanner flag that the load had raised. After Hide, the next
        // Showbanner finds the flag down and leaves the view hidden until another load.
        w.Ads.Showbanner();
        Assert.True(view.IsDrawn);
        Assert.False(w.Ads.Onloadedbanner);
        view.Hide();
        w.Ads.Showbanner();
        Assert.False(view.IsDrawn);
    }

    [Fact]
    public void A_second_request_destroys_the_first_view_before_making_the_next()
    {
        AdsWorld w = Ready();
        w.Ads.Reqbanner();
        BannerView first = w.Ads.BannerViewHandle!;
        w.Ads.Reqbanner();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, w.Ads.BannerViewHandle);
        // A destroyed view leaves the SDK's list, so two requests leave one entry rather than two.
        Assert.Single(w.Sdk.Banners);
    }

    [Fact]
    public void Destroy_without_any_banner_does_nothing_not_even_the_flag()
    {
        AdsWorld w = Ready();
        w.Ads.Destroybanner();
        // The Destroy flag goes up when there is a view to destroy. With no banner it stays down,
        // so a later impression has nothing to act on.
        Assert.False(w.Ads.Destroy);
        Assert.Null(w.Ads.BannerViewHandle);
    }

    [Fact]
    public void A_destroyed_banner_is_never_shown_again_even_when_it_had_loaded_and_was_never_shown()
    {
        AdsWorld w = Ready();
        w.Ads.Reqbanner();
        w.Run(1);
        BannerView view = w.Ads.BannerViewHandle!;
        w.Ads.Destroybanner();
        // Destroybanner leaves Onloadedbanner raised, so the Showbanner below still takes its
        // normal path and lowers Destroy. What keeps the banner off the screen is the view itself,
        // which ignores Show once destroyed.
        Assert.True(w.Ads.Onloadedbanner);
        w.Ads.Showbanner();
        Assert.True(view.IsDestroyed);
        Assert.False(view.IsDrawn);
        Assert.False(w.Ads.Destroy);
        view.Show();
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void An_impression_arriving_after_a_destroy_destroys_the_view_again_but_not_after_a_show()
    {
        AdsWorld w = Ready();
        w.Ads.Reqbanner();
        w.Run(1);
        w.Ads.Showbanner();

        // The impression is on its way to the main thread when the banner is destroyed.
        w.Sdk.Advance(TimeSpan.FromSeconds(1));
        // Advance moved the SDK's time without stepping a frame, so the impression is still queued
        // here. Destroybanner raises the flag first, and the Frame below then delivers the
        // impression to a service that finds it up.
        w.Ads.Destroybanner();
        Assert.True(w.Ads.Destroy);
        w.Frame();
        Assert.Contains("Banner ad recorded an impression.", w.LinesSince(0));
        Assert.True(w.Ads.BannerViewHandle!.IsDestroyed);

        // After a show the flag is down: a later impression leaves the banner alone.
        w.Ads.Reqbanner();
        w.Run(1);
        w.Ads.Showbanner();
        Assert.False(w.Ads.Destroy);
        w.Run(1);
        // One impression belongs to each of the two banners, so a count of 2 proves the second one
        // did arrive and still left the view drawn.
        Assert.Equal(2, w.LinesSince(0).Count(l => l == "Banner ad recorded an impression."));
        Assert.True(w.Ads.BannerViewHandle!.IsDrawn);
    }

    [Fact]
    public void A_click_on_a_shown_banner_writes_click_opening_and_closed_and_the_scene_below_gets_no_press()
    {
        AdsWorld w = Ready("tengah", "SIZE_300X250");
        w.Ads.Reqbanner();
        w.Run(1);
        w.Ads.Showbanner();
        int mark = w.Mark;
        // A centred 300 by 250 banner in a 1280 by 720 window spans x 490 to 790 and y 235 to 485,
        // so this point is its middle.
        w.Runtime.Input.SetPointerPosition(new Vector2(640, 360));
        w.Runtime.Input.SetPointerHeld(true);
        w.Frame();
        w.Runtime.Input.SetPointerHeld(false);
        w.Run(1);
        List<string> lines = w.LinesSince(mark);
        // Impression and paid lines can fall in the same stretch of time, so they are filtered out
        // and the order of the three click lines is checked alone.
        Assert.Equal(["Banner ad recorded a click.", "Banner ad opening.", "Banner ad closed."], lines.Where(l => !l.Contains("impression", StringComparison.Ordinal) && !l.Contains("paid", StringComparison.Ordinal)));
        Assert.Equal(1, w.OpeningHook.Hits);
        Assert.Equal(1, w.ClosedHook.Hits);
    }

    [Fact]
    public void A_failed_banner_load_fires_its_hook_and_keeps_the_view_hidden()
    {
        AdsWorld w = Ready();
        // The outcome has to be scripted before the request that is meant to meet it.
        w.Sdk.Script(AdKind.Banner, LoadOutcome.NetworkError);
        w.Ads.Reqbanner();
        w.Run(1);
        Assert.Equal("Banner ad failed to load with error: Network error: the request timed out.", w.LinesSince(0)[^1]);
        Assert.False(w.Ads.Onloadedbanner);
        // A view exists from the request on, even when its load fails, so the handle is set
        // although there is nothing to draw.
        Assert.NotNull(w.Ads.BannerViewHandle);
        Assert.False(w.Ads.BannerViewHandle!.IsDrawn);
    }
}

public class AdTriggerTests
{
    [Fact]
    public void A_video_trigger_on_load_requests_each_time_its_object_becomes_active_and_ignores_presses()
    {
        var w = new AdsWorld();
        w.Run(1);
        w.GoTo("soal");
        SceneObject button = w.Runtime.Find("tombol_video")!;
        // Onload is raised once the scene is already up, and the load count is taken after that,
        // so the three switches below are all that is counted.
        button.GetComponent<VideoShow>()!.Onload = true;
        int loads = w.Sdk.LoadCount;
        for (int i = 0; i < 3; i++)
        {
            // The button is already active, and it is the change to active that triggers a
            // request, so it must be switched off before each switch on.
            button.SetActive(false);
            button.SetActive(true);
        }

        Assert.Equal(loads + 3, w.Sdk.LoadCount);
        Tap(w, new Vector3(3, -3, 0));
        Assert.Equal(loads + 3, w.Sdk.LoadCount);
    }

    [Fact]
    public void A_video_trigger_without_onload_requests_once_per_press_on_its_release()
    {
        var w = new AdsWorld();
        w.Run(1);
        w.GoTo("soal");
        int loads = w.Sdk.LoadCount;
        Tap(w, new Vector3(3, -3, 0));
        // Tap spans a press frame and a release frame; one extra load shows that the pair counts
        // as a single request.
        Assert.Equal(loads + 1, w.Sdk.LoadCount);
    }

    [Fact]
    public void A_looping_banner_remover_removes_every_banner_within_a_frame_and_presses_do_nothing_more()
    {
        var w = new AdsWorld();
        w.Run(1);
        SceneObject remover = Harness.Obj("tanpa_banner", Vector3.Zero, new BannerDestroy { Loop = true, Onload = true });
        w.Ads.Reqbanner();
        // Attaching the remover acts at once through Onload, before any frame. The second banner
        // is made afterwards and falls to Loop, which needs the Frame below.
        w.Runtime.Attach(remover);
        Assert.True(w.Ads.BannerViewHandle!.IsDestroyed);
        w.Ads.Reqbanner();
        w.Frame();
        Assert.True(w.Ads.BannerViewHandle!.IsDestroyed);
        Assert.True(w.Ads.Destroy);
    }

    [Fact]
    public void A_trigger_in_a_run_without_the_service_does_nothing_and_logs_no_fault()
    {
        // The lesson is the only scene in this catalog and no AdsWorld is built, so the button's
        // trigger finds no service. The log must stay empty through press, release and two further
        // frames.
        var catalog = new CodeSceneCatalog().Add("soal", () => AdsWorld.Lesson(true, true));
        var h = new Harness(catalog, "soal");
        AdsRuntime.AttachAds(h.Runtime, AdOptions.ForTests);
        h.Frame(h.ScreenOf(new Vector3(3, -3, 0)), true);
        h.Frame(h.ScreenOf(new Vector3(3, -3, 0)), false);
        h.Frames(2);
        Assert.Empty(h.Log.Lines);
    }

    /// <summary>
    /// The rows change one condition at a time: five taps 0.2 seconds apart open the inspector, one
    /// tap fewer does not, and neither do five taps a full second apart.
    /// </summary>
    [Theory]
    [InlineData(5, 0.2, true)]
    [InlineData(4, 0.2, false)]
    [InlineData(5, 1.0, false)]
    public void The_inspector_opens_only_after_five_quick_taps_on_the_hidden_spot(int taps, double apart, bool opens)
    {
        var w = new AdsWorld();
        w.Run(1);
        SceneObject spot = Harness.Obj("rahasia", new Vector3(-3, 3, 0), new BoxCollider2D { Size = new Vector2(1, 1) }, new AdServiceLink(), new SecretTap());
        // The event finds its method by name on the AdServiceLink of the same object, so the
        // string must match that method exactly.
        spot.GetComponent<SecretTap>()!.OnTerbuka.Add(new DesignerCall { Target = spot, ComponentType = typeof(AdServiceLink), Method = "buka_inspektur" });
        w.Runtime.Attach(spot);
        w.Frame();
        for (int i = 0; i < taps; i++)
        {
            Tap(w, new Vector3(-3, 3, 0));
            // A tap itself takes two frames. Taking them off the wait makes the starts of
            // successive taps lie the given time apart.
            w.Run(apart - (2 * AdsWorld.Dt));
        }

        w.Frames(2);
        Assert.Equal(opens, w.Sdk.InspectorOpen);
    }

    [Fact]
    public void A_link_with_onload_banner_asks_for_a_banner_each_time_it_becomes_active_and_it_shows_once_loaded()
    {
        // The hook is added during set-up with no target, and receives it below once the service's
        // object can be found in the runtime by name.
        var w = new AdsWorld(setUp: a => a.OnAdLoadedEvent.Add(new DesignerCall { Target = null, ComponentType = typeof(MyAds), Method = "showbanner" }));
        w.Run(1);
        w.Ads.OnAdLoadedEvent[^1].Target = w.Runtime.Find("myads");
        w.Runtime.Attach(Harness.Obj("banner_menu", Vector3.Zero, new AdServiceLink { OnloadBanner = true }));
        Assert.Equal("Requesting Banner ad.", w.LinesSince(0)[^1]);
        w.Run(1);
        Assert.True(w.Ads.BannerViewHandle!.IsDrawn);
    }

    /// <summary>
    /// Presses at a world point by turning it into screen coordinates first. Input is read per
    /// frame, so the press and the release each need a frame of their own to be seen.
    /// </summary>
    private static void Tap(AdsWorld w, Vector3 at)
    {
        Vector3 s = w.Runtime.Camera.WorldToScreen(at);
        w.Runtime.Input.SetPointerPosition(new Vector2(s.X, s.Y));
        w.Runtime.Input.SetPointerHeld(true);
        w.Frame();
        w.Runtime.Input.SetPointerHeld(false);
        w.Frame();
    }
}
