using System.Globalization;

namespace Spireward.Contracts;

/// <summary>
/// The shop's chests: which key opens which chest, the free intervals (golden 24 hours after its last free claim,
/// diamond 96 hours), and the claim times as the server stores them: plain UTC texts ("2030-05-17T10:00:00"),
/// read back as they stand, without a time-zone conversion.
/// </summary>
public static class ChestRules
{
    public const string GoldenChest = "chest_golden_container";
    public const string DiamondChest = "chest_diamond_container";
    public const string GoldenKey = "key_golden";
    public const string DiamondKey = "key_diamond";

    /// <summary>The resource chest: a catalog container of upgrade materials with a gem price.</summary>
    public const string ResourceChest = "chest_resource_container";

    public const string GoldenClaimKey = "golden_chest_timestamp";
    public const string DiamondClaimKey = "diamond_chest_timestamp";

    public static readonly TimeSpan GoldenInterval = TimeSpan.FromHours(24);
    public static readonly TimeSpan DiamondInterval = TimeSpan.FromHours(96);

    private const string ClaimTimeFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>The key that opens a chest, or null for a container that no key opens.</summary>
    public static string? KeyOf(string chestId) => chestId switch
    {
        GoldenChest => GoldenKey,
        DiamondChest => DiamondKey,
        _ => null,
    };

    /// <summary>A free chest is ready once its whole interval has passed since the last claim (23 h 59 min: not yet; 24 h: ready).</summary>
    public static bool IsReady(DateTime lastClaim, DateTime now, TimeSpan interval) => now - lastClaim >= interval;

    /// <summary>Time left until the chest is ready (negative once it is).</summary>
    public static TimeSpan Remaining(DateTime lastClaim, DateTime now, TimeSpan interval) => lastClaim + interval - now;

    public static string FormatClaimTime(DateTime utc) => utc.ToString(ClaimTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored claim time as the UTC time it names.</summary>
    public static bool TryParseClaimTime(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
