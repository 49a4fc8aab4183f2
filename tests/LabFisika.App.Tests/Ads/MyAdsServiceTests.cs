/*
 * Covers the remaining ad kinds of the service, its inspector and the stored consent answer. Ready
 * builds a world and runs it for a second, after which the interstitial requested at start is
 * loaded and held. Tests then call the service, step frames so that SDK events arrive, and compare
 * the log lines written since a mark, the ad handles and what the SDK is presenting. App open ads
 * depend on a clock that a test moves by hand, and the consent test joins two worlds through one
 * preference store.
 */
using LabFisika.Ads;
using LabFisika.App.Ads;
using LabFisika.Engine.Prefs;

namespace LabFisika.App.Tests.Ads;

public class MyAdsServiceTests
{
    /// <summary>
    /// A test that needs the state before the first interstitial has loaded must build its AdsWorld
    /// itself instead of calling this.
    /// </summary>
    private static AdsWorld Ready(AdOptions? options = null)
    {
        var w = new AdsWorld(options);
        w.Run(1);
        return w;
    }

    [Fact]
    public void Closing_an_interstitial_writes_its_line_fires_the_closed_hook_then_loads_the_next()
    {
        AdsWorld w = Ready();
        InterstitialAd first = w.Ads.InterstitialAdHandle!;
        int mark = w.Mark;
        w.Ads.Showinterstitial();
        w.Frame();
        Assert.Same(first, w.Sdk.Presenting);
        Assert.True(w.Sdk.User.WatchToEnd());
        w.Frames(2);
        List<string> lines = w.LinesSince(mark);
        int closed = lines.IndexOf("Interstitial ad closed.");
        Assert.Equal("Interstitial ad opening.", lines[0]);
        // The request for the next interstitial must be the very next line after the close, so the
        // service has a new one on the way without being asked.
        Assert.Equal("Requesting Interstitial ad.", lines[closed + 1]);
        Assert.Equal(1, w.ClosedHook.Hits);
        w.Run(1);
        Assert.Equal("Interstitial ad loaded.", w.LinesSince(mark)[^1]);
        Assert.NotSame(first, w.Ads.InterstitialAdHandle);
        // The shown ad is used up: the handle has moved on to the newly loaded one and the old
        // object is destroyed.
        Assert.Equal(AdState.Destroyed, first.State);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_has_loaded_is_not_ready_and_a_failed_load_is_not_retried()
    {
        // Nothing has run yet, so the interstitial requested at start is still loading and cannot
        // be shown.
        var w = new AdsWorld();
        w.Ads.Showinterstitial();
        Assert.Equal("Interstitial ad is not ready yet.", w.LinesSince(0)[^1]);
        Assert.Null(w.Sdk.Presenting);

        // The first interstitial was already requested when the world was built; the scripted
        // NoFill is met by the Reqinterstitial call below.
        w.Sdk.Script(AdKind.Interstitial, LoadOutcome.NoFill);
        w.Run(1);
        int loads = w.Sdk.LoadCount;
        w.Ads.Reqinterstitial();
        w.Run(1);
        Assert.Equal("Interstitial ad failed to load with error: No fill.", w.LinesSince(0)[^1]);
        // Three more seconds leave time for a retry. The count may rise by the one explicit
        // request and no more.
        w.Run(3);
        Assert.Equal(loads + 1, w.Sdk.LoadCount);
    }

    [Fact]
    public void Showinterstitialreward_does_nothing_and_writes_nothing()
    {
        AdsWorld w = Ready();
        int mark = w.Mark;
        // An interstitial is loaded at this point, so nothing being shown is not for want of an
        // ad.
        w.Ads.Showinterstitialreward();
        w.Frames(3);
        Assert.Empty(w.LinesSince(mark));
        Assert.Null(w.Sdk.Presenting);
    }

    /// <summary>
    /// Four hours are 240 minutes. At 239 the ad is still inside the window, while at exactly 240,
    /// with the time already run since the load, it is too old.
    /// </summary>
    [Theory]
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(300, false)]
    public void An_app_open_ad_shows_on_return_to_the_foreground_only_within_four_hours_of_its_load(int minutes, bool shown)
    {
        // The SDK would keep the ad longer: the service's own window decides.
        AdsWorld w = Ready(AdOptions.ForTests with { AppOpenLifetime = TimeSpan.FromHours(24) });
        w.Ads.RequestAndLoadAppOpenAd();
        w.Run(1);
        Assert.Equal("App Open ad loaded. Please background the app and return.", w.LinesSince(0)[^1]);
        w.Clock.Advance(TimeSpan.FromMinutes(minutes));
        int mark = w.Mark;
        w.Sdk.NotifyAppState(AppState.Background);
        w.Frames(2);
        // Going to the background writes a state line and shows nothing; it is the return to the
        // foreground that may open the ad.
        Assert.Equal(["App State is Background"], w.LinesSince(mark));
        Assert.Null(w.Sdk.Presenting);
        w.Sdk.NotifyAppState(AppState.Foreground);
        w.Frames(3);
        Assert.Equal(shown, w.Sdk.Presenting is AppOpenAd);
        Assert.Equal("App State is Foreground", w.LinesSince(mark)[1]);
        // An ad that opens adds a third line after the two state lines. An ad that is too old is
        // passed over without a line of its own.
        if (shown)
        {
            Assert.Equal("App open ad opened.", w.LinesSince(mark)[2]);
        }
        else
        {
            Assert.Equal(2, w.LinesSince(mark).Count);
        }
    }

