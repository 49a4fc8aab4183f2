/*
 * Follows the rewarded video from request to close and checks what the learner's scene shows for
 * it: the loading indicator, the reward panel or the failure panel. InLesson starts the service
 * and then enters the lesson scene, where the service looks for those objects. A request switches
 * the indicator on at once, 0.6 seconds of running load and open the video, and Sdk.User then
 * plays the viewer by watching to the end or closing early. A couple of frames after that deliver
 * the closing events, so the panels and log lines are read after them.
 */
using LabFisika.Ads;
using LabFisika.Engine.Platform;

namespace LabFisika.App.Tests.Ads;

public class MyAdsRewardedTests
{
    /// <summary>
    /// The second of running comes before the switch so that the service has finished starting when
    /// the lesson opens. The two flags leave out one of the objects that the service looks for in
    /// the lesson.
    /// </summary>
    private static AdsWorld InLesson(AdOptions? options = null, bool withCanvas = true, bool withManager = true)
    {
        var w = new AdsWorld(options, withCanvas, withManager);
        w.Run(1);
        w.GoTo("soal");
        return w;
    }

    [Fact]
    public void Start_configures_initialises_subscribes_and_preloads_an_interstitial_and_the_service_survives_every_switch()
    {
        var w = new AdsWorld();
        // These settings, and the first ad request, are in place as soon as the world is built;
        // the log lines that follow need the second of running.
        Assert.True(w.Sdk.PauseOnBackground);
        Assert.Equal(ChildDirectedTag.Unspecified, w.Sdk.RequestConfiguration.ChildDirected);
        Assert.Equal(["SIMULATOR", "labfisika-test/app"], w.Sdk.RequestConfiguration.TestDeviceIds);
        Assert.Equal(["kids"], w.Sdk.LastRequest!.Keywords);
        w.Run(1);
        Assert.Equal(["Requesting Interstitial ad.", "Initialization complete.", "Interstitial ad loaded."], w.LinesSince(0));
        Assert.NotNull(w.Ads.InterstitialAdHandle);

        w.GoTo("soal");
        // Entering the same scene twice would show both failures: a service lost in a switch
        // leaves no "myads" object, and one created again leaves two.
        w.GoTo("soal");
        Assert.Single(w.Runtime.AllObjects(), o => o.Name == "myads");
        Assert.Equal(0, w.Ads.OffThreadTouches);
    }

    [Fact]
    public void A_video_watched_to_the_end_shows_the_reward_once_never_the_failure_and_the_lines_come_in_order()
    {
        AdsWorld w = InLesson();
        int mark = w.Mark;
        w.Ads.RequestAndLoadRewardedAd();
        // The indicator comes on within the request call itself, with no frame in between, and
        // must be off again once the video has loaded.
        Assert.True(w.Indicator.ActiveSelf);
        w.Run(0.6);
        Assert.False(w.Indicator.ActiveSelf);
        Assert.NotNull(w.Sdk.Presenting);
        Assert.True(w.Sdk.User.WatchToEnd());
        w.Frames(2);

        List<string> lines = w.LinesSince(mark);
        Assert.Equal(
            ["Requesting Rewarded ad.", "Rewarded ad loaded.", "Rewarded ad opening.", "Rewarded ad recorded an impression."],
            lines.Take(4));
        // The amount paid is not fixed by this test, so the line is checked only up to where the
        // value begins.
        Assert.StartsWith("Rewarded ad received a paid event. (currency: USD, value: ", lines[4]);
        // The reward line comes before the closed line. That order matters, because closing
        // without a reward is what brings up the failure panel.
        Assert.Equal(["Rewarded ad granted a reward: 10", "Rewarded ad closed."], lines.Skip(5));
        Assert.True(w.Hadiah.ActiveSelf);
        Assert.False(w.Gagal.ActiveSelf);
        // The Rewarded flag is down again after the close, so this reward cannot carry over to the
        // next video.
        Assert.False(w.Ads.Rewarded);
        Assert.Equal(1, w.OpeningHook.Hits);
        Assert.Equal(1, w.ClosedHook.Hits);
        // Opening and closing a video fire their hooks once each, but its load does not fire the
        // loaded hook.
        Assert.Equal(0, w.LoadedHook.Hits);
    }

