namespace Spireward.Backend.Hosting;

/// <summary>
/// Section "Limits": request size and three token buckets. Every request spends from its address's bucket before
/// its ticket is looked at; logins also spend from a smaller bucket of their address; signed-in calls also spend
/// from their player's bucket.
/// </summary>
public sealed class LimitSettings
{
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    public int RequestsPerSecond { get; set; } = 50;

    public int Burst { get; set; } = 100;

    public int AddressRequestsPerSecond { get; set; } = 200;

    public int AddressBurst { get; set; } = 400;

    public int LoginsPerSecond { get; set; } = 5;

    public int LoginBurst { get; set; } = 20;
}
