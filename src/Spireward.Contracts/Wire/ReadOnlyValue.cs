namespace Spireward.Contracts;

/// <summary>A read-only player data entry, written only by server functions.</summary>
public sealed record ReadOnlyValue(string Value, DateTimeOffset LastUpdated);
