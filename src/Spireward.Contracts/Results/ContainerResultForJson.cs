using System.Text.Json.Serialization;

namespace Spireward.Contracts;

/// <summary>
/// What opening a container granted, as the purchase feedback shows it: the equipment drawn (a JSON text, see
/// <see cref="GrantedItemsText"/>) and the upgrade materials per slot. The container's fixed items (keys) and
/// currencies are in its catalog contents, so the answer does not repeat them.
/// </summary>
public sealed record ContainerResultForJson(
    [property: JsonPropertyName("_grantedItems")] string GrantedItems = "[]",
    [property: JsonPropertyName("_um_helmet")] int Helmet = 0,
    [property: JsonPropertyName("_um_bracer")] int Bracer = 0,
    [property: JsonPropertyName("_um_chest")] int Chest = 0,
    [property: JsonPropertyName("_um_legs")] int Legs = 0,
    [property: JsonPropertyName("_um_foot")] int Foot = 0)
{
    public IReadOnlyList<ItemAndRarityForJson> GrantedItemsArray() => GrantedItemsText.Read(GrantedItems);
}
