using System.Globalization;

namespace LabFisika.Ads;

/// <summary>
/// How the simulated SDK behaves. Read from one text such as
/// <c>fill=0.8,latency=0.2-1.5,network=0.05,internal=0.02,reward=5,seed=7,deterministic,user=watch</c>.
/// </summary>
public sealed record AdOptions
{
    /// <summary>Share of requests that get an ad (the rest: no fill), after the errors are drawn.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Share of requests that end in a network error.</summary>
    public double NetworkErrorRate { get; init; }

    /// <summary>Share of requests that end in an internal error.</summary>
    public double InternalErrorRate { get; init; }

    public TimeSpan MinLatency { get; init; } = TimeSpan.FromSeconds(0.4);

    public TimeSpan MaxLatency { get; init; } = TimeSpan.FromSeconds(1.2);

    /// <summary>How long a rewarded ad plays before it pays.</summary>
    public TimeSpan RewardAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an interstitial plays before it may be closed.</summary>
    public TimeSpan CloseAfter { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a loaded app-open ad may be shown.</summary>
    public TimeSpan AppOpenLifetime { get; init; } = TimeSpan.FromHours(4);

    public TimeSpan InitLatency { get; init; } = TimeSpan.FromSeconds(0.3);

    public int Seed { get; init; } = 1;

    /// <summary>A virtual clock that moves only when stepped, and callbacks waited for: the same run every time.</summary>
    public bool Deterministic { get; init; }

    public UserPolicy User { get; init; }

    /// <summary>Threads the ads' callbacks arrive on; one ad's callbacks always come on one of them, in order.</summary>
    public int CallbackThreads { get; init; } = 2;

    public static AdOptions Default { get; } = new();

    /// <summary>Options for tests: deterministic, every request filled after 0.5 s, seed 1.</summary>
    public static AdOptions ForTests { get; } = new()
    {
        Deterministic = true,
        MinLatency = TimeSpan.FromSeconds(0.5),
        MaxLatency = TimeSpan.FromSeconds(0.5),
        InitLatency = TimeSpan.FromSeconds(0.1),
    };

    /// <summary>Parses <paramref name="text"/> over the defaults; null and a message naming the bad part on failure.</summary>
    public static AdOptions? TryParse(string text, out string? error)
    {
        AdOptions o = Default;
        error = null;
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? raw : raw[..eq];
            string value = eq < 0 ? "" : raw[(eq + 1)..];
            AdOptions? next = key switch
            {
                "fill" => Rate(value) is { } r ? o with { FillRate = r } : null,
                "network" => Rate(value) is { } r ? o with { NetworkErrorRate = r } : null,
                "internal" => Rate(value) is { } r ? o with { InternalErrorRate = r } : null,
                "latency" => Range(value) is { } l ? o with { MinLatency = l.Min, MaxLatency = l.Max } : null,
                "reward" => Seconds(value) is { } s ? o with { RewardAfter = s } : null,
                "close" => Seconds(value) is { } s ? o with { CloseAfter = s } : null,
                "seed" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ? o with { Seed = seed } : null,
                "deterministic" when value.Length == 0 => o with { Deterministic = true },
                "user" => value switch
                {
                    "watch" => o with { User = UserPolicy.Watch },
                    "close-early" => o with { User = UserPolicy.CloseEarly },
                    "none" => o with { User = UserPolicy.None },
                    _ => null,
                },
                _ => null,
            };
            if (next is null)
            {
                error = $"--ads: '{raw}' is not understood";
                return null;
            }

            o = next;
        }

        if (o.NetworkErrorRate + o.InternalErrorRate > 1)
        {
            error = "--ads: the error shares add up to more than 1";
            return null;
        }

        return o;
    }

    private static double? Rate(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) && r is >= 0 and <= 1 ? r : null;

    private static TimeSpan? Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is >= 0 and <= 3600 ? TimeSpan.FromSeconds(s) : null;

    private static (TimeSpan Min, TimeSpan Max)? Range(string text)
    {
        int dash = text.IndexOf('-', 1);
        if (dash < 0)
        {
            return Seconds(text) is { } one ? (one, one) : null;
        }

        return Seconds(text[..dash]) is { } a && Seconds(text[(dash + 1)..]) is { } b && a <= b ? (a, b) : null;
    }
}
