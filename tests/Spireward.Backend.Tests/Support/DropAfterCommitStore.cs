using Spireward.Backend.Storage;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// The real store, except that when armed, the next write unit for a player commits and then fails as if the
/// database connection had dropped before the commit was acknowledged: the write is kept, the caller is told it failed.
/// </summary>
public sealed class DropAfterCommitStore(IGameStore inner) : IGameStore
{
    private int armed;

    public void ArmOnce() => Interlocked.Exchange(ref armed, 1);

    public Task MigrateAsync(CancellationToken cancellationToken) => inner.MigrateAsync(cancellationToken);

    public async Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        var result = await inner.WriteAsync(lockedPlayerId, work, cancellationToken);
        if (lockedPlayerId is not null && Interlocked.Exchange(ref armed, 0) == 1)
        {
            // What each driver throws when the connection goes between the commit and its acknowledgement.
            throw inner is PostgresGameStore
                ? new Npgsql.NpgsqlException("Exception while reading from stream (simulated after the commit).", new IOException("The connection was lost."))
                : new Microsoft.Data.Sqlite.SqliteException("disk I/O error (simulated after the commit).", 10);
        }

        return result;
    }

    public Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken) => inner.ReadAsync(work, cancellationToken);

    public Task<T> ReadStatementAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken) => inner.ReadStatementAsync(work, cancellationToken);

    public Task<bool> PingAsync(CancellationToken cancellationToken) => inner.PingAsync(cancellationToken);
}
