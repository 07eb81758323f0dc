namespace Spireward.Contracts;

/// <summary>A weighted table: opening it picks one entry.</summary>
public sealed record DropTable(string TableId, IReadOnlyList<DropTableEntry> Entries);
