namespace Spireward.Game.Platform;

/// <summary>How the desktop store behaves.</summary>
public sealed record DesktopStoreSettings
{
    /// <summary>The store currency, in which the listing's prices are given (the back-end's "Store:Currency").</summary>
    public string Currency { get; init; } = "USD";

    /// <summary>Share of confirmed purchases whose payment the store declines, 0 to 1.</summary>
    public double DeclineRate { get; init; }

    /// <summary>Seconds of real time the payment takes after the player confirms.</summary>
    public float ProcessingSeconds { get; init; } = 1f;

    /// <summary>Seed of the store's own payment draws; null draws from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Checks the values; throws <see cref="ArgumentOutOfRangeException"/> naming the bad one.</summary>
    public DesktopStoreSettings Validated()
    {
        if (DeclineRate is < 0 or > 1 || double.IsNaN(DeclineRate))
        {
            throw new ArgumentOutOfRangeException(nameof(DeclineRate), DeclineRate, "The decline rate is a share from 0 to 1.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(ProcessingSeconds, nameof(ProcessingSeconds));
        ArgumentException.ThrowIfNullOrWhiteSpace(Currency, nameof(Currency));
        return this;
    }
}
