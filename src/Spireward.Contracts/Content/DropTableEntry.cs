namespace Spireward.Contracts;

/// <summary>
/// One entry of a drop table: an item (granted <see cref="Count"/> times, or as that many uses when stackable)
/// or another table to roll, with the rarity an equipment result gets.
/// </summary>
public sealed record DropTableEntry(string? ItemId = null, string? TableId = null, int Weight = 1, string? Rarity = null, int Count = 1);
