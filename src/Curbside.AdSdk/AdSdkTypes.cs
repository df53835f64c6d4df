using System.Text.Json;

namespace Curbside.AdSdk;

/// <summary>Ad type codes: bit flags that combine by bitwise or.</summary>
public static class AdType
{
    public const int Interstitial = 1;
    public const int Banner = 2;
    public const int RewardedVideo = 4;
    public const int Mrec = 8;
    public const int All = Interstitial | Banner | RewardedVideo | Mrec;

    public static readonly int[] Each = { Interstitial, Banner, RewardedVideo, Mrec };

    public static string Name(int type) => type switch
    {
        Interstitial => "interstitial",
        Banner => "banner",
        RewardedVideo => "rewarded video",
        Mrec => "MREC",
        _ => "ad types " + type,
    };
}

/// <summary>Codes of the show operation.</summary>
public static class ShowStyle
{
    public const int Interstitial = 1;
    public const int BannerBottom = 2;
    public const int BannerTop = 4;
    public const int BannerLeft = 8;
    public const int BannerRight = 16;
    public const int RewardedVideo = 32;

    public static bool IsBanner(int style) => style is BannerBottom or BannerTop or BannerLeft or BannerRight;
}

/// <summary>
/// Position codes of the banner and MREC views. A vertical value of at least 0 is the top edge in
/// canvas units, a horizontal value of at least 0 the left edge; negative values are the codes below.
/// </summary>
public static class ViewPosition
{
    public const int Bottom = -1;
    public const int Top = -2;

    public const int HorizontalSmart = -1;
    public const int HorizontalCenter = -2;
    public const int HorizontalRight = -3;
    public const int HorizontalLeft = -4;
}

/// <summary>What one impression earned, as the SDK reports it after an ad is shown.</summary>
public sealed record AdRevenue(
    string NetworkName,
    string AdType,
    string AdUnitName,
    string Placement,
    string RevenuePrecision,
    string DemandSource,
    string Currency,
    double Revenue)
{
    static readonly JsonSerializerOptions indented = new() { WriteIndented = true };
    static readonly JsonSerializerOptions compact = new();

    public string ToJsonString(bool indent) => JsonSerializer.Serialize(this, indent ? indented : compact);
}

/// <summary>The reward a placement promises for a finished rewarded video.</summary>
public sealed record AdReward(double Amount, string Currency)
{
    public string ToJsonString() => JsonSerializer.Serialize(this);
}

/// <summary>Arguments of the MREC loaded event.</summary>
public sealed class AdLoadedEventArgs : EventArgs
{
    public AdLoadedEventArgs(bool isPrecache) { IsPrecache = isPrecache; }
    public bool IsPrecache { get; }
}

/// <summary>How a placement may be used.</summary>
public sealed class PlacementRules
{
    /// <summary>Ad types this placement may not show.</summary>
    public int DisabledTypes { get; set; }
    /// <summary>Least real seconds between two fullscreen ads of one type through this placement.</summary>
    public float PacingSeconds { get; set; }
    /// <summary>Most impressions of one type through this placement per session; 0 means no cap.</summary>
    public int ImpressionCap { get; set; }
    public AdReward Reward { get; set; } = new(10, "Coins");
}

/// <summary>
/// The test ad service's simulated behaviour. Times are real (unscaled) seconds, so a paused or
/// frozen game still loads and shows ads.
/// </summary>
public sealed class AdSdkOptions
{
    public float InitSeconds { get; set; } = 0.5f;
    public float LoadSeconds { get; set; } = 1.5f;
    /// <summary>After a failed load, auto-caching tries again this much later.</summary>
    public float RetrySeconds { get; set; } = 15f;
    public float RewardedVideoSeconds { get; set; } = 5f;
    /// <summary>A cached ad that has not been shown for this long expires.</summary>
    public float ExpireSeconds { get; set; } = 1800f;
    /// <summary>Ad types for which every load fails (no fill).</summary>
    public int NoFillTypes { get; set; }
    /// <summary>Networks that serve each ad type; a type mapped to null reports no list.</summary>
    public Dictionary<int, string[]?> Networks { get; set; } = new()
    {
        [AdType.Interstitial] = new[] { "curbside_test", "vungle", "yandex", "house_ads" },
        [AdType.Banner] = new[] { "curbside_test", "vungle", "yandex", "house_ads" },
        [AdType.RewardedVideo] = new[] { "curbside_test", "vungle", "house_ads" },
        [AdType.Mrec] = new[] { "curbside_test", "yandex" },
    };
    public Dictionary<string, PlacementRules> Placements { get; set; } = new() { ["default"] = new PlacementRules() };
    public string NativeSdkVersion { get; set; } = "curbside-test-ads 1.0.0";
}
