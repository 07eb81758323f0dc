namespace Spireward.Contracts;

/// <summary>What a bundle grants on purchase, or what a container holds when it is opened.</summary>
public sealed record CatalogContents(
    IReadOnlyList<string> ItemIds,
    IReadOnlyList<string> DropTableIds,
    IReadOnlyDictionary<string, int> VirtualCurrencies);
