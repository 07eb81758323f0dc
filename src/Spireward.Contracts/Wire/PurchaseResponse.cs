/*
 * Answers a PurchaseRequest with item instances, as a list although the request names one item.
 */
namespace Spireward.Contracts;

public sealed record PurchaseResponse(IReadOnlyList<ItemInstance> Items);
