namespace Spireward.Contracts;

/// <summary>A player token for the platform service, sent there as "Authorization: Bearer ...", and when it expires.</summary>
public sealed record PlatformTokenResponse(string PlatformToken, DateTimeOffset ExpiresAt);
