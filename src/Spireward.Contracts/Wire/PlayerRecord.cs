namespace Spireward.Contracts;

/// <summary>The combined player record: everything the main menu loads in one call.</summary>
public sealed record PlayerRecord(
    IReadOnlyDictionary<string, int> Currencies,
    IReadOnlyDictionary<string, int> RechargeSeconds,
    IReadOnlyList<ItemInstance> Inventory,
    IReadOnlyDictionary<string, ReadOnlyValue> ReadOnlyData,
    IReadOnlyDictionary<string, string> TitleData,
    IReadOnlyList<StatisticValue> Statistics);
