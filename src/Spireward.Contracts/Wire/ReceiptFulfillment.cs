namespace Spireward.Contracts;

/// <summary>
/// What one validated store transaction gave. A product the player may own only once (a hero) that is already
/// held is not granted again: the transaction is recorded, <see cref="GrantedItems"/> is empty and
/// <see cref="AlreadyOwned"/> says why.
/// </summary>
public sealed record ReceiptFulfillment(IReadOnlyList<ItemInstance> GrantedItems, string? ProductId = null, bool AlreadyOwned = false);
