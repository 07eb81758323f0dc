namespace Spireward.Backend.Storage;

/// <summary>One currency change with the balance after it and why it happened.</summary>
public sealed record LedgerEntry(string PlayerId, string Code, long Delta, long Balance, string Reason, long At);
