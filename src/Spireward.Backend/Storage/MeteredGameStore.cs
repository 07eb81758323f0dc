/*
 * Wraps another store and hands each call on, so callers get its results and exceptions unchanged.
 * Units of work, pings and player-row reads pass through TimeAsync, which reports their kind,
 * start and success to the metrics; migration is forwarded untimed.
 */
using System.Diagnostics;
using Spireward.Backend.Hosting;

namespace Spireward.Backend.Storage;

/// <summary>Times every unit of work of the store it wraps, for the database-time metric; it changes nothing else.</summary>
internal sealed class MeteredGameStore(IGameStore inner, BackendMetrics metrics) : IGameStore, IAsyncDisposable
{
    public Task MigrateAsync(CancellationToken cancellationToken) => inner.MigrateAsync(cancellationToken);

    public Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken) =>
        TimeAsync("write", () => inner.WriteAsync(lockedPlayerId, work, cancellationToken));

    public Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken) =>
        TimeAsync("read", () => inner.ReadAsync(work, cancellationToken));

    public Task<T> ReadStatementAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken) =>
        TimeAsync("statement", () => inner.ReadStatementAsync(work, cancellationToken));

    public Task<bool> PingAsync(CancellationToken cancellationToken) => TimeAsync("ping", () => inner.PingAsync(cancellationToken));

    /// <summary>
    /// Forwarded because the interface's default is false, which would hide the true of an inner
    /// PostgresGameStore.
    /// </summary>
    public bool ChecksTicketsInUnits => inner.ChecksTicketsInUnits;

    /// <summary>
    /// Without this member the interface's default would go through ReadAsync and bypass the inner
    /// store's own version, such as PostgresGameStore's single batch.
    /// </summary>
    public Task<PlayerRows> ReadPlayerRowsAsync(string playerId, CancellationToken cancellationToken) =>
        TimeAsync("read", () => inner.ReadPlayerRowsAsync(playerId, cancellationToken));

    public async ValueTask DisposeAsync()
    {
        // Asynchronous disposal wins when the inner store offers both; one with neither is left
        // alone.
        switch (inner)
        {
            case IAsyncDisposable asyncDisposable:
                await asyncDisposable.DisposeAsync();
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }

    private async Task<T> TimeAsync<T>(string kind, Func<Task<T>> work)
    {
        long started = Stopwatch.GetTimestamp();
        bool succeeded = false;
        try
        {
            var result = await work();
            succeeded = true;
            return result;
        }
        finally
        {
            // In the finally block, so a unit that throws or is cancelled is still reported, with
            // succeeded false, before its exception reaches the caller.
            metrics.StoreWork(kind, started, succeeded);
        }
    }
}
