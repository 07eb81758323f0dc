namespace Spireward.Backend.Core;

/// <summary>One disagreement between a player's ledger and their balance.</summary>
public sealed record LedgerProblem(string PlayerId, string Code, string What);
