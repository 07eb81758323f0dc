namespace Spireward.Game.Platform;

/// <summary>How the desktop's simulated ad network behaves. Delays are real time.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>From the initialise call to its completion.</summary>
    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>From a load request to its loaded or failed-to-load event.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Share of load requests that find an advertisement, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>How long an advertisement runs before its reward is earned and it can be closed.</summary>
    public float AdSeconds { get; init; } = 5f;

    /// <summary>
    /// The key the network signs reward tokens with: the back-end's "Secrets:AdRewardKey". Null signs
    /// nothing, and the back-end then refuses the rewards.
    /// </summary>
    public string? RewardKey { get; init; }

    /// <summary>Seed of the network's own fill draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Checks the values; throws <see cref="ArgumentOutOfRangeException"/> naming the bad one.</summary>
    public AdNetworkSettings Validated()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(InitializeDelay, TimeSpan.Zero, nameof(InitializeDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(LoadDelay, TimeSpan.Zero, nameof(LoadDelay));
        if (FillRate is < 0 or > 1 || double.IsNaN(FillRate))
        {
            throw new ArgumentOutOfRangeException(nameof(FillRate), FillRate, "The fill rate is a share from 0 to 1.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(AdSeconds, nameof(AdSeconds));
        return this;
    }
}
