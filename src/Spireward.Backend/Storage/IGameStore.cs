namespace Spireward.Backend.Storage;

/// <summary>
/// The back-end's storage. Every unit of work runs in one transaction; a write unit that names a player
/// holds that player's lock for its whole length, so two calls for one player never interleave.
/// </summary>
public interface IGameStore
{
    /// <summary>Brings the schema up to date; safe to run from several server nodes at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken);

    Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken);

    /// <summary>A read of one statement, which needs no transaction of its own (one round trip, not three).</summary>
    Task<T> ReadStatementAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken);

    Task<bool> PingAsync(CancellationToken cancellationToken);

    /// <summary>The player's balances, items, data and statistics as they stood at one moment.</summary>
    Task<PlayerRows> ReadPlayerRowsAsync(string playerId, CancellationToken cancellationToken) =>
        ReadAsync(s => s.GetPlayerRowsAsync(playerId), cancellationToken);

    /// <summary>Whether a unit checks the call's pending <see cref="TicketCheck"/> in its own first round trip.</summary>
    bool ChecksTicketsInUnits => false;
}
