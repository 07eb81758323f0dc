namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Platform": the platform service (the store's and the ad network's servers) whose signatures the server
/// trusts. It holds only public keys; the refund token is a secret and is never logged.
/// </summary>
public sealed class PlatformServiceSettings
{
    /// <summary>Public keys by key id (PEM), such as "Platform:PublicKeys:3f2a…". Read at start.</summary>
    public Dictionary<string, string> PublicKeys { get; set; } = [];

    /// <summary>
    /// A JSON file of public keys, as the service's /v1/keys answers them ({"keys": [{keyId, publicKeyPem}]}), read
    /// again whenever it changes: a rotated key is trusted without a restart.
    /// </summary>
    public string? KeysFile { get; set; }

    /// <summary>The service's address, for the list of refunded purchases and for refunding a refused one.</summary>
    public string? Url { get; set; }

    /// <summary>The service's refund token ("Access:RefundToken" there): the server refunds a purchase it refuses.</summary>
    public string? RefundToken { get; set; }

    /// <summary>Seconds between two reads of the refunded purchases (0: never; the operator's tool can still apply them).</summary>
    public int RefundPollSeconds { get; set; } = 60;

    /// <summary>Minutes a player token for the platform service is valid; the game fetches a new one when it expires.</summary>
    public int TokenMinutes { get; set; } = 15;
}