    [Fact]
    public void Asking_for_an_app_open_ad_while_one_is_held_destroys_it_and_clears_the_handle_before_the_next_loads()
    {
        AdsWorld w = Ready();
        w.Ads.RequestAndLoadAppOpenAd();
        w.Run(1);
        AppOpenAd first = w.Ads.AppOpenAdHandle!;
        w.Ads.RequestAndLoadAppOpenAd();
        // The handle is cleared inside the request call, before the new ad has loaded, so there is
        // a stretch in which no app open ad is held.
        Assert.Null(w.Ads.AppOpenAdHandle);
        Assert.Equal(AdState.Destroyed, first.State);
        w.Run(1);
        Assert.NotNull(w.Ads.AppOpenAdHandle);
        Assert.NotSame(first, w.Ads.AppOpenAdHandle);
    }

    [Fact]
    public void A_rewarded_interstitial_says_not_ready_before_a_load_and_its_reward_only_writes_a_line()
    {
        AdsWorld w = Ready();
        w.GoTo("soal");
        w.Ads.ShowRewardedInterstitialAd();
        Assert.Equal("Rewarded interstitial ad is not ready yet.", w.LinesSince(0)[^1]);
        w.Ads.RequestAndLoadRewardedInterstitialAd();
        w.Run(1);
        Assert.Equal("Rewarded interstitial ad loaded.", w.LinesSince(0)[^1]);
        Assert.Equal(MyAds.RewardedInterstitialUnit, w.Ads.RewardedInterstitialAdHandle!.AdUnitId);
        w.Ads.ShowRewardedInterstitialAd();
        Assert.True(w.Sdk.User.WatchToEnd());
        w.Frames(2);
        Assert.Contains("Rewarded interstitial granded a reward: 10", w.LinesSince(0));
        Assert.Contains("Rewarded interstitial ad closed.", w.LinesSince(0));
        // Unlike a rewarded video, this kind leaves the lesson's reward panel, failure panel and
        // indicator alone; its reward appears in the log and nowhere else.
        Assert.False(w.Hadiah.ActiveSelf);
        Assert.False(w.Gagal.ActiveSelf);
        Assert.False(w.Indicator.ActiveSelf);
    }

    [Fact]
    public void The_inspector_reports_when_it_closes_and_a_second_open_fails_with_the_error_text()
    {
        AdsWorld w = Ready();
        int mark = w.Mark;
        w.Ads.OpenAdInspector();
        w.Frame();
        Assert.True(w.Sdk.InspectorOpen);
        // The first inspector is still open, so this call fails. The success line of the first
        // call is written when the inspector closes, which is why it comes last in the expected
        // list.
        w.Ads.OpenAdInspector();
        w.Frames(2);
        w.Sdk.User.CloseInspector();
        w.Frames(2);
        Assert.Equal(
            [
                "Opening Ad inspector.",
                "Opening Ad inspector.",
                "Ad inspector failed to open with error: AdInspectorError 1: The ad inspector is already open.",
                "Ad inspector opened successfully.",
            ],
            w.LinesSince(mark));
    }

    [Fact]
    public void The_consent_answer_is_stored_handed_to_the_sdk_and_passed_again_at_the_next_start()
    {
        // Both worlds below use this one store, so the second world stands for the next start of
        // the app on the same device.
        PreferenceStore prefs = PreferenceStore.InMemory();
        var w = new AdsWorld(prefs: prefs);
        Assert.Equal(AdConsent.Unknown, w.Sdk.RequestConfiguration.Consent);
        w.Ads.LoadUmpScene();
        w.Frames(2);
        Assert.Equal(MyAds.ConsentScene, w.Runtime.CurrentSceneName);
        w.Runtime.Find("form")!.GetComponent<AdConsentForm>()!.Tolak();
        // Refusing is stored as 2 and reaches the SDK as Denied within the same call.
        Assert.Equal(2, prefs.GetInt(AdConsentForm.Key));
        Assert.Equal(AdConsent.Denied, w.Sdk.RequestConfiguration.Consent);

        var next = new AdsWorld(prefs: prefs);
        // No frame has run in the new world and no form was opened, so the answer was read from
        // the store while the service was starting.
        Assert.Equal(AdConsent.Denied, next.Sdk.RequestConfiguration.Consent);
        Assert.Equal(AdConsent.Denied, next.Sdk.LastRequestConfiguration!.Consent);
    }
}
