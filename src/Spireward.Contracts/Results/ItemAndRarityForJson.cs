namespace Spireward.Contracts;

/// <summary>One item a chest or container granted: its catalog id and the rarity name of the new instance.</summary>
public sealed record ItemAndRarityForJson(string ItemId, string Rarity);
