namespace LabFisika.Ads;

/// <summary>
/// What a user does with the ads on screen, for tests and scripted runs: watch to the end, close
/// early, click. With a <see cref="UserPolicy"/> in the options it acts by itself on every
/// full-screen ad that shows.
/// </summary>
public sealed class SimulatedUser
{
    private readonly AdSdk _sdk;

    internal SimulatedUser(AdSdk sdk) => _sdk = sdk;

    /// <summary>
    /// Watches the ad on screen to its end (the reward, or the moment it may close) and closes it.
    /// On the virtual clock the time passes at once; on the real one only an ad already at its
    /// end is closed. False when no ad is on screen or it could not be closed.
    /// </summary>
    public bool WatchToEnd()
    {
        _sdk.Advance(TimeSpan.Zero);
        if (_sdk.Presenting is null)
        {
            return false;
        }

        double left = _sdk.SecondsLeft;
        if (left > 0)
        {
            _sdk.Advance(TimeSpan.FromSeconds(left));
        }

        return _sdk.Close();
    }

    /// <summary>Closes the ad on screen now, before any reward; false when none is shown or it may not close yet.</summary>
    public bool CloseEarly()
    {
        _sdk.Advance(TimeSpan.Zero);
        return _sdk.Close();
    }

    /// <summary>Clicks the ad on screen.</summary>
    public void Click()
    {
        _sdk.Advance(TimeSpan.Zero);
        _sdk.ClickPresented();
    }

    public void ClickBanner(BannerView view) => _sdk.ClickBanner(view);

    public void CloseInspector() => _sdk.CloseAdInspector();

    /// <summary>An ad started showing: the policy in the options decides what happens to it.</summary>
    internal void Showing(FullScreenAd ad)
    {
        AdOptions o = _sdk.Options;
        bool rewarded = ad.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
        TimeSpan? after = o.User switch
        {
            UserPolicy.Watch => (rewarded ? o.RewardAfter : ad.Kind == AdKind.Interstitial ? o.CloseAfter : TimeSpan.FromSeconds(1)) + TimeSpan.FromSeconds(0.1),
            UserPolicy.CloseEarly => rewarded ? TimeSpan.FromSeconds(Math.Min(0.5, o.RewardAfter.TotalSeconds / 2)) : ad.Kind == AdKind.Interstitial ? o.CloseAfter : TimeSpan.Zero,
            _ => null,
        };
        if (after is { } wait)
        {
            _sdk.Deliveries.After(wait, null, () =>
            {
                if (_sdk.Presenting == ad)
                {
                    _sdk.Close();
                }
            });
        }
    }
}
