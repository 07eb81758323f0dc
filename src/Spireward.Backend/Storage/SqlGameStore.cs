using System.Data.Common;

namespace Spireward.Backend.Storage;

/// <summary>
/// The shared body of both SQL stores: one connection and one transaction per unit of work, committed
/// only when the work completes. The dialects differ in how they open, lock and describe the schema.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    protected abstract Task<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken);

    /// <summary>The statement that takes the player's lock (parameter @p) inside a write transaction; null where writers are already serialised.</summary>
    protected abstract string? LockPlayerSql { get; }

    /// <summary>Takes the migration lock so that nodes starting together migrate one after another.</summary>
    protected abstract Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    /// <summary>The column definition of an auto-numbered primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Where the driver sends statements in batches, a unit checks the call's pending ticket in its first one.</summary>
    public virtual bool ChecksTicketsInUnits => false;

    /// <summary>Whether the driver binds parameters by position ($1, $2 …), so statements are handed to it in that form.</summary>
    protected virtual bool BindsByPosition => false;

    /// <summary>Where the driver has batches, the store's batches kept for reuse; null where it has none.</summary>
    private protected virtual StatementBatchPool? Batches => null;

    private SqlStoreSession NewSession(DbConnection connection, DbTransaction? transaction) =>
        new(connection, transaction, ChecksTicketsInUnits ? TicketCheck.Current : null, BindsByPosition, Batches);

    public virtual async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        await LockMigrationsAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", cancellationToken);
        await using (var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version"))
        {
            var current = await read.ExecuteScalarAsync(cancellationToken);
            long version = current is null or DBNull ? 0 : Convert.ToInt64(current, System.Globalization.CultureInfo.InvariantCulture);
            var steps = SchemaMigrations.Steps(IdentityColumn);
            for (int i = (int)version; i < steps.Count; i++)
            {
                foreach (var statement in steps[i])
                {
                    await ExecuteAsync(connection, transaction, statement, cancellationToken);
                }

                await ExecuteAsync(connection, transaction, $"INSERT INTO schema_version (version) VALUES ({i + 1})", cancellationToken);
            }
        }

        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// A write unit as one transaction opened and closed by statement: BEGIN goes out with the player's lock and
    /// prefetch, writes wait and go out in front of the next read, and COMMIT goes out with the last writes, so a
    /// unit that reads once and writes several rows costs two round trips. Anything that fails rolls it back.
    /// </summary>
    public virtual async Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var session = NewSession(connection, null);
        session.BeginWithStatements();
        try
        {
            if (lockedPlayerId is not null && LockPlayerSql is { } lockSql)
            {
                await session.LockAndPrefetchAsync(lockedPlayerId, lockSql, cancellationToken);
            }

            var result = await work(session);
            await session.CommitAsync(cancellationToken);
            return result;
        }
        catch
        {
            await RollBackQuietlyAsync(session);
            throw;
        }
    }

    // The original failure is what the caller must hear; a connection that cannot even roll back is dropped by the pool.
    private static async Task RollBackQuietlyAsync(SqlStoreSession session)
    {
        try
        {
            await session.RollbackAsync();
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException)
        {
        }
    }

    public async Task<T> ReadStatementAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var session = NewSession(connection, null);
        var result = await work(session);
        await session.CheckTicketAsync(cancellationToken);
        return result;
    }

    public async Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: false, cancellationToken);
        var session = NewSession(connection, transaction);
        var result = await work(session);
        await session.CheckTicketAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    public virtual Task<PlayerRows> ReadPlayerRowsAsync(string playerId, CancellationToken cancellationToken) =>
        ReadAsync(s => s.GetPlayerRowsAsync(playerId), cancellationToken);

    /// <summary>
    /// The player's rows in one batch that opens and commits its own snapshot (<paramref name="begin"/>), so the read
    /// costs one round trip; for drivers with batches.
    /// </summary>
    protected async Task<PlayerRows> ReadPlayerRowsInOneBatchAsync(string playerId, string begin, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await NewSession(connection, null).ReadPlayerRowsAsync(playerId, begin);
    }

    public async Task<bool> PingAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            return await command.ExecuteScalarAsync(cancellationToken) is not null;
        }
        catch (DbException)
        {
            return false;
        }
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
