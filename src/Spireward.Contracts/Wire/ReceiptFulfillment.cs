namespace Spireward.Contracts;

public sealed record ReceiptFulfillment(IReadOnlyList<ItemInstance> GrantedItems);
