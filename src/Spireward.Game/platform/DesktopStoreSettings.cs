namespace Spireward.Game.Platform;

/// <summary>
/// How the desktop's store client behaves. Prices, currency and which payments are declined are the store's
/// server's: the platform service's "Store" settings.
/// </summary>
public sealed record DesktopStoreSettings
{
    /// <summary>Seconds of real time the payment is shown going through after the player confirms.</summary>
    public float ProcessingSeconds { get; init; } = 1f;

    /// <summary>Checks the values; throws <see cref="ArgumentOutOfRangeException"/> naming the bad one.</summary>
    public DesktopStoreSettings Validated()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ProcessingSeconds, nameof(ProcessingSeconds));
        return this;
    }
}
