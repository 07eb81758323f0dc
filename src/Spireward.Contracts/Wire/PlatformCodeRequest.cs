namespace Spireward.Contracts;

/// <summary>Exchange the desktop game account's local key for a one-time server authorisation code.</summary>
public sealed record PlatformCodeRequest(string AccountKey);
