namespace Spireward.Backend.Hosting;

/// <summary>Section "Limits": request size and the per-player rate limit (a token bucket).</summary>
public sealed class LimitSettings
{
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    public int RequestsPerSecond { get; set; } = 50;

    public int Burst { get; set; } = 100;
}
