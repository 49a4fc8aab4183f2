/*
 * Imitates an ad network inside the process: a load draws its outcome and delay from a seeded
 * random source, and the result is handed over later through the delivery queue. State changes are
 * made under one lock, and what the caller should hear is then posted to the callback lane that
 * belongs to the ad or banner. A full-screen ad is loaded, asked to show, put on screen by the
 * next Step or Advance, and ends by being closed or destroyed. The host must therefore keep
 * calling Step, since a show request only waits until then. Delayed work checks the state again
 * when it runs, because the ad may have gone in the meantime.
 */
using System.Collections.Concurrent;
using System.Globalization;
using LabFisika.Engine.Platform;

namespace LabFisika.Ads;

/// <summary>
/// The simulated advertising SDK: request configuration, initialisation, app-state notifications,
/// the main-thread queue, ad loads with fill, no fill and errors, full-screen ads and banners
/// shown over the window, and the inspector. Results and events come on callback threads of its
/// own; it never touches the network. <see cref="Step"/> is its part of the main thread's frame.
/// </summary>
public sealed class AdSdk
{
    /// <summary>What every test ad is paid in.</summary>
    public const string Currency = "USD";

    private const int LogLength = 14;

    /// <summary>
    /// Guards the lists, the counters, the random source and the mutable fields of ads and banners.
    /// Methods whose names end in Locked, and also Draw, NextLane and Expired, rely on the caller
    /// holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly Action<Action> _mainThread;
    /// <summary>
    /// Filled only when the constructor got no main-thread queue; RunMainThreadActions empties it.
    /// </summary>
    private readonly ConcurrentQueue<Action> _ownQueue = new();
    private readonly Deliveries _deliveries;
    private readonly CallbackLane[] _lanes;
    private readonly Random _random;
    /// <summary>
    /// One queue per ad kind, indexed by the kind's numeric value, so those values must stay within
    /// 0 to 4; a further kind needs a longer array.
    /// </summary>
    private readonly Queue<LoadOutcome>[] _script = [.. Enumerable.Range(0, 5).Select(_ => new Queue<LoadOutcome>())];
    /// <summary>
    /// Ads that were filled and are neither closed nor destroyed yet. One whose show failed stays
    /// in the list.
    /// </summary>
    private readonly List<FullScreenAd> _ads = [];
    private readonly List<BannerView> _banners = [];
    /// <summary>
    /// Ads waiting for the next step to put them on screen, in the order they were asked for.
    /// </summary>
    private readonly List<FullScreenAd> _showAsked = [];
    /// <summary>
    /// One entry per full-screen load under way, duplicates included: two loads of the same unit
    /// give two entries, and each removes one when it ends.
    /// </summary>
    private readonly List<(AdKind Kind, string Unit)> _loading = [];
    private readonly string[] _events = new string[LogLength];
    /// <summary>
    /// Counts all events ever noted, not those kept; the remainder by LogLength gives the slot in
    /// the ring.
    /// </summary>
    private int _eventCount;
    private int _nextId;
    private int _nextLane;
    private bool _initialising;
    private FullScreenAd? _presenting;
    /// <summary>
    /// Doubles as the open flag: the inspector is open exactly while this is not null.
    /// </summary>
    private Action<AdInspectorError?>? _inspectorClosed;
    private AppState _appState = AppState.Foreground;

    public AdSdk(AdOptions options, ILog log, Action<Action>? mainThread = null)
    {
        Options = options;
        _log = log;
        _mainThread = mainThread ?? _ownQueue.Enqueue;
        _deliveries = new Deliveries(options.Deterministic);
        // At least one lane is made even if the option is zero or negative, because app-state and
        // inspector callbacks use the first lane without checking.
        _lanes = [.. Enumerable.Range(1, Math.Max(1, options.CallbackThreads)).Select(i => new CallbackLane($"ad-callbacks-{i}", log))];
        _random = new Random(options.Seed);
        // Made last, so the user object receives an SDK whose other fields are already set.
        User = new SimulatedUser(this);
    }

    public AdOptions Options { get; }

    /// <summary>The SDK's clock: real seconds since it was made, or the virtual clock.</summary>
    public TimeSpan Now => _deliveries.Now;

