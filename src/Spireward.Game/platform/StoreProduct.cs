namespace Spireward.Game.Platform;

/// <summary>
/// One product as the store lists it: its definition, its localised price, and, while a purchase of it is being
/// processed, that purchase's receipt and transaction id.
/// </summary>
public sealed class StoreProduct(string definitionId, string storeSpecificId, ProductMetadata metadata)
{
    /// <summary>The game's product id (the catalog item id).</summary>
    public string DefinitionId { get; } = definitionId;

    /// <summary>The store's own id of the product.</summary>
    public string StoreSpecificId { get; } = storeSpecificId;

    public ProductMetadata Metadata { get; } = metadata;

    /// <summary>The receipt of the purchase being processed, or null.</summary>
    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    public override string ToString() => DefinitionId;
}

/// <summary>A product's price in the player's currency: as a decimal, as text ("$4.99"), and the ISO code; with its title and description.</summary>
public sealed record ProductMetadata(decimal LocalizedPrice, string LocalizedPriceString, string IsoCurrencyCode, string LocalizedTitle, string LocalizedDescription);
