using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>
/// Removes what no call needs any more: expired tickets and authorisation codes, events past their retention,
/// idempotent answers older than a day, replayed runs past theirs. Each round deletes in small batches, one short transaction each, so
/// players' calls go on between them. Safe on several nodes at once: a row is removed once, by whichever gets it.
/// </summary>
public sealed class Housekeeping(IGameStore store, BackendSettings settings, TimeProvider clock)
{
    private const int BatchSize = 1000;

    /// <summary>One round; answers the number of rows removed.</summary>
    public async Task<long> RunOnceAsync(CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long eventsBefore = now - (settings.Events.RetentionDays * 86_400_000L);
        long answersBefore = now - IdempotencyKey.LifetimeMilliseconds;
        long replaysBefore = now - (long)(settings.Verifier.RetentionDays * 86_400_000);
        long total = 0;
        while (true)
        {
            int removed = await store.WriteAsync(
                null,
                async s => await s.PruneAsync(now, eventsBefore, answersBefore, BatchSize) + await s.PruneRunVerificationsAsync(replaysBefore, BatchSize),
                cancellationToken);
            total += removed;
            if (removed == 0)
            {
                return total;
            }
        }
    }
}
