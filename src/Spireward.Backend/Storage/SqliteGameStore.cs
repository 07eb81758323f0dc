using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Spireward.Backend.Storage;

/// <summary>
/// SQLite in WAL mode, the embedded default. Write transactions start with BEGIN IMMEDIATE, which takes the
/// database's single writer lock at once, so every write unit is serialised without a per-player lock.
/// Writers of this process queue on a gate first: SQLite has one writer anyway, and waiting in line is
/// fair and cheap where retrying on a busy lock is neither.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore, IDisposable
{
    private readonly SemaphoreSlim writer = new(1, 1);
    private readonly string connectionString;
    private readonly string synchronous;

    public SqliteGameStore(string connectionString, string synchronous = "FULL")
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 };
        this.connectionString = builder.ToString();
        this.synchronous = synchronous.ToUpperInvariant() switch
        {
            "FULL" or "NORMAL" or "EXTRA" => synchronous.ToUpperInvariant(),
            _ => throw new ArgumentException("Storage:SqliteSynchronous must be FULL, NORMAL or EXTRA", nameof(synchronous)),
        };
        var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public override async Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        await writer.WaitAsync(cancellationToken);
        try
        {
            return await base.WriteAsync(lockedPlayerId, work, cancellationToken);
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>Closes the pooled connections, so the file is released when the server stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writer.Dispose();
    }

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, $"PRAGMA synchronous = {synchronous}; PRAGMA foreign_keys = ON", cancellationToken);
        return connection;
    }

    protected override Task<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: !write));

    protected override Task LockPlayerAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    // WAL is a property of the file, so setting it once here covers every later connection.
    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await OpenAsync(cancellationToken))
        {
            await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", cancellationToken);
        }

        await base.MigrateAsync(cancellationToken);
    }
}
