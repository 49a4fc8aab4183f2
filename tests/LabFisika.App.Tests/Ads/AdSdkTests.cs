/*
 * Checks the simulated ad SDK from the outside: loading, showing, closing, expiry, banners, option
 * parsing and the inspector. Apart from the real-time test and the two on banner layout and option
 * text, a test builds an SDK on deterministic options, asks for an ad and moves simulated time
 * with Advance, while sdk.User plays the person at the screen. A load result is there to assert on
 * only after an Advance. Advance(TimeSpan.Zero) delivers what is already due without moving the
 * time.
 */
using System.Collections.Concurrent;
using LabFisika.Ads;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;

namespace LabFisika.App.Tests.Ads;

public class AdSdkTests
{
    /// <summary>
    /// Falls back to ForTests when no options are given. A caller that wants other settings should
    /// derive them from ForTests with a with-expression, so that time still moves through Advance.
    /// The SDK and its log are new on each call, so tests share no state.
    /// </summary>
    private static AdSdk Deterministic(AdOptions? options = null) => new(options ?? AdOptions.ForTests, new MemoryLog());

    /// <summary>
    /// Returns the ad that the load callback stored in got. The one-second step is longer than the
    /// test latency, which the scripted failure test places between 0.4 and 0.6 s. A load without
    /// an ad throws here, so a test stops at the load and not later on a null ad. Simulated time
    /// stays one second further on for the caller.
    /// </summary>
    private static RewardedAd LoadRewarded(AdSdk sdk)
    {
        RewardedAd? got = null;
        sdk.LoadRewarded("labfisika-test/rewarded", new AdRequest("kids"), (ad, _) => got = ad);
        sdk.Advance(TimeSpan.FromSeconds(1));
        return got ?? throw new InvalidOperationException("no fill");
    }

    [Fact]
    public void Results_and_events_arrive_on_threads_of_the_sdk_one_ad_always_on_the_same_one_and_init_on_its_own()
    {
        // With three callback threads and three loads, each ad should get a thread of its own,
        // which the distinct count of 3 below proves.
        AdSdk sdk = Deterministic(AdOptions.ForTests with { CallbackThreads = 3 });
        int main = Environment.CurrentManagedThreadId;
        string? initThread = null;
        sdk.Initialize(_ => initThread = Thread.CurrentThread.Name);
        var loadThreads = new ConcurrentBag<int>();
        var ads = new List<InterstitialAd>();
        for (int i = 0; i < 3; i++)
        {
            sdk.LoadInterstitial("labfisika-test/interstitial", new AdRequest("kids"), (ad, _) =>
            {
                loadThreads.Add(Environment.CurrentManagedThreadId);
                // The three load callbacks run on different threads and List is not made for
                // concurrent adds, hence the lock. The bag of thread ids needs none. The order in
                // the list is the order in which callbacks took the lock, so ads[0] may be any of
                // the three.
                lock (ads)
                {
                    ads.Add(ad!);
                }
            });
        }

        sdk.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ad-init", initThread);
        Assert.DoesNotContain(main, loadThreads);
        Assert.Equal(3, loadThreads.Distinct().Count());

        InterstitialAd shown = ads[0];
        var eventThreads = new ConcurrentBag<int>();
        shown.Opened += () => eventThreads.Add(Environment.CurrentManagedThreadId);
        shown.ImpressionRecorded += () => eventThreads.Add(Environment.CurrentManagedThreadId);
        shown.Closed += () => eventThreads.Add(Environment.CurrentManagedThreadId);
        shown.Show();
        Assert.True(sdk.User.WatchToEnd());
        // Flushes events still waiting after the ad was watched, so that all three handlers have
        // run before they are counted. A count of 3 with a single distinct id shows that the
        // events of one ad keep to one thread.
        sdk.Advance(TimeSpan.Zero);
        Assert.Equal(3, eventThreads.Count);
        Assert.Single(eventThreads.Distinct());
        Assert.DoesNotContain(main, eventThreads);
    }

