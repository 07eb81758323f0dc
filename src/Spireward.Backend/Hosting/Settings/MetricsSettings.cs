namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Metrics": the Prometheus scrape at <see cref="Path"/>, answered only on connections to <see cref="Port"/>
/// (a port the operator keeps off the load balancer); 0 answers it on every port the server listens on.
/// </summary>
public sealed class MetricsSettings
{
    public bool Enabled { get; set; }

    public string Path { get; set; } = "/metrics";

    public int Port { get; set; }
}
