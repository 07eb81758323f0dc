namespace Spireward.Backend.Storage;

/// <summary>A stored inventory instance; custom data and bundle contents are JSON texts.</summary>
public sealed record ItemRow(
    string InstanceId,
    string ItemId,
    string ItemClass,
    string? CustomDataJson,
    int? RemainingUses,
    string? BundleContentsJson,
    long CreatedAt);
