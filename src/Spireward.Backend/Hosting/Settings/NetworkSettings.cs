namespace Spireward.Backend.Hosting;

/// <summary>Section "Network": the proxies (addresses or CIDR ranges) whose X-Forwarded-For names the client; nobody else's is believed.</summary>
public sealed class NetworkSettings
{
    public List<string> TrustedProxies { get; set; } = [];
}
