namespace Spireward.Contracts;

/// <summary>Link a Game Center identity to the signed-in account; the timestamp is a decimal text.</summary>
public sealed record GameCenterLinkRequest(
    string GameCenterId,
    string PublicKeyUrl,
    string Salt,
    string Signature,
    string Timestamp,
    bool ForceLink = false);