    [Fact]
    public void In_real_time_a_load_result_comes_by_itself_on_another_thread()
    {
        // Built on Default and not ForTests, so nothing calls Advance here: the result has to come
        // by the real clock, after 20 to 40 ms.
        var sdk = new AdSdk(AdOptions.Default with { MinLatency = TimeSpan.FromMilliseconds(20), MaxLatency = TimeSpan.FromMilliseconds(40) }, new MemoryLog());
        using var done = new ManualResetEventSlim();
        // Starts as the test's own thread id, so the last assertion fails unless the callback
        // really overwrote it from elsewhere. The callback writes it before done.Set, so the value
        // is in place once Wait returns.
        int thread = Environment.CurrentManagedThreadId;
        sdk.LoadRewarded("labfisika-test/rewarded", new AdRequest("kids"), (ad, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        });
        // Thirty seconds is only a ceiling for a slow machine; the wait ends as soon as the
        // callback sets the event.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData(LoadOutcome.NoFill, AdError.NoFill, "No fill.")]
    [InlineData(LoadOutcome.NetworkError, AdError.NetworkError, "Network error: the request timed out.")]
    [InlineData(LoadOutcome.InternalError, AdError.InternalError, "Internal error.")]
    public void A_scripted_failure_gives_its_error_and_no_ad(LoadOutcome outcome, int code, string message)
    {
        AdSdk sdk = Deterministic();
        sdk.Script(AdKind.Interstitial, outcome);
        (InterstitialAd? Ad, LoadAdError? Error) result = default;
        // The result starts as a pair of nulls, so a null Error after 0.4 s means that the
        // callback has not come yet. At 0.4 + 0.2 = 0.6 s the error must be there, which shows
        // that a scripted failure also takes the usual latency.
        sdk.LoadInterstitial("labfisika-test/interstitial", new AdRequest(), (ad, e) => result = (ad, e));
        sdk.Advance(TimeSpan.FromSeconds(0.4));
        Assert.Null(result.Error);
        sdk.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Null(result.Ad);
        Assert.Equal((code, message), (result.Error!.Code, result.Error.Message));
    }

    [Fact]
    public void An_ad_unit_id_not_in_the_sdk_form_is_an_invalid_request()
    {
        AdSdk sdk = Deterministic();
        LoadAdError? error = null;
        sdk.LoadRewarded("", new AdRequest(), (_, e) => error = e);
        // No time passes here, so a rejected id must be reported without the latency of a real
        // request.
        sdk.Advance(TimeSpan.Zero);
        Assert.Equal(AdError.InvalidRequest, error!.Code);
    }

    [Fact]
    public void Random_outcomes_follow_the_fill_and_error_shares_and_the_same_seed_gives_the_same_run()
    {
        // Makes one complete run from a seed. All 400 loads are requested first and answered
        // within the same simulated second. The list keeps the outcomes in callback order, so
        // comparing two lists compares the order as well as the totals.
        static List<string> Run(int seed)
        {
            var sdk = new AdSdk(AdOptions.ForTests with { FillRate = 0.5, NetworkErrorRate = 0.2, Seed = seed }, new MemoryLog());
            var results = new List<string>();
            for (int i = 0; i < 400; i++)
            {
                sdk.LoadInterstitial("labfisika-test/interstitial", new AdRequest(), (ad, e) => results.Add(ad is not null ? "fill" : e!.Message));
            }

            sdk.Advance(TimeSpan.FromSeconds(1));
            return results;
        }

        List<string> a = Run(7);
        Assert.Equal(a, Run(7));
        // The two ranges centre on 160 fills and 80 network errors. That fits a network share
        // taken first, 400 × 0.2 = 80, and a fill rate applied to the rest, 320 × 0.5 = 160. The
        // margin of 40 and 30 either way leaves room for chance, but a change in how the draws are
        // made can move the counts for seed 7.
        Assert.InRange(a.Count(r => r == "fill"), 120, 200);
        Assert.InRange(a.Count(r => r.StartsWith("Network", StringComparison.Ordinal)), 50, 110);
    }

    [Fact]
    public void A_full_screen_ad_goes_loaded_showing_closed_and_never_shows_twice_nor_after_a_destroy()
    {
        AdSdk sdk = Deterministic();
        RewardedAd ad = LoadRewarded(sdk);
        var errors = new List<string>();
        ad.FailedToShow += e => errors.Add(e.Message);
        Assert.Equal(AdState.Loaded, ad.State);
        Assert.True(ad.CanShow());
        int rewards = 0;
        ad.Show(_ => rewards++);
        // Show takes effect through the SDK's queue, so the state is read after a zero step.
        sdk.Advance(TimeSpan.Zero);
        Assert.Equal(AdState.Showing, ad.State);
        Assert.False(ad.CanShow());
        Assert.True(sdk.User.WatchToEnd());
        Assert.Equal(AdState.Closed, ad.State);
        Assert.Equal(1, rewards);
        // The second Show on a closed ad must reach FailedToShow and leave the reward count at 1.
        // The handler was attached before the first Show, so the single entry in errors also
        // proves that the first one raised no failure.
        ad.Show(_ => rewards++);
        sdk.Advance(TimeSpan.Zero);
        Assert.Equal(["The ad has already been shown."], errors);

        RewardedAd other = LoadRewarded(sdk);
        other.FailedToShow += e => errors.Add(e.Message);
        other.Destroy();
        other.Show(_ => rewards++);
        sdk.Advance(TimeSpan.Zero);
        // The list still holds the message from the first ad, so the newest entry is the one to
        // check.
        Assert.Equal("The ad has been destroyed.", errors[^1]);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_time_pays_nothing_and_one_watched_pays_once()
    {
        AdSdk sdk = Deterministic();
        RewardedAd early = LoadRewarded(sdk);
        var paid = new List<double>();
        early.Show(r => paid.Add(r.Amount));
        // At 4.9 s the reward is not yet earned. The ten seconds after the close would carry the
        // total well past the reward time, and they show that time stops counting once the ad is
        // gone.
        sdk.Advance(TimeSpan.FromSeconds(4.9));
        Assert.True(sdk.User.CloseEarly());
        sdk.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(paid);

        RewardedAd watched = LoadRewarded(sdk);
        watched.Show(r => paid.Add(r.Amount));
        // The reward is paid while the ad is still up: after 30 s it is still presenting and waits
        // for the user to close it. Closing it then must not pay a second time, so the list stays
        // at a single 10.0.
        sdk.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal([10.0], paid);
        Assert.NotNull(sdk.Presenting);
        Assert.True(sdk.User.CloseEarly());
        Assert.Equal([10.0], paid);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_wait_and_a_second_full_screen_ad_fails_to_show_meanwhile()
    {
        AdSdk sdk = Deterministic();
        var ads = new List<InterstitialAd>();
        sdk.LoadInterstitial("labfisika-test/a", new AdRequest(), (ad, _) => ads.Add(ad!));
        sdk.LoadInterstitial("labfisika-test/b", new AdRequest(), (ad, _) => ads.Add(ad!));
        sdk.Advance(TimeSpan.FromSeconds(1));
        string? error = null;
        ads[1].FailedToShow += e => error = e.Message;
        ads[0].Show();
        // Both ads are loaded, so the refusal comes from the first one holding the screen and not
        // from the state of the second.
        ads[1].Show();
        sdk.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Another full-screen ad is already showing.", error);
        Assert.False(sdk.CloseAllowed);
        Assert.False(sdk.User.CloseEarly());
        // The close is refused at 1 s and accepted at 1 + 1 = 2 s, so the wait of an interstitial
        // under the test options ends between the two.
        sdk.Advance(TimeSpan.FromSeconds(1));
        Assert.True(sdk.User.CloseEarly());
    }

    [Theory]
    [InlineData(239, true)]
    [InlineData(240, false)]
    public void An_app_open_ad_expires_four_hours_after_its_load(int minutes, bool canShow)
    {
        AdSdk sdk = Deterministic();
        AppOpenAd? ad = null;
        sdk.LoadAppOpen("sample-unit/app-open", ScreenOrientation.Portrait, new AdRequest("kids"), (a, _) => ad = a);
        // Brings the ad in before the long step. The age then runs from the load, so 239 minutes
        // is still inside the four hours and 240 minutes, exactly 4 × 60, is already outside.
        sdk.Advance(TimeSpan.FromSeconds(0.5));
        sdk.Advance(TimeSpan.FromMinutes(minutes));
        Assert.Equal(canShow, ad!.CanShow());
        Assert.Equal(ScreenOrientation.Portrait, ad.Orientation);
    }

    [Fact]
    public void A_banner_is_made_empty_loads_while_hidden_records_one_impression_per_load_when_shown_and_a_destroy_is_for_good()
    {
        AdSdk sdk = Deterministic();
        BannerView view = sdk.CreateBanner("labfisika-test/banner", AdSize.Banner, AdPosition.Bottom);
        int loaded = 0, impressions = 0;
        view.Loaded += () => loaded++;
        view.ImpressionRecorded += () => impressions++;
        Assert.False(view.IsLoaded);
        view.LoadAd(new AdRequest("kids"));
        // Hidden before the result is due: the load must still finish and raise Loaded, but
        // without being drawn it may not count an impression.
        view.Hide();
        sdk.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, loaded);
        Assert.False(view.IsDrawn);
        Assert.Equal(0, impressions);
        view.Show();
        sdk.Advance(TimeSpan.FromSeconds(2));
        // Hiding and showing again the same loaded ad must not count again, so the total stays at
        // 1 after another two seconds.
        view.Hide();
        view.Show();
        sdk.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, impressions);

        view.Destroy();
        // A repeated Destroy must do no harm, and the Show and LoadAd after it must have no
        // effect: the loaded count stays at 1 and the SDK no longer lists the banner.
        view.Destroy();
        view.Show();
        view.LoadAd(new AdRequest("kids"));
        sdk.Advance(TimeSpan.FromSeconds(2));
        Assert.False(view.IsDrawn);
        Assert.Equal(1, loaded);
        Assert.Empty(sdk.Banners);
    }

    [Theory]
    [InlineData(1280, 720, 50)]
    [InlineData(1920, 1080, 90)]
    public void Banners_sit_at_every_position_in_every_size_inside_the_window_on_their_edges(int width, int height, int smartHeight)
    {
        AdSize[] sizes = [AdSize.Banner, AdSize.MediumRectangle, AdSize.FullBanner, AdSize.Leaderboard, AdSize.SmartBanner];
        foreach (AdPosition position in Enum.GetValues<AdPosition>())
        {
            foreach (AdSize size in sizes)
            {
                // A smart banner spans the window and takes its height from the test row. At
                // Bottom in a 1280 × 720 window it is 1280 × 50, so its top lies at 720 − 50 =
                // 670.
                RectF r = BannerLayout.Bounds(size, position, width, height);
                (float w, float h) = size.Smart ? (width, smartHeight) : (size.Width, size.Height);
                string at = $"{size} at {position}";
                Assert.True((r.Width, r.Height) == (w, h), at);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, at);
                bool top = position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
                bool bottom = position is AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight;
                bool left = position is AdPosition.TopLeft or AdPosition.BottomLeft;
                bool right = position is AdPosition.TopRight or AdPosition.BottomRight;
                // An edge position must touch its edge exactly; other positions are centred on
                // that axis. Half a pixel is allowed there because an odd gap cannot be split into
                // whole pixels: 645 left over gives 322.5, and rounding it moves the centre by
                // 0.5.
                Assert.True(top ? r.Y == 0 : bottom ? r.Bottom == height : Math.Abs(r.Y + (h / 2) - (height / 2f)) <= 0.5f, at);
                Assert.True(left ? r.X == 0 : right ? r.Right == width : Math.Abs(r.X + (w / 2) - (width / 2f)) <= 0.5f, at);
            }
        }
    }

