namespace Spireward.Backend.Hosting;

/// <summary>Section "GameCenter": what an identity signature is checked against.</summary>
public sealed class GameCenterSettings
{
    /// <summary>The game's bundle id, part of the signed data.</summary>
    public string BundleId { get; set; } = "";

    /// <summary>Hosts that may serve signing keys (https only). Empty: every link is refused as unverifiable.</summary>
    public List<string> AllowedKeyHosts { get; set; } = [];

    public int MaxSignatureAgeMinutes { get; set; } = 10;
}
