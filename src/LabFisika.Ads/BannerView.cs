using LabFisika.Engine.Basics;

namespace LabFisika.Ads;

/// <summary>
/// A banner drawn over the window at one of the seven positions. Made empty; a load fills it.
/// Hidden or shown at any time (a hidden view keeps its ad); destroyed for good.
/// </summary>
public sealed class BannerView
{
    internal BannerView(AdSdk sdk, string adUnitId, AdSize size, AdPosition position, int id, CallbackLane lane)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Id = id;
        Lane = lane;
    }

    public event Action? Loaded;

    public event Action<LoadAdError>? LoadFailed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdValue>? Paid;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public int Id { get; }

    internal AdSdk Sdk { get; }

    internal CallbackLane Lane { get; }

    // Guarded by the SDK's lock.
    internal bool VisibleField = true;
    internal bool HasAd;
    internal bool Loading;
    internal bool DestroyedField;
    internal bool ImpressionDue;
    internal bool ImpressionDone;
    internal int LoadGeneration;

    public bool IsVisible
    {
        get
        {
            lock (Sdk.Gate)
            {
                return VisibleField && !DestroyedField;
            }
        }
    }

    public bool IsLoaded
    {
        get
        {
            lock (Sdk.Gate)
            {
                return HasAd;
            }
        }
    }

    public bool IsDestroyed
    {
        get
        {
            lock (Sdk.Gate)
            {
                return DestroyedField;
            }
        }
    }

    /// <summary>Drawn now: visible, loaded and not destroyed.</summary>
    public bool IsDrawn
    {
        get
        {
            lock (Sdk.Gate)
            {
                return VisibleField && HasAd && !DestroyedField;
            }
        }
    }

    public void LoadAd(AdRequest request) => Sdk.LoadBanner(this, request);

    public void Show() => Sdk.SetBannerVisible(this, true);

    public void Hide() => Sdk.SetBannerVisible(this, false);

    /// <summary>Releases the view; it is never drawn, shown or loaded again. A second destroy does nothing.</summary>
    public void Destroy() => Sdk.DestroyBanner(this);

    /// <summary>Where the banner sits in a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RectF BoundsIn(float width, float height) => BannerLayout.Bounds(Size, Position, width, height);

    internal void RaiseLoaded() => Loaded?.Invoke();

    internal void RaiseLoadFailed(LoadAdError e) => LoadFailed?.Invoke(e);

    internal void RaiseImpression() => ImpressionRecorded?.Invoke();

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaisePaid(AdValue v) => Paid?.Invoke(v);

    public override string ToString() => $"Banner #{Id} {Size} at {Position} ({AdUnitId})";
}

/// <summary>Banner geometry in window pixels.</summary>
public static class BannerLayout
{
    /// <summary>The smart banner's height for a window height: 32 up to 400 pixels, 50 up to 720, 90 above.</summary>
    public static int SmartHeight(float windowHeight) => windowHeight <= 400 ? 32 : windowHeight <= 720 ? 50 : 90;

    public static RectF Bounds(AdSize size, AdPosition position, float width, float height)
    {
        float w = size.Smart ? width : size.Width;
        float h = size.Smart ? SmartHeight(height) : size.Height;
        float centreX = MathF.Floor((width - w) / 2f);
        float right = width - w;
        float bottom = height - h;
        return position switch
        {
            AdPosition.Top => new RectF(centreX, 0, w, h),
            AdPosition.Bottom => new RectF(centreX, bottom, w, h),
            AdPosition.TopLeft => new RectF(0, 0, w, h),
            AdPosition.TopRight => new RectF(right, 0, w, h),
            AdPosition.BottomLeft => new RectF(0, bottom, w, h),
            AdPosition.BottomRight => new RectF(right, bottom, w, h),
            _ => new RectF(centreX, MathF.Floor((height - h) / 2f), w, h),
        };
    }
}