    /// <summary>
    /// The rejected rows each break a different rule: a share above 1, a latency range whose start
    /// is above its end, two error shares that add up to 1.3, and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("fill=0.8,latency=0.2-1.5,network=0.05,internal=0.02,reward=5,seed=7,deterministic,user=watch", true)]
    [InlineData("user=close-early,close=3", true)]
    [InlineData("", true)]
    [InlineData("fill=2", false)]
    [InlineData("latency=2-1", false)]
    [InlineData("network=0.7,internal=0.6", false)]
    [InlineData("colour=red", false)]
    public void Options_read_from_the_command_line_say_what_they_do_not_understand(string text, bool ok)
    {
        AdOptions? o = AdOptions.TryParse(text, out string? error);
        // Exactly one of options and error may be set, so a caller can test either of them.
        Assert.Equal(ok, o is not null);
        Assert.Equal(ok, error is null);
        if (text.StartsWith("fill=0.8", StringComparison.Ordinal))
        {
            Assert.Equal((0.8, 7, true, UserPolicy.Watch), (o!.FillRate, o.Seed, o.Deterministic, o.User));
            Assert.Equal(TimeSpan.FromSeconds(1.5), o.MaxLatency);
        }
    }

    [Fact]
    public void The_inspector_needs_the_sdk_initialised_and_tells_its_caller_once_when_it_closes()
    {
        AdSdk sdk = Deterministic();
        var said = new List<string>();
        // This first call comes before Initialize, so the callback gets an error object and not
        // the null that stands for a normal close.
        sdk.OpenAdInspector(e => said.Add(e?.ToString() ?? "closed"));
        sdk.Advance(TimeSpan.Zero);
        sdk.Initialize(_ => { });
        sdk.Advance(TimeSpan.FromSeconds(1));
        sdk.OpenAdInspector(e => said.Add(e?.ToString() ?? "closed"));
        Assert.True(sdk.InspectorOpen);
        sdk.User.CloseInspector();
        // The second close finds nothing open and must not call back again, so said ends with one
        // error and one "closed".
        sdk.User.CloseInspector();
        sdk.Advance(TimeSpan.Zero);
        Assert.Equal(["AdInspectorError 0: The SDK has not finished initialising.", "closed"], said);
    }
}
