using System.Text.Json.Serialization;

namespace Spireward.Contracts;

/// <summary>The answer of "OpenChest": the equipment drawn, as a JSON text (see <see cref="GrantedItemsText"/>).</summary>
public sealed record ChestResultForJson([property: JsonPropertyName("_grantedItems")] string GrantedItems = "[]")
{
    public IReadOnlyList<ItemAndRarityForJson> GrantedItemsArray() => GrantedItemsText.Read(GrantedItems);
}