    public bool PauseOnBackground { get; private set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = RequestConfiguration.Default;

    public bool Initialized { get; private set; }

    /// <summary>The last request passed to a load, for the inspector and tests.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The configuration that was in force at the last load.</summary>
    public RequestConfiguration? LastRequestConfiguration { get; private set; }

    public int LoadCount { get; private set; }

    public SimulatedUser User { get; }

    /// <summary>Called once per app-state change, on a callback thread.</summary>
    public event Action<AppState>? AppStateChanged;

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        lock (_gate)
        {
            // Loads read the configuration under the same lock, so a change affects what later
            // loads record and leaves LastRequestConfiguration as it was.
            RequestConfiguration = configuration;
        }

        Note($"configuration: child-directed {(int)configuration.ChildDirected}, {configuration.TestDeviceIds.Count} test devices, consent {configuration.Consent}");
    }

    /// <summary>Starts initialising; <paramref name="done"/> is called once, on a thread of its own, when it has finished.</summary>
    public void Initialize(Action<InitializationStatus> done)
    {
        lock (_gate)
        {
            if (Initialized || _initialising)
            {
                // Already under way or done: the caller still hears once.
                _deliveries.After(TimeSpan.Zero, InitLane(), () => done(Status()));
                return;
            }

            _initialising = true;
        }

        _deliveries.After(Options.InitLatency, InitLane(), () =>
        {
            lock (_gate)
            {
                // Set before done runs, so that callback can already open the inspector without
                // getting the not-initialised error.
                Initialized = true;
                _initialising = false;
            }

            Note("initialised");
            done(Status());
        });
    }

