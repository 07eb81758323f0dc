namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Secrets". Never written to a log. Without a signing key a generated one is kept in the database so
/// that every node agrees. (The store's and the ad network's keys are public keys: section "Platform".)
/// </summary>
public sealed class SecretSettings
{
    /// <summary>Key of the desktop game account's identities (base64, at least 32 bytes).</summary>
    public string? PlatformSigningKey { get; set; }
}
