namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Secrets". Never written to a log. Without a signing key a generated one is kept in the database so
/// that every node agrees. (The store's and the ad network's keys are public keys: section "Platform".)
/// </summary>
public sealed class SecretSettings
{
    /// <summary>Key of the desktop game account's identities (base64, at least 32 bytes).</summary>
    public string? PlatformSigningKey { get; set; }

    /// <summary>
    /// ECDSA P-256 private key (PEM, or base64 of its PKCS#8 bytes) that signs the player tokens of the platform service; the service trusts its
    /// public half. Unset: no player tokens, so the store and the advertisements refuse every player.
    /// </summary>
    public string? PlayerTokenKey { get; set; }
}
