namespace LabFisika.Ads;

/// <summary>
/// A loaded full-screen ad. Its events arrive on one of the SDK's callback threads, always the
/// same one for this ad and in the order they happened.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(AdSdk sdk, AdKind kind, string adUnitId, int id, CallbackLane lane)
    {
        Sdk = sdk;
        Kind = kind;
        AdUnitId = adUnitId;
        Id = id;
        Lane = lane;
    }

    public event Action? Opened;

    public event Action? Closed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? FailedToShow;

    public event Action<AdValue>? Paid;

    public AdKind Kind { get; }

    public string AdUnitId { get; }

    /// <summary>Numbers the ads of one SDK in load order.</summary>
    public int Id { get; }

    public AdState State => Sdk.StateOf(this);

    internal AdSdk Sdk { get; }

    internal CallbackLane Lane { get; }

    // Guarded by the SDK's lock.
    internal AdState StateField = AdState.Loaded;
    internal TimeSpan LoadedAt;
    internal TimeSpan ShownAt;
    internal bool ShowAsked;
    internal bool RewardPaid;
    internal Action<Reward>? OnReward;

    /// <summary>Whether <see cref="Show"/> would show it now: loaded, never shown, not destroyed, not expired.</summary>
    public bool CanShow() => Sdk.CanShow(this);

    /// <summary>Releases the ad; it never shows again.</summary>
    public void Destroy() => Sdk.Destroy(this);

    private protected void ShowCore(Action<Reward>? onReward) => Sdk.Show(this, onReward);

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseImpression() => ImpressionRecorded?.Invoke();

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseFailedToShow(AdError error) => FailedToShow?.Invoke(error);

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);

    public override string ToString() => $"{Kind} #{Id} ({AdUnitId})";
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdSdk sdk, string unit, int id, CallbackLane lane)
        : base(sdk, AdKind.Interstitial, unit, id, lane)
    {
    }

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdSdk sdk, string unit, int id, CallbackLane lane)
        : base(sdk, AdKind.Rewarded, unit, id, lane)
    {
    }

    /// <summary>Shows the ad; <paramref name="onReward"/> is called when it has been watched to the reward.</summary>
    public void Show(Action<Reward> onReward) => ShowCore(onReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdSdk sdk, string unit, int id, CallbackLane lane)
        : base(sdk, AdKind.RewardedInterstitial, unit, id, lane)
    {
    }

    public void Show(Action<Reward> onReward) => ShowCore(onReward);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdSdk sdk, string unit, int id, CallbackLane lane, ScreenOrientation orientation)
        : base(sdk, AdKind.AppOpen, unit, id, lane)
    {
        Orientation = orientation;
    }

    public ScreenOrientation Orientation { get; }

    public void Show() => ShowCore(null);
}