    [Fact]
    public void A_video_closed_early_shows_the_failure_once_and_never_the_reward()
    {
        AdsWorld w = InLesson();
        w.Ads.RequestAndLoadRewardedAd();
        w.Run(0.6);
        Assert.True(w.Sdk.User.CloseEarly());
        w.Frames(2);
        Assert.True(w.Gagal.ActiveSelf);
        Assert.False(w.Hadiah.ActiveSelf);
        // The panel being active does not tell how often it was switched on; the counter on it
        // shows that this happened once.
        Assert.Equal(1, w.Gagal.GetComponent<HookCounter>()!.Activations);
        Assert.Contains("Rewarded ad closed.", w.LinesSince(0));
        Assert.DoesNotContain(w.LinesSince(0), l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));
    }

    /// <summary>
    /// The Empty outcome brings no error text, so its line ends without a reason. Whole lines are
    /// compared, so that shorter line cannot be satisfied by one of the longer ones.
    /// </summary>
    [Theory]
    [InlineData(LoadOutcome.NoFill, "Rewarded ad failed to load with error: No fill.")]
    [InlineData(LoadOutcome.NetworkError, "Rewarded ad failed to load with error: Network error: the request timed out.")]
    [InlineData(LoadOutcome.InternalError, "Rewarded ad failed to load with error: Internal error.")]
    [InlineData(LoadOutcome.Empty, "Rewarded ad failed to load.")]
    public void A_failed_load_shows_the_failure_and_hides_the_loading_indicator(LoadOutcome outcome, string line)
    {
        AdsWorld w = InLesson();
        w.Sdk.Script(AdKind.Rewarded, outcome);
        w.Ads.RequestAndLoadRewardedAd();
        Assert.True(w.Indicator.ActiveSelf);
        w.Run(0.6);
        Assert.Contains(line, w.LinesSince(0));
        Assert.True(w.Gagal.ActiveSelf);
        Assert.False(w.Indicator.ActiveSelf);
        Assert.Null(w.Sdk.Presenting);
    }

    [Fact]
    public void Show_before_any_video_has_loaded_shows_the_failure_and_says_not_ready()
    {
        AdsWorld w = InLesson();
        // No video has been requested in this world, so the call finds none to show and answers
        // with the failure panel and a log line.
        w.Runtime.Find("tombol_video")!.GetComponent<App.Ads.VideoShow>()!.LoadVideo();
        Assert.True(w.Gagal.ActiveSelf);
        Assert.Equal("Rewarded ad is not ready yet.", w.LinesSince(0)[^1]);
        Assert.False(w.Ads.Rewarded);
    }

    /// <summary>
    /// Each row removes one object and expects its name in the logged error. A missing object must
    /// not stop the video from loading, opening and closing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Canvas Loading")]
    [InlineData(true, false, "reward_manager")]
    public void A_scene_without_the_indicator_or_the_manager_logs_a_scene_error_and_the_video_still_plays(bool canvas, bool manager, string missing)
    {
        AdsWorld w = InLesson(withCanvas: canvas, withManager: manager);
        w.Ads.RequestAndLoadRewardedAd();
        w.Run(0.6);
        Assert.True(w.Sdk.User.CloseEarly());
        w.Frames(2);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("scene error", StringComparison.Ordinal) && l.Message.Contains(missing, StringComparison.Ordinal));
        Assert.Contains("Rewarded ad loaded.", w.LinesSince(0));
        Assert.Contains("Rewarded ad closed.", w.LinesSince(0));
    }

    [Fact]
    public void A_video_that_arrives_after_the_learner_left_its_scene_is_no_scene_error()
    {
        AdsWorld w = InLesson();
        w.Ads.RequestAndLoadRewardedAd();
        // The scene is left while the load is still pending. The video then arrives where the
        // lesson's objects do not exist, and unlike the test above, their absence must not be
        // logged as an error.
        w.GoTo(App.Ads.MyAds.ConsentScene);
        w.Run(0.6);
        Assert.True(w.Sdk.User.CloseEarly());
        w.Frames(2);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Rewarded ad closed.", w.LinesSince(0));
    }

    [Fact]
    public void While_a_full_screen_ad_shows_the_scene_below_gets_no_press()
    {
        AdsWorld w = InLesson();
        w.Ads.RequestAndLoadRewardedAd();
        w.Run(0.6);
        Assert.NotNull(w.Sdk.Presenting);
        // Counted after the video itself has loaded, so any increase comes from the taps below.
        int loads = w.Sdk.LoadCount;

        // A tap on the video button under the ad asks for nothing.
        System.Numerics.Vector3 s = w.Runtime.Camera.WorldToScreen(new System.Numerics.Vector3(3, -3, 0));
        w.Runtime.Input.SetPointerPosition(new System.Numerics.Vector2(s.X, s.Y));
        w.Runtime.Input.SetPointerHeld(true);
        w.Frame();
        w.Runtime.Input.SetPointerHeld(false);
        w.Frame();
        Assert.Equal(loads, w.Sdk.LoadCount);

        // Once it is closed, the same tap asks for a video.
        Assert.True(w.Sdk.User.CloseEarly());
        w.Frames(2);
        // The pointer is still over the button from the first tap, so changing the held state is
        // enough to repeat it.
        w.Runtime.Input.SetPointerHeld(true);
        w.Frame();
        w.Runtime.Input.SetPointerHeld(false);
        w.Frame();
        Assert.Equal(loads + 1, w.Sdk.LoadCount);
    }

    [Fact]
    public void The_close_button_drawn_on_the_ad_closes_it_with_a_real_press()
    {
        AdsWorld w = InLesson();
        w.Ads.RequestAndLoadRewardedAd();
        w.Run(0.6);
        Engine.Basics.RectF close = AdOverlay.CloseButton(w.Runtime.Camera.ViewportWidth);
        // The button's rectangle depends on the viewport width; ten pixels in from its corner lies
        // inside it.
        w.Runtime.Input.SetPointerPosition(new System.Numerics.Vector2(close.X + 10, close.Y + 10));
        w.Runtime.Input.SetPointerHeld(true);
        w.Frame();
        w.Runtime.Input.SetPointerHeld(false);
        w.Frames(3);
        Assert.Null(w.Sdk.Presenting);
        // Closing with the button before the end counts as closing early, so the failure panel
        // appears.
        Assert.True(w.Gagal.ActiveSelf);
    }
}
