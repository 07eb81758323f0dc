namespace Spireward.Contracts;

/// <summary>One owned thing in a player's inventory.</summary>
public sealed record ItemInstance(
    string ItemId,
    string ItemInstanceId,
    string ItemClass,
    IReadOnlyDictionary<string, string>? CustomData = null,
    int? RemainingUses = null,
    IReadOnlyList<string>? BundleContents = null);
