using System.Globalization;

namespace Spireward.Contracts;

/// <summary>
/// Daily packs: the catalog items tagged "dailypack", each taken at most once per UTC day; the one whose kind is
/// "ad" is taken by watching an advertisement, the others are bought. The set of a day opens again at the next
/// UTC midnight after the last time a pack was taken.
/// </summary>
public static class DailyPackRules
{
    public const string Tag = "dailypack";
    public const string AdPack = "pack_daily_ad";
    public const string RecordKey = "daily_pack";

    public static bool IsDailyPack(IReadOnlyList<string> tags) => tags.Contains(Tag);

    /// <summary>The advertisement pack: the kind (text after the last "_") is "ad".</summary>
    public static bool IsAdPack(string itemId) => ItemRules.ItemType(itemId) == "ad";

    /// <summary>The daily packs in catalog order: the set offered every day.</summary>
    public static IReadOnlyList<CatalogItem> Packs(IEnumerable<CatalogItem> catalog) => catalog.Where(i => IsDailyPack(i.Tags)).ToList();

    /// <summary>Midnight UTC after the day of <paramref name="lastTakenUtc"/>: when that day's taken packs are offered again.</summary>
    public static DateTime RestartTime(DateTime lastTakenUtc) => lastTakenUtc.Date.AddDays(1);

    /// <summary>True once the day of the last taken pack is over (23:59:59 of that day: not yet; 00:00 of the next: yes).</summary>
    public static bool IsExpired(DateTime lastTakenUtc, DateTime nowUtc) => RestartTime(lastTakenUtc) <= nowUtc;

    /// <summary>The packs taken in the day in progress: the stored ones, or none once their day is over.</summary>
    public static IReadOnlyList<string> TakenNow(IReadOnlyList<string> packs, DateTime lastTakenUtc, DateTime nowUtc) =>
        IsExpired(lastTakenUtc, nowUtc) ? [] : packs;

    /// <summary>The next UTC midnight: the countdown's end.</summary>
    public static DateTime NextReset(DateTime nowUtc) => nowUtc.Date.AddDays(1);

    public static string FormatTimestamp(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored timestamp and converts it to UTC (a text without a zone counts as UTC).</summary>
    public static bool TryParseTimestamp(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
