/*
 * Runs the ad traffic of the whole app through one SDK object. A request method starts a load; the
 * SDK's callback goes through OnMain, which queues it on the main thread, guards it and checks the
 * thread, and a successful load then stores the ad's handle. Full-screen ads next get their event
 * reactions from Register, while the banner attaches its own before loading. Scene bindings react
 * through the designer hooks, and rewarded videos also through the scene's reward_manager and
 * loading canvas, looked up at each use because this object outlives scenes. Created must run
 * before Start, since it records the thread that Touch compares against.
 */
using System.Globalization;
using LabFisika.Ads;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>
/// The ad service: the one place that talks to the ad SDK. Survives every scene switch once
/// started, preloads an interstitial, plays rewarded videos into the scene's reward or failure
/// object, shows app-open ads on return to the foreground, and keeps one banner. Every SDK
/// callback is handed to the main thread before it touches a field, a hook or the scene; only the
/// log lines of initialisation and app-state changes are written from the calling thread.
/// </summary>
[SceneComponent("myads")]
public sealed class MyAds : Component
{
    /// <summary>The consent scene that <see cref="LoadUmpScene"/> opens.</summary>
    public const string ConsentScene = "persetujuan_iklan";

    public const string RewardedInterstitialUnit = "sample-unit/rewarded-interstitial";

    public const string AppOpenUnit = "sample-unit/app-open";

    /// <summary>
    /// Added to the clock when an app-open ad loads: one loaded at 10:00 is offered until just
    /// before 14:00, then IsAppOpenAdAvailable turns false though the handle is still held.
    /// </summary>
    public readonly TimeSpan AppOpenTimeout = TimeSpan.FromHours(4);

    /// <summary>
    /// Run from the banner's Loaded event. Full-screen loads set their handle and log without
    /// running it.
    /// </summary>
    [SceneField("OnAdLoadedEvent")]
    public List<DesignerCall> OnAdLoadedEvent = [];

    /// <summary>
    /// Run when the banner's load fails; failed full-screen loads are logged and, for a rewarded
    /// video, shown through Outcome.
    /// </summary>
    [SceneField("OnAdFailedToLoadEvent")]
    public List<DesignerCall> OnAdFailedToLoadEvent = [];

    /// <summary>
    /// Shared by the banner and the full-screen ads, so a bound call cannot tell from the hook
    /// which kind opened.
    /// </summary>
    [SceneField("OnAdOpeningEvent")]
    public List<DesignerCall> OnAdOpeningEvent = [];

    [SceneField("OnAdFailedToShowEvent")]
    public List<DesignerCall> OnAdFailedToShowEvent = [];

    [SceneField("OnUserEarnedRewardEvent")]
    public List<DesignerCall> OnUserEarnedRewardEvent = [];

    /// <summary>
    /// Shared by the banner and the full-screen ads. For an interstitial it runs before the next
    /// one is requested, for a rewarded video after the outcome is settled.
    /// </summary>
    [SceneField("OnAdClosedEvent")]
    public List<DesignerCall> OnAdClosedEvent = [];

    [SceneField("AndroAppId")]
    public string AndroAppId = "";

    [SceneField("AndroBannerId")]
    public string AndroBannerId = "";

    [SceneField("AndroIntersId")]
    public string AndroIntersId = "";

    [SceneField("AndroVideoId")]
    public string AndroVideoId = "";

    /// <summary>
    /// Looked up in Positions at each banner request, so a change takes effect with the next
    /// RequestBannerAd; a name outside the table means no banner is created.
    /// </summary>
    [SceneField("posisibaner")]
    public string Posisibaner = "";

    /// <summary>
    /// Looked up in Sizes under the same rule as Posisibaner; both names must be known before a
    /// view is made.
    /// </summary>
    [SceneField("sizebaner")]
    public string Sizebaner = "";

    private AdSdk? _sdk;
    private ILog? _log;
    /// <summary>
    /// Managed id of the thread that ran Created; -1 until then, which makes Touch skip its
    /// comparison.
    /// </summary>
    private int _mainThreadId = -1;

