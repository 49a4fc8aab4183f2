namespace LabFisika.Ads;

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum ChildDirectedTag
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>What the user said to the consent form; ads are never personalised without a yes.</summary>
public enum AdConsent
{
    Unknown,
    Granted,
    Denied,
}

/// <summary>Applies to every ad request made after it is set.</summary>
public sealed record RequestConfiguration(ChildDirectedTag ChildDirected, IReadOnlyList<string> TestDeviceIds)
{
    public AdConsent Consent { get; init; } = AdConsent.Unknown;

    public static readonly RequestConfiguration Default = new(ChildDirectedTag.Unspecified, []);
}

/// <summary>One ad request: the keywords it carries.</summary>
public sealed class AdRequest(params string[] keywords)
{
    public IReadOnlyList<string> Keywords { get; } = keywords;
}

public enum AppState
{
    Background = 0,
    Foreground = 1,
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Where an ad object is in its life.</summary>
public enum AdState
{
    Loading,
    Loaded,
    Showing,
    Closed,
    Failed,
    Destroyed,
}

/// <summary>A load or show error: a code and its message.</summary>
public class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int ShowFailed = 4;

    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed class LoadAdError(int code, string message) : AdError(code, message);

/// <summary>The inspector could not open; its text form is what callers show.</summary>
public sealed class AdInspectorError(int code, string message) : AdError(code, message)
{
    public override string ToString() => $"AdInspectorError {Code}: {Message}";
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>What an impression earned, in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(string CurrencyCode, long Value, AdValuePrecision Precision);

public sealed record Reward(string Type, double Amount);

/// <summary>What initialisation found; the simulated SDK has one adapter, always ready.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> Adapters);

/// <summary>The standard banner sizes; a smart banner takes the window's width and a height chosen from its height.</summary>
public readonly record struct AdSize(int Width, int Height, bool Smart = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize FullBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(0, 0, Smart: true);

    public override string ToString() => Smart ? "smart" : $"{Width}x{Height}";
}

/// <summary>Banner positions by their codes.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>How a scripted or random load ends.</summary>
public enum LoadOutcome
{
    Fill,
    NoFill,
    NetworkError,
    InternalError,

    /// <summary>The callback gets neither an ad nor an error.</summary>
    Empty,
}

/// <summary>What the simulated user does with a full-screen ad once it shows.</summary>
public enum UserPolicy
{
    /// <summary>Nothing: the ad waits for a real click or a call on <see cref="AdSdk.User"/>.</summary>
    None,

    /// <summary>Watches to the end (the reward, if any), then closes.</summary>
    Watch,

    /// <summary>Closes as soon as closing is allowed, before any reward.</summary>
    CloseEarly,
}
