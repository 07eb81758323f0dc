namespace Spireward.Contracts;

/// <summary>
/// One sellable or grantable thing. <see cref="CustomData"/> is a JSON text that the client maps by item class;
/// prices are per currency code ("RM" is the store price in hundredths of the store currency).
/// </summary>
public sealed record CatalogItem(
    string ItemId,
    string ItemClass,
    string DisplayName,
    string? Description,
    string? CustomData,
    IReadOnlyDictionary<string, uint> VirtualCurrencyPrices,
    IReadOnlyList<string> Tags,
    CatalogContents? Bundle = null,
    CatalogContents? Container = null,
    bool IsStackable = false);
