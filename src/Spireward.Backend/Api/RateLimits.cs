using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>
/// The token buckets: per address (every request, before its ticket costs a database look-up), per address for
/// logins, and per player. An IPv6 client is known by its /64, the block one household or one host holds.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> addresses;
    private readonly PartitionedRateLimiter<string> logins;
    private readonly PartitionedRateLimiter<string> players;

    private readonly BackendMetrics metrics;

    public RateLimits(BackendSettings settings, BackendMetrics metrics)
    {
        this.metrics = metrics;
        var limits = settings.Limits;
        addresses = Buckets(limits.AddressRequestsPerSecond, limits.AddressBurst);
        logins = Buckets(limits.LoginsPerSecond, limits.LoginBurst);
        players = Buckets(limits.RequestsPerSecond, limits.Burst);
    }

    public void SpendForAddress(HttpContext context, bool login)
    {
        var address = AddressKey(context.Connection.RemoteIpAddress);
        Spend(addresses, address, "address");
        if (login)
        {
            Spend(logins, address, "login");
        }
    }

    public void SpendForPlayer(string playerId) => Spend(players, playerId, "player");

    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
        {
            return "-";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public void Dispose()
    {
        addresses.Dispose();
        logins.Dispose();
        players.Dispose();
    }

    private void Spend(PartitionedRateLimiter<string> limiter, string key, string bucket)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired)
        {
            metrics.RateLimited(bucket);
            throw new ServiceException(429, "TooManyRequests", ErrorCodes.TooManyRequests, "Too many requests; slow down and try again shortly.");
        }
    }

    // Refilled by the partitioned limiter's own timer, which also drops buckets that have been full for a while,
    // so a stream of one-off addresses costs no timer each and no memory for long.
    private static PartitionedRateLimiter<string> Buckets(int perSecond, int burst) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, perSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = false,
        }));
}
