namespace Spireward.Backend.Storage;

/// <summary>
/// A granted store transaction: whose, which product, when; when a pack function used it, when the store voided
/// it and what could not be taken back then (a JSON map of code or "item:ID" to the amount, or null).
/// </summary>
public sealed record ReceiptRow(string TransactionId, string PlayerId, string ProductId, long At, long? SpentAt, long? VoidedAt, string? RefundDebt);

/// <summary>A store transaction the server refused to grant (a pack its rules do not allow) and has the store refund.</summary>
public sealed record RefusedReceiptRow(string TransactionId, string PlayerId, string ProductId, string Reason, long At, long? RefundedAt);
