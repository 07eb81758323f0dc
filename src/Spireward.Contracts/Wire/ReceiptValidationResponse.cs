/*
 * Answers a ReceiptValidationRequest with fulfillments; one with AlreadyOwned set has no granted
 * items.
 */
namespace Spireward.Contracts;

public sealed record ReceiptValidationResponse(IReadOnlyList<ReceiptFulfillment> Fulfillments);
