namespace Spireward.Contracts;

/// <summary>Log in with a platform account's one-time server authorisation code.</summary>
public sealed record PlatformLoginRequest(string ServerAuthCode, bool CreateAccount = false);