    // The scene that asked for the last rewarded video: when the learner has left it, its
    // indicator and outcome objects are gone by design, not missing from a scene.
    private string _rewardedScene = "";
    /// <summary>
    /// Raised with Interlocked and read with Volatile, because the thread that raises it is by
    /// definition not the main one.
    /// </summary>
    private int _offThreadTouches;

    /// <summary>
    /// Starts at the earliest possible time, so no ad counts as unexpired before the first load. It
    /// is not reset when the ad is destroyed; the null handle covers that case.
    /// </summary>
    public DateTimeOffset AppOpenExpireTime { get; private set; } = DateTimeOffset.MinValue;

    /// <summary>
    /// Set back to null by DestroyAppOpenAd, so a non-null value means the ad has not been
    /// destroyed through this service.
    /// </summary>
    public AppOpenAd? AppOpenAdHandle { get; private set; }

    /// <summary>
    /// Keeps pointing at the view after it is destroyed, which is why ShowBanner tests IsDestroyed
    /// as well as null.
    /// </summary>
    public BannerView? BannerViewHandle { get; private set; }

    /// <summary>
    /// Replaced when a load succeeds and left in place by a destroy or a failed load, so holding
    /// one does not mean it can be shown; ShowInterstitialAd asks CanShow.
    /// </summary>
    public InterstitialAd? InterstitialAdHandle { get; private set; }

    public RewardedAd? RewardedAdHandle { get; private set; }

    public RewardedInterstitialAd? RewardedInterstitialAdHandle { get; private set; }

    /// <summary>
    /// A ticket for one showing: the Loaded event sets it and ShowBanner spends it.
    /// </summary>
    public bool Onloadedbanner { get; private set; }

    /// <summary>
    /// True from DestroyBannerAd until the next ShowBanner. While it is true, an impression from
    /// the banner destroys the held view again.
    /// </summary>
    public bool Destroy { get; private set; }

    /// <summary>
    /// Remembers, between the reward and the close of a video, that the reward was earned, so that
    /// closing does not also bring up the failure object.
    /// </summary>
    public bool Rewarded { get; private set; }

    /// <summary>Touches of the service's state from a thread other than the main one (never, when all is well).</summary>
    public int OffThreadTouches => Volatile.Read(ref _offThreadTouches);

    /// <summary>
    /// The live service: the "myads" object's component, looked up now, or null. A run without one (a
    /// scene opened on its own, not after the start-up scene) shows no ads, and its triggers do nothing.
    /// </summary>
    public static MyAds? Find(Component from) => from.Object.Runtime?.Find("myads")?.GetComponent<MyAds>();

    /// <summary>
    /// Falls back to the runtime's SDK if Created has not filled the field, and keeps the same
    /// object from then on.
    /// </summary>
    private AdSdk Sdk => _sdk ??= Runtime.Ads;

    private ILog StatusLog => _log ??= Runtime.Log;

