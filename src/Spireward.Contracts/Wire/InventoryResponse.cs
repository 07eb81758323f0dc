/*
 * Carries the player's items plus two string-keyed integer maps, the same shapes PlayerRecord
 * holds.
 */
namespace Spireward.Contracts;

public sealed record InventoryResponse(
    IReadOnlyList<ItemInstance> Inventory,
    IReadOnlyDictionary<string, int> Currencies,
    IReadOnlyDictionary<string, int> RechargeSeconds);
