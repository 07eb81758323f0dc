using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Spireward.Backend.Storage;

/// <summary>
/// SQLite in WAL mode, the embedded default. SQLite has one writer, so every write unit of this process goes
/// through one queue to one writer connection, which runs whatever has queued up meanwhile in one transaction
/// (each unit inside its own savepoint, so a refusal rolls back only itself) and commits them together: one
/// fsync answers them all (group commit). No unit is answered before the commit that holds it returns, so an
/// answered write survives a crash; when the commit fails, every unit in it is told so.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore, IAsyncDisposable, IDisposable
{
    private const int MaxGroup = 64;

    private readonly Channel<WriteUnit> queue = Channel.CreateUnbounded<WriteUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string connectionString;
    private readonly string synchronous;
    private readonly Lock startGate = new();
    private Task? writer;

    public SqliteGameStore(string connectionString, string synchronous = "FULL")
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30, ForeignKeys = true };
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

    public override Task<T> WriteAsync<T>(string? lockedPlayerId, Func<IStoreSession, Task<T>> work, CancellationToken cancellationToken)
    {
        var unit = new WriteUnit<T>(work, cancellationToken);
        lock (startGate)
        {
            writer ??= Task.Run(WriteLoopAsync);
        }

        if (!queue.Writer.TryWrite(unit))
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }

        return unit.Answer;
    }

    /// <summary>Finishes the queued writes and closes every connection, so the file is released when the server stops.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        Task? running;
        lock (startGate)
        {
            running = writer;
        }

        if (running is not null)
        {
            await running;
        }

        ClearPool();
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        ClearPool();
    }

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string? LockPlayerSql => null;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override Task<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: !write));

    // Migrations run before the first request, on the writer's queue like every other write.
    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        // WAL is a property of the file, so setting it once here covers every later connection.
        await using (var connection = await OpenAsync(cancellationToken))
        {
            await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", cancellationToken);
        }

        await base.MigrateAsync(cancellationToken);
    }

    private void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<WriteUnit>(MaxGroup);
        var done = new List<WriteUnit>(MaxGroup);
        SqliteConnection? connection = null;
        while (await queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            done.Clear();
            while (group.Count < MaxGroup && queue.Reader.TryRead(out var unit))
            {
                group.Add(unit);
            }

            try
            {
                connection ??= await OpenWriterAsync();
                await using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var unit in group)
                {
                    if (unit.Cancellation.IsCancellationRequested)
                    {
                        unit.Cancel();
                        continue;
                    }

                    await transaction.SaveAsync("unit");
                    try
                    {
                        var session = new SqlStoreSession(connection, transaction);
                        await unit.RunAsync(session);
                        await session.FlushAsync();
                        await transaction.ReleaseAsync("unit");
                        done.Add(unit);
                    }
                    catch (Exception ex)
                    {
                        await transaction.RollbackAsync("unit");
                        await transaction.ReleaseAsync("unit");
                        unit.Fail(ex);
                    }
                }

                await transaction.CommitAsync();
                foreach (var unit in done)
                {
                    unit.Complete();
                }
            }
            catch (Exception ex)
            {
                // The commit (or the connection) failed: nothing of this group was kept, and each unit hears so.
                foreach (var unit in group.Where(u => !u.Answered))
                {
                    unit.Fail(ex);
                }

                if (connection is not null)
                {
                    await connection.DisposeAsync();
                    connection = null;
                }
            }
        }

        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await ExecuteAsync(connection, null, $"PRAGMA synchronous = {synchronous}", CancellationToken.None);
        return connection;
    }

    /// <summary>One queued write: its work, and the answer its caller awaits.</summary>
    private abstract class WriteUnit(CancellationToken cancellation)
    {
        public CancellationToken Cancellation { get; } = cancellation;

        public bool Answered { get; protected set; }

        public abstract Task RunAsync(SqlStoreSession session);

        public abstract void Complete();

        public abstract void Fail(Exception exception);

        public abstract void Cancel();
    }

    private sealed class WriteUnit<T>(Func<IStoreSession, Task<T>> work, CancellationToken cancellation) : WriteUnit(cancellation)
    {
        // Continuations run elsewhere, so a caller never runs on the writer's loop.
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Answer => answer.Task;

        public override async Task RunAsync(SqlStoreSession session) => result = await work(session);

        public override void Complete()
        {
            Answered = true;
            answer.TrySetResult(result!);
        }

        public override void Fail(Exception exception)
        {
            Answered = true;
            answer.TrySetException(exception);
        }

        public override void Cancel()
        {
            Answered = true;
            answer.TrySetCanceled(Cancellation);
        }
    }
}
