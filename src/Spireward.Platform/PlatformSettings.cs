namespace Spireward.Platform;

/// <summary>The platform service's settings, read the ASP.NET way (appsettings.json, then Section__Key variables).</summary>
public sealed class PlatformSettings
{
    public KeySettings Keys { get; set; } = new();

    public AdSettings Ads { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    public AccessSettings Access { get; set; } = new();

    public BackendTrustSettings Backend { get; set; } = new();
}

/// <summary>Section "Keys": where the signing keys live. They never leave the service and are never logged.</summary>
public sealed class KeySettings
{
    /// <summary>Folder of the private keys, one PEM file per key named KEY_ID.pem, readable by the owner only.</summary>
    public string Directory { get; set; } = "platform-keys";

    /// <summary>The key that signs; empty: the newest file in the folder.</summary>
    public string? ActiveKeyId { get; set; }
}

/// <summary>Section "Ads": how the ad network behaves.</summary>
public sealed class AdSettings
{
    /// <summary>Share of advertisement requests that are filled, 0 to 1.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Seconds an advertisement takes to load before the network answers.</summary>
    public double LoadDelaySeconds { get; set; } = 1.5;

    /// <summary>Seconds an advertisement runs, on the service's clock, before it pays.</summary>
    public double ViewSeconds { get; set; } = 5;

    /// <summary>Seed of the fill draws; unset draws from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>How long a loaded advertisement can still be shown and rewarded.</summary>
    public double ViewLifetimeMinutes { get; set; } = 60;
}

/// <summary>Section "Store": what the store sells and how it charges.</summary>
public sealed class StoreSettings
{
    /// <summary>The currency of the catalog's store prices (the back-end's "Store:Currency").</summary>
    public string Currency { get; set; } = "USD";

    /// <summary>Share of confirmed payments that are declined, 0 to 1.</summary>
    public double DeclineRate { get; set; }

    /// <summary>Seed of the payment draws; unset draws from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>The file the store keeps its purchases in (consumed, waiting or refunded).</summary>
    public string PurchasesFile { get; set; } = "platform-purchases.json";
}

/// <summary>Section "Access": who may refund. Never logged.</summary>
public sealed class AccessSettings
{
    /// <summary>
    /// Bearer token of refunds (the operator, and the game's back-end when it refuses a purchase); at least 32
    /// characters. Unset: nobody can refund over the wire.
    /// </summary>
    public string? RefundToken { get; set; }
}

/// <summary>Section "Backend": the game back-end whose player tokens name who is asking.</summary>
public sealed class BackendTrustSettings
{
    /// <summary>
    /// The back-end's public keys (PEM, or base64 of the SubjectPublicKeyInfo bytes) under names of the operator's
    /// choosing, such as "Backend:PublicKeys:2027-01". Several may be trusted while the back-end's key is rotated; a
    /// blank value withdraws one. None: every request for a player is refused.
    /// </summary>
    public Dictionary<string, string> PublicKeys { get; set; } = [];
}
