namespace Spireward.Game.Platform;

/// <summary>
/// How the desktop's ad client behaves. What an advertisement is (its fill rate, load time and length) is the ad
/// network's server's: the platform service's "Ads" settings.
/// </summary>
public sealed record AdNetworkSettings
{
    /// <summary>From the initialise call to its completion (real time).</summary>
    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Checks the values; throws <see cref="ArgumentOutOfRangeException"/> naming the bad one.</summary>
    public AdNetworkSettings Validated()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(InitializeDelay, TimeSpan.Zero, nameof(InitializeDelay));
        return this;
    }
}
