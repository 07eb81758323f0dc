using System.Data.Common;
using Npgsql;

namespace Spireward.Backend.Storage;

/// <summary>
/// PostgreSQL through a pooled data source. Write units for a player lock that player's row
/// (SELECT … FOR UPDATE), so concurrent calls for one player run one after another on any node.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresGameStore(string connectionString)
    {
        dataSource = NpgsqlDataSource.Create(Tuned(connectionString));
    }

    /// <summary>The connection string with this store's defaults for what it leaves unsaid.</summary>
    internal static string Tuned(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all day: prepared once per connection, the database plans them once.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }

        // No call sets session state, so a pooled connection needs no reset (which would also drop its prepared
        // statements and cost the database a statement at every open). The typed builder answers every keyword it
        // knows as present, so whether the operator wrote one is read from the text as written.
        var written = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!written.Keys.Cast<string>().Any(k => k.Replace(" ", "", StringComparison.Ordinal).Equals("NoResetOnClose", StringComparison.OrdinalIgnoreCase)))
        {
            builder.NoResetOnClose = true;
        }

        return builder.ConnectionString;
    }

    private protected override StatementBatchPool? Batches { get; } = new(() => new NpgsqlBatch());

    public override bool ChecksTicketsInUnits => true;

    protected override bool BindsByPosition => true;

    protected override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    // A read sees one snapshot for all its statements, so a record read during a purchase shows the gold and the
    // items of one moment. Writes stay at read committed: the player's row lock already orders them.
    protected override async Task<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(write ? System.Data.IsolationLevel.ReadCommitted : System.Data.IsolationLevel.RepeatableRead, cancellationToken);

    public override Task<PlayerRows> ReadPlayerRowsAsync(string playerId, CancellationToken cancellationToken) =>
        ReadPlayerRowsInOneBatchAsync(playerId, "BEGIN ISOLATION LEVEL REPEATABLE READ", cancellationToken);

    protected override string LockPlayerSql => "SELECT 1 FROM players WHERE player_id = @p FOR UPDATE";

    protected override Task LockMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(7420161)", cancellationToken);

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
