using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>What the operator sees of one player.</summary>
public sealed record PlayerOverview(string PlayerId, IReadOnlyDictionary<string, int> Currencies, IReadOnlyList<ItemRow> Items, ActiveRunRow? ActiveRun, IReadOnlyList<LedgerEntry> LastLedgerRows);
