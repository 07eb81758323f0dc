using System.Globalization;

namespace Spireward.App;

/// <summary>The player's experience of the store and the ad network that the game starts beside its embedded back-end.</summary>
public sealed record EmbeddedPlatformOptions
{
    /// <summary>Share of advertisement requests filled, 0 to 1.</summary>
    public double AdFill { get; init; } = 0.9;

    public double AdLoadDelaySeconds { get; init; } = 1.5;

    /// <summary>Seconds an advertisement runs before it pays.</summary>
    public double AdSeconds { get; init; } = 5;

    /// <summary>Share of payments the store declines, 0 to 1.</summary>
    public double StoreDecline { get; init; }

    /// <summary>The platform service's settings for these choices.</summary>
    public Dictionary<string, string?> Settings(string purchasesFile) => new()
    {
        ["Ads:FillRate"] = AdFill.ToString(CultureInfo.InvariantCulture),
        ["Ads:LoadDelaySeconds"] = AdLoadDelaySeconds.ToString(CultureInfo.InvariantCulture),
        ["Ads:ViewSeconds"] = AdSeconds.ToString(CultureInfo.InvariantCulture),
        ["Store:DeclineRate"] = StoreDecline.ToString(CultureInfo.InvariantCulture),
        ["Store:PurchasesFile"] = purchasesFile,
    };
}
