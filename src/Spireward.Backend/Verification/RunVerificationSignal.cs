namespace Spireward.Backend.Verification;

/// <summary>Wakes this node's verifier when a report it took has been queued, so the replay need not wait for the next look.</summary>
public sealed class RunVerificationSignal
{
    private readonly SemaphoreSlim waiting = new(0, 1);

    public void Raise()
    {
        try
        {
            if (waiting.CurrentCount == 0)
            {
                waiting.Release();
            }
        }
        catch (SemaphoreFullException)
        {
            // Raised twice at once: one wake-up is enough.
        }
    }

    /// <summary>Waits for a raise or for <paramref name="timeout"/>, whichever comes first.</summary>
    public async Task WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) => await waiting.WaitAsync(timeout, cancellationToken);
}
