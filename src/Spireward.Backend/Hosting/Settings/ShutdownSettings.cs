namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Shutdown": how long a stopping node keeps serving after its readiness fails (long enough for the
/// load balancer's checks to see it), then how long requests in flight may take to finish. A node alone (the
/// game's embedded server) has nobody to tell, so it drains for no time by default.
/// </summary>
public sealed class ShutdownSettings
{
    public double DrainSeconds { get; set; }

    public double RequestTimeoutSeconds { get; set; } = 20;
}
