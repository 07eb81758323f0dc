namespace Spireward.Game.Platform;

/// <summary>A Game Center identity signature, as the platform answers it.</summary>
public sealed record GameCenterSignature(string PublicKeyUrl, ulong Timestamp, string Signature, string Salt, string PlayerId, string Alias, string BundleId);
