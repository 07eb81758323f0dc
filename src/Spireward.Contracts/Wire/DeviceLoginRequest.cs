namespace Spireward.Contracts;

/// <summary>Log in with a device identifier.</summary>
public sealed record DeviceLoginRequest(string DeviceId, string? DeviceName = null, string? Os = null, bool CreateAccount = false);
