namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Secrets". None of these is ever written to a log. Without a store key receipts are refused;
/// without an ad reward key the ad reward function refuses; without a signing key a generated one is kept
/// in the database so that every node agrees.
/// </summary>
public sealed class SecretSettings
{
    /// <summary>PEM public key of the store whose receipts are accepted.</summary>
    public string? StorePublicKeyPem { get; set; }

    /// <summary>The fixed code that the client sends with an energy advertisement reward.</summary>
    public string? AdRewardKey { get; set; }

    /// <summary>Key of the desktop game account's identities (base64, at least 32 bytes).</summary>
    public string? PlatformSigningKey { get; set; }
}