    /// <summary>The host says the app went to the background or came back; subscribers hear of each change on a callback thread.</summary>
    public void NotifyAppState(AppState state)
    {
        lock (_gate)
        {
            // Repeats are dropped. The state starts as Foreground, so a first notification of
            // Foreground raises nothing.
            if (state == _appState)
            {
                return;
            }

            _appState = state;
        }

        Note($"app state {state}");
        // All changes use the same lane, which keeps them in order. The subscribers are looked up
        // when the delivery runs, not when it is posted.
        _deliveries.After(TimeSpan.Zero, _lanes[0], () => AppStateChanged?.Invoke(state));
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; it runs during a later frame, in queue order. Safe from any thread.</summary>
    public void RunOnMainThread(Action action) => _mainThread(action);

    /// <summary>Without an engine queue given: runs what was queued for the main thread.</summary>
    public int RunMainThreadActions()
    {
        int n = 0;
        // Runs until the queue is empty, so an action queued by a running action is run in the
        // same call. An action that throws ends the call and leaves the rest queued.
        while (_ownQueue.TryDequeue(out Action? a))
        {
            a();
            n++;
        }

        return n;
    }

    /// <summary>The next load of <paramref name="kind"/> ends as <paramref name="outcome"/>, whatever the options say.</summary>
    public void Script(AdKind kind, LoadOutcome outcome)
    {
        lock (_gate)
        {
            // Each entry serves one load, first in, first out; several calls script several loads
            // in a row.
            _script[(int)kind].Enqueue(outcome);
        }
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> done) =>
        Load(AdKind.Interstitial, adUnitId, request, (id, lane) => new InterstitialAd(this, adUnitId, id, lane), done);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> done) =>
        Load(AdKind.Rewarded, adUnitId, request, (id, lane) => new RewardedAd(this, adUnitId, id, lane), done);

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> done) =>
        Load(AdKind.RewardedInterstitial, adUnitId, request, (id, lane) => new RewardedInterstitialAd(this, adUnitId, id, lane), done);

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> done) =>
        Load(AdKind.AppOpen, adUnitId, request, (id, lane) => new AppOpenAd(this, adUnitId, id, lane, orientation), done);

    /// <summary>Makes an empty banner view; nothing loads until <see cref="BannerView.LoadAd"/>.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        BannerView view;
        lock (_gate)
        {
            // Banners and full-screen ads share one counter, so an id is unique across both; the
            // first one given is 1.
            view = new BannerView(this, adUnitId, size, position, ++_nextId, NextLane());
            _banners.Add(view);
        }

        Note($"banner #{view.Id} made: {size} at {position}");
        return view;
    }

    /// <summary>Opens the inspector over the window; <paramref name="closed"/> hears once, when it closes or could not open.</summary>
    public void OpenAdInspector(Action<AdInspectorError?> closed)
    {
        AdInspectorError? error = null;
        lock (_gate)
        {
            if (!Initialized)
            {
                error = new AdInspectorError(0, "The SDK has not finished initialising.");
            }
            else if (_inspectorClosed is not null)
            {
                // A second caller gets an error and does not replace the first one's callback,
                // which still hears when the inspector closes.
                error = new AdInspectorError(1, "The ad inspector is already open.");
            }
            else
            {
                _inspectorClosed = closed;
            }
        }

        if (error is not null)
        {
            _deliveries.After(TimeSpan.Zero, _lanes[0], () => closed(error));
        }
        else
        {
            Note("inspector opened");
        }
    }

    public bool InspectorOpen
    {
        get
        {
            lock (_gate)
            {
                return _inspectorClosed is not null;
            }
        }
    }

    public void CloseAdInspector()
    {
        Action<AdInspectorError?>? closed;
        lock (_gate)
        {
            // Taken and cleared in one locked step, so if two calls close at once only one finds
            // the callback and it is told once.
            closed = _inspectorClosed;
            _inspectorClosed = null;
        }

        if (closed is not null)
        {
            Note("inspector closed");
            _deliveries.After(TimeSpan.Zero, _lanes[0], () => closed(null));
        }
    }

    /// <summary>
    /// The SDK's part of a main-thread frame: full-screen ads asked for since the last step start
    /// showing (so a caller that shows and then subscribes in one go hears every event), and the
    /// virtual clock moves by <paramref name="dt"/>.
    /// </summary>
    public void Step(float dt)
    {
        // Runs before the clock moves, so an ad's showing time begins at the start of this step.
        // With a virtual clock at 10.0 s and a step of 0.5 s, ShownAt is 10.0 and the impression
        // check at 10.2 falls within the same step.
        StartAskedShows();
        if (Options.Deterministic)
        {
            _deliveries.Advance(TimeSpan.FromSeconds(dt));
        }
    }

    /// <summary>Virtual clock only: moves it by <paramref name="by"/>, delivering what falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        StartAskedShows();
        _deliveries.Advance(by);
    }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Presenting
    {
        get
        {
            lock (_gate)
            {
                return _presenting;
            }
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so the caller can walk through it while banners come and
    /// go.
    /// </summary>
    public IReadOnlyList<BannerView> Banners => Read(() => (IReadOnlyList<BannerView>)[.. _banners]);

    /// <summary>Copies the live banners into <paramref name="into"/> without allocating; returns how many.</summary>
    public int CopyBanners(BannerView[] into)
    {
        lock (_gate)
        {
            // A short buffer receives the banners made first; the rest are left out without
            // notice.
            int n = Math.Min(into.Length, _banners.Count);
            _banners.CopyTo(0, into, 0, n);
            return n;
        }
    }

    /// <summary>The recent events, oldest first, for the inspector.</summary>
    public IReadOnlyList<string> RecentEvents => Read(() => (IReadOnlyList<string>)[.. RecentLocked()]);

    /// <summary>The ad units seen, each with the state of its latest ad, for the inspector.</summary>
    public IReadOnlyList<string> UnitStates()
    {
        lock (_gate)
        {
            // Loads under way come first, then at most the six newest full-screen ads and the
            // three newest banners.
            var units = new List<string>();
            foreach ((AdKind kind, string unit) in _loading)
            {
                units.Add($"{Kind(kind)}  {unit}  memuat");
            }

            foreach (FullScreenAd ad in _ads.Where(a => a.StateField != AdState.Destroyed).TakeLast(6))
            {
                units.Add($"{Kind(ad.Kind)}  {ad.AdUnitId}  {ad.StateField}");
            }

            foreach (BannerView b in _banners.Where(b => !b.DestroyedField).TakeLast(3))
            {
                // Having an ad is tested before loading, so a banner that is fetching a
                // replacement still reads as shown or hidden, not as loading.
                units.Add($"banner {b.Size}  {b.AdUnitId}  {(b.HasAd ? b.VisibleField ? "tampil" : "tersembunyi" : b.Loading ? "memuat" : "kosong")}");
            }

            return units;
        }
    }

    // ---- full-screen ads ----
    internal AdState StateOf(FullScreenAd ad)
    {
        lock (_gate)
        {
            return ad.StateField;
        }
    }

    internal bool CanShow(FullScreenAd ad)
    {
        lock (_gate)
        {
            // Mirrors the tests in Show, which makes them again because the ad may expire or be
            // shown by another caller after this answer.
            return ad.StateField == AdState.Loaded && !ad.ShowAsked && !Expired(ad);
        }
    }

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        string? why;
        lock (_gate)
        {
            // The order of the arms decides the message. ShowAsked covers the gap before the next
            // step, while the state is still Loaded: a second Show in the same frame is refused as
            // already shown.
            why = ad.StateField switch
            {
                AdState.Destroyed => "The ad has been destroyed.",
                AdState.Showing or AdState.Closed => "The ad has already been shown.",
                _ when ad.ShowAsked => "The ad has already been shown.",
                _ when Expired(ad) => "The ad has expired.",
                _ => null,
            };
            if (why is null)
            {
                ad.ShowAsked = true;
                ad.OnReward = onReward;
                _showAsked.Add(ad);
            }
        }

        if (why is not null)
        {
            // A refusal reaches the caller only as an event on the ad's lane; nothing is thrown or
            // returned, and the ad's state is left alone.
            Note($"{Kind(ad.Kind)} #{ad.Id}: failed to show: {why}");
            var error = new AdError(AdError.ShowFailed, why);
            _deliveries.After(TimeSpan.Zero, ad.Lane, () => ad.RaiseFailedToShow(error));
        }
    }

    internal void Destroy(FullScreenAd ad)
    {
        lock (_gate)
        {
            if (ad.StateField == AdState.Destroyed)
            {
                return;
            }

            ad.StateField = AdState.Destroyed;
            // Withdraws a show that was asked for but has not started, so the next step cannot put
            // a destroyed ad on screen.
            _showAsked.Remove(ad);
            if (_presenting == ad)
            {
                // Takes the ad off the screen without a closed event. The impression and reward
                // checks still pending compare against this field and then do nothing.
                _presenting = null;
            }

            _ads.Remove(ad);
        }

        Note($"{Kind(ad.Kind)} #{ad.Id}: destroyed");
    }

    /// <summary>Whether the ad on screen may be closed now (rewarded ones always may, before the reward too).</summary>
    public bool CloseAllowed
    {
        get
        {
            lock (_gate)
            {
                return _presenting is { } p && CloseAllowedLocked(p);
            }
        }
    }

    /// <summary>The user closed the ad on screen; nothing happens while it may not be closed yet.</summary>
    internal bool Close()
    {
        FullScreenAd ad;
        lock (_gate)
        {
            if (_presenting is not { } p || !CloseAllowedLocked(p))
            {
                return false;
            }

            ad = p;
            // Settled while the ad still counts as presented, since the reward may be due although
            // its timer has not run yet. Being posted first on the same lane, the reward is heard
            // before the closed event.
            SettleRewardLocked(ad);
            ad.StateField = AdState.Closed;
            _presenting = null;
            _ads.Remove(ad);
        }

        Note($"{Kind(ad.Kind)} #{ad.Id}: closed");
        _deliveries.After(TimeSpan.Zero, ad.Lane, ad.RaiseClosed);
        return true;
    }

    /// <summary>The user clicked the ad on screen.</summary>
    internal void ClickPresented()
    {
        // Read once, so the note and the event concern the same ad even if the screen changes
        // meanwhile. The ad stays on screen after a click.
        FullScreenAd? ad = Presenting;
        if (ad is not null)
        {
            Note($"{Kind(ad.Kind)} #{ad.Id}: clicked");
            _deliveries.After(TimeSpan.Zero, ad.Lane, ad.RaiseClicked);
        }
    }

    /// <summary>Seconds left before the reward (rewarded kinds) or before closing is allowed (interstitials); 0 when none.</summary>
    public double SecondsLeft
    {
        get
        {
            lock (_gate)
            {
                if (_presenting is not { } p)
                {
                    return 0;
                }

                TimeSpan until = p.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial ? Options.RewardAfter
                    : p.Kind == AdKind.Interstitial ? Options.CloseAfter
                    : TimeSpan.Zero;
                // An ad shown at 10 s with a wait of 5 s has 2.5 s left at 12.5 s. App-open ads
                // have no wait, so the difference is never positive and the result is 0.
                return Math.Max(0, (p.ShownAt + until - _deliveries.Now).TotalSeconds);
            }
        }
    }

    /// <summary>
    /// Only interstitials have to wait: with CloseAfter at 2 s, one shown at 10 s may be closed
    /// from 12 s on, that moment included.
    /// </summary>
    private bool CloseAllowedLocked(FullScreenAd ad) =>
        ad.Kind != AdKind.Interstitial || _deliveries.Now - ad.ShownAt >= Options.CloseAfter;

    /// <summary>
    /// Only app-open ads expire, counted from the time the load finished, and they do so as soon as
    /// the full lifetime is reached.
    /// </summary>
    private bool Expired(FullScreenAd ad) =>
        ad.Kind == AdKind.AppOpen && _deliveries.Now - ad.LoadedAt >= Options.AppOpenLifetime;

    private void StartAskedShows()
    {
        // The lambdas live in Present: a loop that finds nothing to show allocates nothing.
        while (TakeAskedShow(out FullScreenAd? ad, out bool busy))
        {
            // The ad is set whenever TakeAskedShow returns true. Each turn removes one request; of
            // two waiting, the first is presented and the second finds the screen busy.
            Present(ad!, busy);
        }
    }

    private bool TakeAskedShow(out FullScreenAd? ad, out bool busy)
    {
        lock (_gate)
        {
            ad = null;
            busy = false;
            if (_showAsked.Count == 0)
            {
                return false;
            }

            ad = _showAsked[0];
            _showAsked.RemoveAt(0);
            if (_presenting is not null)
            {
                busy = true;
                // The ad remains Loaded and the request is taken back, so the caller may show it
                // again once the screen is free.
                ad.ShowAsked = false;
            }
            else
            {
                // State, start time and the presented ad change in one locked step, so a countdown
                // read from another thread never pairs this ad with an old start time.
                ad.StateField = AdState.Showing;
                ad.ShownAt = _deliveries.Now;
                _presenting = ad;
            }

            return true;
        }
    }

    private void Present(FullScreenAd ad, bool busy)
    {
        if (busy)
        {
            var error = new AdError(AdError.ShowFailed, "Another full-screen ad is already showing.");
            Note($"{Kind(ad.Kind)} #{ad.Id}: failed to show: {error.Message}");
            _deliveries.After(TimeSpan.Zero, ad.Lane, () => ad.RaiseFailedToShow(error));
            return;
        }

        Note($"{Kind(ad.Kind)} #{ad.Id}: opened");
        _deliveries.After(TimeSpan.Zero, ad.Lane, ad.RaiseOpened);
        // Posted without the ad's lane, because Impression only checks the state and then posts
        // its own events there. An ad that leaves the screen within 0.2 s records none.
        _deliveries.After(TimeSpan.FromSeconds(0.2), null, () => Impression(ad));
        if (ad.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial)
        {
            _deliveries.After(Options.RewardAfter, null, () =>
            {
                lock (_gate)
                {
                    // An ad closed or destroyed before the reward time is no longer presented, so
                    // its timer passes without paying.
                    if (_presenting == ad)
                    {
                        SettleRewardLocked(ad);
                    }
                }
            });
        }

        // Comes after the opened event is posted, so events caused by the simulated user's
        // reaction are queued behind it.
        User.Showing(ad);
    }

    /// <summary>Pays the reward once, when the ad has played long enough.</summary>
    private void SettleRewardLocked(FullScreenAd ad)
    {
        // Called by the reward timer and by Close, so it must bear being called twice. With
        // RewardAfter at 5 s, an ad shown at 10 s pays nothing at 14.9 s and pays from 15 s on;
        // without a reward callback nothing is paid or noted.
        if (ad.RewardPaid || ad.OnReward is not { } pay || _deliveries.Now - ad.ShownAt < Options.RewardAfter)
        {
            return;
        }

        // Set under the lock before the payment is posted, which is what stops the timer and Close
        // from both paying.
        ad.RewardPaid = true;
        var reward = new Reward("coins", 10);
        NoteLocked($"{Kind(ad.Kind)} #{ad.Id}: reward {reward.Amount.ToString(CultureInfo.InvariantCulture)} {reward.Type}");
        _deliveries.After(TimeSpan.Zero, ad.Lane, () => pay(reward));
    }

    private void Impression(FullScreenAd ad)
    {
        AdValue value;
        lock (_gate)
        {
            // The ad may have left the screen since this check was scheduled, in which case
            // neither the impression nor its value is reported.
            if (_presenting != ad)
            {
                return;
            }

            value = new AdValue(Currency, _random.Next(1_000, 50_000), AdValuePrecision.Estimated);
        }

        Note($"{Kind(ad.Kind)} #{ad.Id}: impression");
        _deliveries.After(TimeSpan.Zero, ad.Lane, ad.RaiseImpression);
        _deliveries.After(TimeSpan.Zero, ad.Lane, () => ad.RaisePaid(value));
    }

    // ---- loading ----
    private void Load<T>(AdKind kind, string unit, AdRequest request, Func<int, CallbackLane, T> make, Action<T?, LoadAdError?> done)
        where T : FullScreenAd
    {
        CallbackLane lane;
        LoadOutcome outcome;
        TimeSpan latency;
        lock (_gate)
        {
            // The lane is picked before the load and given to the ad it makes, so the load result
            // and the ad's later events share one ordered lane.
            lane = NextLane();
            LastRequest = request;
            LastRequestConfiguration = RequestConfiguration;
            LoadCount++;
            (outcome, latency) = Draw(kind, unit);
            // The outcome is already decided when the load is listed; only its delivery waits.
            // Results therefore follow the order of the calls, not the order in which loads
            // finish.
            _loading.Add((kind, unit));
        }

        Note($"{Kind(kind)} {unit}: load asked ({string.Join(" ", request.Keywords)})");
        _deliveries.After(latency, lane, () =>
        {
            T? ad = null;
            LoadAdError? error = Error(outcome, unit);
            lock (_gate)
            {
                _loading.Remove((kind, unit));
                if (outcome == LoadOutcome.Fill)
                {
                    // An id is used up only by a fill, and it is given when the load ends, so ids
                    // follow the order of finishing.
                    ad = make(++_nextId, lane);
                    ad.LoadedAt = _deliveries.Now;
                    _ads.Add(ad);
                }
            }

            Note(ad is not null ? $"{Kind(kind)} #{ad.Id}: loaded" : $"{Kind(kind)} {unit}: {error?.Message ?? "no result"}");
            // Called after the lock is released, so the callback may load or show again. With the
            // Empty outcome both arguments are null, and callers have to cope with that.
            done(ad, error);
        });
    }

    internal void LoadBanner(BannerView view, AdRequest request)
    {
        LoadOutcome outcome;
        TimeSpan latency;
        int generation;
        lock (_gate)
        {
            if (view.DestroyedField)
            {
                return;
            }

            LastRequest = request;
            LastRequestConfiguration = RequestConfiguration;
            LoadCount++;
            (outcome, latency) = Draw(AdKind.Banner, view.AdUnitId);
            // For a banner, no error means an ad has arrived, so an empty result has to become a
            // no-fill here or it would count as loaded.
            if (outcome == LoadOutcome.Empty)
            {
                outcome = LoadOutcome.NoFill;
            }

            view.Loading = true;
            // Marks this load as the newest. If load 1 takes 1.2 s and load 2 only 0.4 s, load 1
            // later finds generation 2, returns, and raises no event.
            generation = ++view.LoadGeneration;
        }

        _deliveries.After(latency, view.Lane, () =>
        {
            LoadAdError? error = Error(outcome, view.AdUnitId);
            lock (_gate)
            {
                if (view.DestroyedField || generation != view.LoadGeneration)
                {
                    return;
                }

                view.Loading = false;
                // A failed load leaves HasAd alone, so a banner that already had an ad keeps it.
                if (error is null)
                {
                    view.HasAd = true;
                    view.ImpressionDone = false;
                    // The new ad needs its own impression; a flag left over from the ad before
                    // would keep ScheduleBannerImpressionLocked from starting a timer.
                    view.ImpressionDue = false;
                    ScheduleBannerImpressionLocked(view);
                }
            }

            Note($"banner #{view.Id}: {(error is null ? "loaded" : error.Message)}");
            if (error is null)
            {
                // Raised directly rather than posted, because this delivery was already sent to
                // the banner's lane.
                view.RaiseLoaded();
            }
            else
            {
                view.RaiseLoadFailed(error);
            }
        });
    }

    internal void SetBannerVisible(BannerView view, bool visible)
    {
        lock (_gate)
        {
            if (view.DestroyedField)
            {
                return;
            }

            view.VisibleField = visible;
            // Called for hiding as well, where it returns at once; after showing, it starts the
            // impression timer if an ad is already loaded.
            ScheduleBannerImpressionLocked(view);
        }
    }

    internal void DestroyBanner(BannerView view)
    {
        lock (_gate)
        {
            if (view.DestroyedField)
            {
                return;
            }

            // Loads and impression timers still pending test this flag and stop, so they need not
            // be cancelled.
            view.DestroyedField = true;
            view.VisibleField = false;
            _banners.Remove(view);
        }

        Note($"banner #{view.Id}: destroyed");
    }

    /// <summary>The user clicked a banner: it opens its landing page (simulated) and closes it again.</summary>
    internal void ClickBanner(BannerView view)
    {
        Note($"banner #{view.Id}: clicked");
        _deliveries.After(TimeSpan.Zero, view.Lane, view.RaiseClicked);
        _deliveries.After(TimeSpan.Zero, view.Lane, view.RaiseOpened);
        _deliveries.After(TimeSpan.FromSeconds(0.5), view.Lane, view.RaiseClosed);
    }

    /// <summary>A loaded banner on screen records one impression per ad, a little after it shows.</summary>
    private void ScheduleBannerImpressionLocked(BannerView view)
    {
        // Called when an ad loads and when visibility changes, since either may come last.
        // ImpressionDue keeps repeated hiding and showing from starting a timer each time.
        if (!view.HasAd || !view.VisibleField || view.ImpressionDone || view.ImpressionDue)
        {
            return;
        }

        view.ImpressionDue = true;
        int generation = view.LoadGeneration;
        _deliveries.After(TimeSpan.FromSeconds(0.3), null, () =>
        {
            AdValue value;
            lock (_gate)
            {
                // Cleared before the checks, so that if this timer gives up because the banner is
                // hidden, showing it again can start a new one.
                view.ImpressionDue = false;
                // Only the state at this moment counts: a banner hidden and shown again within the
                // 0.3 s still records its impression.
                if (generation != view.LoadGeneration || !view.VisibleField || view.DestroyedField || view.ImpressionDone)
                {
                    return;
                }

                view.ImpressionDone = true;
                value = new AdValue(Currency, _random.Next(100, 5_000), AdValuePrecision.Estimated);
            }

            Note($"banner #{view.Id}: impression");
            _deliveries.After(TimeSpan.Zero, view.Lane, view.RaiseImpression);
            _deliveries.After(TimeSpan.Zero, view.Lane, () => view.RaisePaid(value));
        });
    }

    private (LoadOutcome, TimeSpan) Draw(AdKind kind, string unit)
    {
        // Drawn evenly between the two limits: from 0.4 to 1.2 s, a draw of 0.5 gives 0.8 s. It is
        // drawn even for a bad unit id, so such a load uses up one random number too.
        TimeSpan latency = Options.MinLatency + ((Options.MaxLatency - Options.MinLatency) * _random.NextDouble());
        if (string.IsNullOrWhiteSpace(unit) || !unit.Contains('/', StringComparison.Ordinal))
        {
            // This value ends in the last arm of Error, the invalid request. It returns before the
            // script is read, so a scripted outcome stays for the next well-formed load.
            return ((LoadOutcome)(-1), TimeSpan.Zero);
        }

        // A scripted load keeps its random delay but skips the outcome draws, which shifts the
        // random numbers later loads receive.
        if (_script[(int)kind].TryDequeue(out LoadOutcome scripted))
        {
            return (scripted, latency);
        }

        double r = _random.NextDouble();
        // With network 0.05, internal 0.02 and fill 0.8, a draw of 0.03 is a network error and
        // 0.06 an internal one. Anything from 0.07 up takes a second draw against the fill rate,
        // so about 0.93 × 0.8 = 74% of loads are filled.
        LoadOutcome outcome = r < Options.NetworkErrorRate ? LoadOutcome.NetworkError
            : r < Options.NetworkErrorRate + Options.InternalErrorRate ? LoadOutcome.InternalError
            : _random.NextDouble() < Options.FillRate ? LoadOutcome.Fill
            : LoadOutcome.NoFill;
        return (outcome, latency);
    }

    /// <summary>
    /// Null stands for both Fill and Empty, so a caller that must tell them apart has to look at
    /// the outcome as well.
    /// </summary>
    private static LoadAdError? Error(LoadOutcome outcome, string unit) => outcome switch
    {
        LoadOutcome.Fill or LoadOutcome.Empty => null,
        LoadOutcome.NoFill => new LoadAdError(AdError.NoFill, "No fill."),
        LoadOutcome.NetworkError => new LoadAdError(AdError.NetworkError, "Network error: the request timed out."),
        LoadOutcome.InternalError => new LoadAdError(AdError.InternalError, "Internal error."),
        _ => new LoadAdError(AdError.InvalidRequest, $"Invalid request: ad unit id '{unit}' is not of the form publisher/unit."),
    };

    // ---- bookkeeping ----
    internal T Read<T>(Func<T> read)
    {
        lock (_gate)
        {
            // Runs with the lock held, so the function should be short and return finished data; a
            // lazy sequence would be walked after the lock is gone.
            return read();
        }
    }

    internal Deliveries Deliveries => _deliveries;

    internal object Gate => _gate;

    /// <summary>Copies the recent events, oldest first, into <paramref name="into"/> without allocating; returns how many.</summary>
    public int CopyRecentEvents(string[] into)
    {
        lock (_gate)
        {
            int n = Math.Min(into.Length, _eventCount);
            int first = _eventCount - n;
            for (int i = 0; i < n; i++)
            {
                // After 20 events a buffer of 14 starts at event 6: slots 6 to 13 come first, then
                // 0 to 5, which is oldest to newest.
                into[i] = _events[(first + i) % LogLength];
            }

            return n;
        }
    }

    /// <summary>
    /// A lazy iterator: its body runs while it is being enumerated, so the lock must be held until
    /// then, as RecentEvents does by copying inside Read.
    /// </summary>
    private IEnumerable<string> RecentLocked()
    {
        int n = Math.Min(LogLength, _eventCount);
        for (int i = _eventCount - n; i < _eventCount; i++)
        {
            yield return _events[i % LogLength];
        }
    }

    private void Note(string what)
    {
        // The lock can be entered again by the thread that holds it, so the call also works from
        // code already inside it.
        lock (_gate)
        {
            NoteLocked(what);
        }
    }

    private void NoteLocked(string what)
    {
        // Overwrites the oldest entry once the ring is full. The time is padded to seven
        // characters with one decimal, so the texts line up.
        _events[_eventCount % LogLength] = string.Create(CultureInfo.InvariantCulture, $"{_deliveries.Now.TotalSeconds,7:0.0} s  {what}");
        _eventCount++;
    }

    /// <summary>
    /// Deals the lanes out in turn: with two lanes, successive loads and banners get the first, the
    /// second, then the first again.
    /// </summary>
    private CallbackLane NextLane() => _lanes[_nextLane++ % _lanes.Length];

    /// <summary>
    /// Created on first use and kept apart from the ad lanes, so a slow initialisation callback
    /// does not hold up ad events.
    /// </summary>
    private CallbackLane InitLane() => _initLane ??= new CallbackLane("ad-init", _log);

    private CallbackLane? _initLane;

    private static InitializationStatus Status() => new(new Dictionary<string, string> { ["simulated"] = "ready" });

    internal static string Kind(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        AdKind.RewardedInterstitial => "rewarded interstitial",
        _ => "app open",
    };
}