    /// <summary>
    /// Captures the thread id before anything here calls the SDK, so a callback on another thread
    /// can be recognised from the start.
    /// </summary>
    protected override void Created()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _log = Runtime.Log;
        _sdk = Runtime.Ads;
    }

    protected override void Start()
    {
        Touch();

        // 1-2
        Runtime.MarkPersistent(Object);
        Sdk.SetPauseOnBackground(true);

        // 3-4
        List<string> devices = ["SIMULATOR", AndroAppId];
        // Comes before Initialize and the first load so that the stored consent answer, or Unknown
        // when there is none, already applies to the first request.
        Sdk.SetRequestConfiguration(new RequestConfiguration(ChildDirectedTag.Unspecified, devices)
        {
            Consent = AdConsentForm.Stored(Prefs),
        });

        // 5-7
        Sdk.Initialize(HandleInitCompleteAction);
        Sdk.AppStateChanged += OnAppStateChanged;
        // Loads ahead of need: ShowInterstitialAd never starts a load itself and can only show
        // what is already held.
        RequestAndLoadInterstitialAd();
    }

    // ---- short names for designer bindings ----
    [SceneCall("reqbanner")]
    public void Reqbanner() => RequestBannerAd();

    [SceneCall("showbanner")]
    public void Showbanner() => ShowBanner();

    [SceneCall("destroybanner")]
    public void Destroybanner() => DestroyBannerAd();

    [SceneCall("reqinterstitial")]
    public void Reqinterstitial() => RequestAndLoadInterstitialAd();

    [SceneCall("showinterstitial")]
    public void Showinterstitial() => ShowInterstitialAd();

    [SceneCall("showinterstitialreward")]
    public void Showinterstitialreward()
    {
    }

    [SceneCall("destroyinterstitial")]
    public void Destroyinterstitial() => DestroyInterstitialAd();

    [SceneCall("reqvideoreward")]
    public void Reqvideoreward() => RequestAndLoadRewardedAd();

    [SceneCall("showvideoreward")]
    public void Showvideoreward() => ShowRewardedAd();

    // ---- interstitial ----
    [SceneCall("RequestAndLoadInterstitialAd")]
    public void RequestAndLoadInterstitialAd()
    {
        Touch();
        PrintStatus("Requesting Interstitial ad.");
        // Releases the old ad before asking for another. The handle still refers to it until the
        // new load succeeds.
        InterstitialAdHandle?.Destroy();
        // The callback may come on an SDK thread, so both results are carried to
        // InterstitialLoaded by OnMain.
        Sdk.LoadInterstitial(AndroIntersId, CreateAdRequest(), (ad, error) => OnMain("interstitial loaded", () => InterstitialLoaded(ad, error)));
    }

    [SceneCall("ShowInterstitialAd")]
    public void ShowInterstitialAd()
    {
        Touch();
        if (InterstitialAdHandle is { } ad && ad.CanShow())
        {
            ad.Show();
        }
        else
        {
            PrintStatus("Interstitial ad is not ready yet.");
        }
    }

    [SceneCall("DestroyInterstitialAd")]
    public void DestroyInterstitialAd()
    {
        Touch();
        InterstitialAdHandle?.Destroy();
    }

    /// <summary>
    /// Checks the error first, then a missing ad. Either way it logs and returns with the handle
    /// unchanged, and the next attempt comes from another call to RequestAndLoadInterstitialAd.
    /// </summary>
    private void InterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            PrintStatus("Interstitial ad failed to load with error: " + error.Message);
            return;
        }

        if (ad is null)
        {
            PrintStatus("Interstitial ad failed to load.");
            return;
        }

        PrintStatus("Interstitial ad loaded.");
        InterstitialAdHandle = ad;
        // The close handler requests the next interstitial, which keeps the cycle going: load,
        // show, close, load.
        Register(ad, "Interstitial ad", "Interstitial ad opening.", () =>
        {
            PrintStatus("Interstitial ad closed.");
            Fire(OnAdClosedEvent);
            RequestAndLoadInterstitialAd();
        });
    }

    // ---- rewarded ----
    [SceneCall("RequestAndLoadRewardedAd")]
    public void RequestAndLoadRewardedAd()
    {
        Touch();
        PrintStatus("Requesting Rewarded ad.");
        // Noted at request time because the answer can arrive after a scene switch; AskerLeft
        // compares it with the scene current at that moment.
        _rewardedScene = Runtime.CurrentSceneName;
        // Stays on until RewardedLoaded turns it off, which it does for a failed load as well as a
        // good one.
        LoadingIndicator(true, nameof(RequestAndLoadRewardedAd));
        Sdk.LoadRewarded(AndroVideoId, CreateAdRequest(), (ad, error) => OnMain("rewarded loaded", () => RewardedLoaded(ad, error)));
    }

    [SceneCall("ShowRewardedAd")]
    public void ShowRewardedAd()
    {
        Touch();
        if (RewardedAdHandle is { } ad)
        {
            // Earning the reward is reported separately from closing the ad: this callback leads
            // to RewardEarned, the close to the handler registered in RewardedLoaded.
            ad.Show(reward => OnMain("rewarded reward", () => RewardEarned(reward)));
            return;
        }

        // With no video held, the failure object appears unless a reward is still marked as
        // earned. The mark is then cleared, so a second call in the same state does show the
        // failure.
        if (!Rewarded)
        {
            Outcome(reward: false, nameof(ShowRewardedAd));
        }

        Rewarded = false;
        PrintStatus("Rewarded ad is not ready yet.");
    }

    private void RewardedLoaded(RewardedAd? ad, LoadAdError? error)
    {
        if (error is not null || ad is null)
        {
            // Hidden as after a load: the failure object says what happened, not a spinner left turning.
            LoadingIndicator(false, "rewarded load failed");
            Outcome(reward: false, "rewarded load failed");
            PrintStatus(error is not null ? "Rewarded ad failed to load with error: " + error.Message : "Rewarded ad failed to load.");
            return;
        }

        PrintStatus("Rewarded ad loaded.");
        // Must be stored before ShowRewardedAd, which reads the handle. Showing follows at once,
        // so for rewarded videos a request is also the order to play.
        RewardedAdHandle = ad;
        ShowRewardedAd();
        LoadingIndicator(false, "rewarded loaded");
        Register(ad, "Rewarded ad", "Rewarded ad opening.", () =>
        {
            // Relies on the reward step having run before the close. Watched to the end: Rewarded
            // is true, no failure is shown, and the flag resets for the next video. Closed early:
            // it is false and the failure object appears.
            if (!Rewarded)
            {
                Outcome(reward: false, "rewarded closed");
            }

            Rewarded = false;
            PrintStatus("Rewarded ad closed.");
            Fire(OnAdClosedEvent);
        });
    }

    private void RewardEarned(Reward reward)
    {
        // Set before Outcome, so the close handler sees the reward even if showing the reward
        // object goes wrong.
        Rewarded = true;
        Outcome(reward: true, "rewarded reward");
        PrintStatus("Rewarded ad granted a reward: " + Amount(reward));
    }

    // ---- rewarded interstitial ----
    [SceneCall("RequestAndLoadRewardedInterstitialAd")]
    public void RequestAndLoadRewardedInterstitialAd()
    {
        Touch();
        PrintStatus("Requesting Rewarded Interstitial ad.");
        // Unlike a rewarded video, a loaded rewarded interstitial is only held; it waits for
        // ShowRewardedInterstitialAd.
        Sdk.LoadRewardedInterstitial(RewardedInterstitialUnit, CreateAdRequest(), (ad, error) => OnMain("rewarded interstitial loaded", () =>
        {
            if (error is not null)
            {
                PrintStatus("Rewarded interstitial ad failed to load with error: " + error.Message);
            }
            else if (ad is null)
            {
                PrintStatus("Rewarded interstitial ad failed to load.");
            }
            else
            {
                PrintStatus("Rewarded interstitial ad loaded.");
                RewardedInterstitialAdHandle = ad;
                Register(ad, "Rewarded interstitial ad", "Rewarded interstitial ad opening.", () =>
                {
                    PrintStatus("Rewarded interstitial ad closed.");
                    Fire(OnAdClosedEvent);
                });
            }
        }));
    }

    [SceneCall("ShowRewardedInterstitialAd")]
    public void ShowRewardedInterstitialAd()
    {
        Touch();
        if (RewardedInterstitialAdHandle is not { } ad)
        {
            PrintStatus("Rewarded interstitial ad is not ready yet.");
            return;
        }

        // The reward is only logged here: neither Rewarded nor the scene's reward object changes.
        ad.Show(reward => OnMain("rewarded interstitial reward", () => PrintStatus("Rewarded interstitial granded a reward: " + Amount(reward))));
    }

    // ---- app open ----
    public bool IsAppOpenAdAvailable => AppOpenAdHandle is { } ad && ad.CanShow() && LocalNow < AppOpenExpireTime;

    /// <summary>The SDK's app-state notification, from any thread: the line at once, the rest on the main thread.</summary>
    public void OnAppStateChanged(AppState state)
    {
        StatusLog.Info("App State is " + (state == AppState.Foreground ? "Foreground" : "Background"));
        Sdk.RunOnMainThread(() => Guarded("app state", () =>
        {
            Touch();
            if (state == AppState.Foreground)
            {
                // Shows something only if an earlier RequestAndLoadAppOpenAd succeeded and its ad
                // has not expired; Start preloads an interstitial, not an app-open ad.
                ShowAppOpenAd();
            }
        }));
    }

    [SceneCall("RequestAndLoadAppOpenAd")]
    public void RequestAndLoadAppOpenAd()
    {
        Touch();
        PrintStatus("Requesting App Open ad.");
        if (AppOpenAdHandle is not null)
        {
            // Also clears the handle, so no app-open ad counts as available while the new one
            // loads or if that load fails.
            DestroyAppOpenAd();
        }

        Sdk.LoadAppOpen(AppOpenUnit, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) => OnMain("app open loaded", () =>
        {
            if (error is not null)
            {
                PrintStatus("App open ad failed to load with error: " + error.Message);
            }
            else if (ad is null)
            {
                PrintStatus("App open ad failed to load.");
            }
            else
            {
                PrintStatus("App Open ad loaded. Please background the app and return.");
                AppOpenAdHandle = ad;
                AppOpenExpireTime = LocalNow + AppOpenTimeout;
                Register(ad, "App open ad", "App open ad opened.", () =>
                {
                    PrintStatus("App open ad closed.");
                    Fire(OnAdClosedEvent);
                });
            }
        }));
    }

    [SceneCall("DestroyAppOpenAd")]
    public void DestroyAppOpenAd()
    {
        Touch();
        if (AppOpenAdHandle is { } ad)
        {
            ad.Destroy();
            AppOpenAdHandle = null;
        }
    }

    [SceneCall("ShowAppOpenAd")]
    public void ShowAppOpenAd()
    {
        Touch();
        if (IsAppOpenAdAvailable)
        {
            // The handle cannot be null here, because IsAppOpenAdAvailable is false without one.
            AppOpenAdHandle!.Show();
        }
    }

    // ---- banner ----
    private static readonly (string Name, AdPosition Position)[] Positions =
    [
        ("atas", AdPosition.Top),
        ("tengah", AdPosition.Center),
        ("bawah", AdPosition.Bottom),
        ("ataskiri", AdPosition.TopLeft),
        ("ataskanan", AdPosition.TopRight),
        ("bawahkiri", AdPosition.BottomLeft),
        ("bawahkanan", AdPosition.BottomRight),
    ];

    private static readonly (string Name, AdSize Size)[] Sizes =
    [
        ("SIZE_320X50", AdSize.Banner),
        ("SIZE_300X250", AdSize.MediumRectangle),
        ("SIZE_468X60", AdSize.FullBanner),
        ("SIZE_728X90", AdSize.Leaderboard),
        ("SMART_BANNER", AdSize.SmartBanner),
    ];

    /// <summary>The position for a name of the table, matched exactly (case counting), or null.</summary>
    public static AdPosition? PositionOf(string? name)
    {
        // Compares name by name: "bawah" gives Bottom, while "Bawah" or null matches nothing and
        // falls through to the null result.
        foreach ((string n, AdPosition p) in Positions)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>The size for a name of the table, matched exactly (case counting), or null.</summary>
    public static AdSize? SizeOf(string? name)
    {
        foreach ((string n, AdSize s) in Sizes)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    [SceneCall("RequestBannerAd")]
    public void RequestBannerAd()
    {
        Touch();
        PrintStatus("Requesting Banner ad.");
        // Happens before the names are checked, so a request with an unknown position or size
        // still removes the previous banner.
        BannerViewHandle?.Destroy();
        AdPosition? position = PositionOf(Posisibaner);
        AdSize? size = SizeOf(Sizebaner);
        if (position is null || size is null)
        {
            // For developers only: the learner sees no banner, as before.
            Log.Warn($"myads: no banner for position '{Posisibaner}' and size '{Sizebaner}': {(position is null ? "the position" : "the size")} is not one of the names known");
            return;
        }

        BannerView view = Sdk.CreateBanner(AndroBannerId, size.Value, position.Value);
        BannerViewHandle = view;
        // Handlers are attached before LoadAd so that an early event is not missed.
        view.Loaded += () => OnMain("banner loaded", () =>
        {
            // Set before the hook runs, so a ShowBanner bound to OnAdLoadedEvent finds the banner
            // ready.
            Onloadedbanner = true;
            PrintStatus("Banner ad loaded.");
            Fire(OnAdLoadedEvent);
        });
        view.LoadFailed += error => OnMain("banner load failed", () =>
        {
            PrintStatus("Banner ad failed to load with error: " + error.Message);
            Fire(OnAdFailedToLoadEvent);
        });
        view.ImpressionRecorded += () => OnMain("banner impression", () =>
        {
            if (Destroy)
            {
                BannerViewHandle?.Destroy();
            }

            PrintStatus("Banner ad recorded an impression.");
        });
        view.Clicked += () => OnMain("banner click", () => PrintStatus("Banner ad recorded a click."));
        view.Opened += () => OnMain("banner opened", () =>
        {
            PrintStatus("Banner ad opening.");
            Fire(OnAdOpeningEvent);
        });
        view.Closed += () => OnMain("banner closed", () =>
        {
            PrintStatus("Banner ad closed.");
            Fire(OnAdClosedEvent);
        });
        view.Paid += value => OnMain("banner paid", () => PrintStatus(PaidLine("Banner ad received a paid event.", value)));
        view.LoadAd(CreateAdRequest());
        // A requested banner stays out of sight while it loads; ShowBanner is what reveals it.
        view.Hide();
    }

    [SceneCall("ShowBanner")]
    public void ShowBanner()
    {
        Touch();

        // A destroyed view is never used again: it stays gone until a new request makes another.
        if (Onloadedbanner && BannerViewHandle is { IsDestroyed: false } view)
        {
            view.Show();
            // One load allows one showing: a second ShowBanner leaves the view as it is until
            // another Loaded event arrives.
            Onloadedbanner = false;
        }

        // Cleared even when there was nothing to show, so later impressions no longer destroy the
        // view.
        Destroy = false;
    }

    [SceneCall("DestroyBannerAd")]
    public void DestroyBannerAd()
    {
        Touch();
        if (BannerViewHandle is { } view)
        {
            Destroy = true;
            // Hide comes first because the view is not to be used once destroyed.
            view.Hide();
            view.Destroy();
        }
    }

    // ---- inspector, consent ----
    [SceneCall("OpenAdInspector")]
    public void OpenAdInspector()
    {
        Touch();
        PrintStatus("Opening Ad inspector.");
        Sdk.OpenAdInspector(error => OnMain("ad inspector", () =>
            PrintStatus(error is not null ? "Ad inspector failed to open with error: " + error : "Ad inspector opened successfully.")));
    }

    [SceneCall("LoadUmpScene")]
    public void LoadUmpScene() => Runtime.SwitchScene(ConsentScene);

    // ---- shared ----
    private static AdRequest CreateAdRequest() => new("kids");

    private void PrintStatus(string message) => StatusLog.Info(message);

    /// <summary>
    /// Logs directly instead of going through OnMain, as it touches no state. Start does not wait
    /// for it before requesting the first interstitial.
    /// </summary>
    private void HandleInitCompleteAction(InitializationStatus status) => StatusLog.Info("Initialization complete.");

    /// <summary>
    /// DateTimeOffset values compare as instants, so the local offset, or a change of it, does not
    /// move the expiry check.
    /// </summary>
    private DateTimeOffset LocalNow => Runtime.Services.Clock.UtcNow.ToLocalTime();

    /// <summary>
    /// Follows the device's culture: where the decimal sign is a comma, 2.5 is written "2,5".
    /// PaidLine uses the invariant culture instead.
    /// </summary>
    private static string Amount(Reward reward) => reward.Amount.ToString("G15", CultureInfo.CurrentCulture);

    private static string PaidLine(string sentence, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", sentence, value.CurrencyCode, value.Value);

    /// <summary>The reactions to a loaded full-screen ad's events, registered in the fixed order.</summary>
    private void Register(FullScreenAd ad, string kind, string opening, Action closed)
    {
        // Each call adds another set of handlers, so an ad is registered once, after its load. The
        // kind starts the status lines and names the step in a scene error; the closed action is
        // passed in because it differs by ad.
        ad.Opened += () => OnMain(kind + " opened", () =>
        {
            PrintStatus(opening);
            Fire(OnAdOpeningEvent);
        });
        ad.Closed += () => OnMain(kind + " closed", closed);
        ad.ImpressionRecorded += () => OnMain(kind + " impression", () => PrintStatus(kind + " recorded an impression."));
        ad.Clicked += () => OnMain(kind + " click", () => PrintStatus(kind + " recorded a click."));
        ad.FailedToShow += error => OnMain(kind + " failed to show", () => PrintStatus(kind + " failed to show with error: " + error.Message));
        ad.Paid += value => OnMain(kind + " paid", () => PrintStatus(PaidLine(kind + " received a paid event.", value)));
    }

    /// <summary>Shows the reward or failure object of the scene's "reward_manager"; a scene without one is a scene error, and the flow goes on.</summary>
    private void Outcome(bool reward, string during)
    {
        RewardManager? manager = Runtime.Find("reward_manager")?.GetComponent<RewardManager>();
        if (manager is null)
        {
            // A missing manager has two meanings: the learner moved on, which is only logged, or
            // the current scene lacks one, which is reported.
            if (AskerLeft(during))
            {
                return;
            }

            SceneError(during, "no active object \"reward_manager\" with the reward_manager component");
            return;
        }

        try
        {
            if (reward)
            {
                manager.Reward();
            }
            else
            {
                manager.Gagal();
            }
        }
        catch (SceneException ex)
        {
            // RewardManager throws when its object is not set. Caught here, the fault is reported
            // and the caller still finishes its own steps, such as resetting Rewarded.
            SceneError(during, ex.Message);
        }
    }

    private void LoadingIndicator(bool on, string during)
    {
        SceneObject? canvas = Runtime.Find("Canvas Loading");
        if (canvas is null || canvas.Transform.ChildCount == 0)
        {
            if (AskerLeft(during))
            {
                return;
            }

            SceneError(during, "no active object \"Canvas Loading\" with a loading indicator as its first child");
            return;
        }

        // Switches the first child and leaves the canvas itself alone, so the call that turns the
        // indicator off can look up the same canvas.
        canvas.Transform.GetChild(0).Object.SetActive(on);
    }

    /// <summary>
    /// False when no rewarded video was ever requested or the scene names match, so the caller
    /// reports a real scene error. Requested in scene "A" and answered in "B", it logs and returns
    /// true, and the caller stops quietly. Only names are compared, so leaving and returning to "A"
    /// counts as still being there.
    /// </summary>
    private bool AskerLeft(string during)
    {
        if (_rewardedScene.Length == 0 || _rewardedScene == Runtime.CurrentSceneName)
        {
            return false;
        }

        StatusLog.Info($"myads: '{during}' arrived after scene '{_rewardedScene}' closed; nothing to show it on");
        return true;
    }

    /// <summary>
    /// Catches a hook's SceneException so that the steps after it still run; a bad binding on an
    /// interstitial's close does not stop the next load.
    /// </summary>
    private void Fire(List<DesignerCall> hook)
    {
        try
        {
            DesignerCall.InvokeAll(hook);
        }
        catch (SceneException ex)
        {
            SceneError("hook", ex.Message);
        }
    }

    private void SceneError(string during, string what) => Runtime.ReportSceneError(this, during, new SceneException(what));

    /// <summary>Hands a callback from an SDK thread to the main thread; a fault in it is this component's scene error.</summary>
    private void OnMain(string what, Action step) => Sdk.RunOnMainThread(() => Guarded(what, () =>
    {
        Touch();
        step();
    }));

    /// <summary>
    /// Catches every exception, not just SceneException, so a failing step ends here as a scene
    /// error and does not escape into the SDK's main-thread queue.
    /// </summary>
    private void Guarded(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Runtime.ReportSceneError(this, what, ex);
        }
    }

    /// <summary>Every touch of the service's state is on the main thread; one that is not is counted and logged.</summary>
    private void Touch()
    {
        // Reports but does not block: the caller carries on after an off-thread touch, so the
        // count is a diagnostic and not a lock.
        if (_mainThreadId != -1 && Environment.CurrentManagedThreadId != _mainThreadId)
        {
            Interlocked.Increment(ref _offThreadTouches);
            StatusLog.Error($"myads touched from thread {Environment.CurrentManagedThreadId}, not the main thread");
        }
    }
}
