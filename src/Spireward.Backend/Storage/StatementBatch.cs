using System.Collections.Concurrent;
using System.Data.Common;

namespace Spireward.Backend.Storage;

/// <summary>
/// A driver batch that keeps its statements and their parameters when it is done, so the next unit fills the same
/// objects with its own text and values instead of making a dozen statements and forty parameters afresh: on the
/// busy path that was most of what a call allocated. Taken from a <see cref="StatementBatchPool"/> and given back
/// when disposed.
/// </summary>
internal sealed class StatementBatch : IAsyncDisposable
{
    private readonly StatementBatchPool? pool;

    // Every statement object this batch has made, with the parameter objects each has made; the first Count are in use.
    private readonly List<(DbBatchCommand Command, List<DbParameter> Parameters)> statements = [];

    private StatementBatch(DbBatch batch, StatementBatchPool? pool)
    {
        Batch = batch;
        this.pool = pool;
    }

    public DbBatch Batch { get; }

    // A batch whose execution failed may be left half way in the driver (a connection that broke mid-answer): it is
    // dropped, never reused.
    private bool abandoned;

    /// <summary>A batch of the connection's driver, reused when a pool is given.</summary>
    public static StatementBatch Rent(StatementBatchPool? pool, DbConnection connection, DbTransaction? transaction)
    {
        var batch = pool?.Take() ?? new StatementBatch(connection.CreateBatch(), null);
        batch.Batch.Connection = connection;
        batch.Batch.Transaction = transaction;
        return batch;
    }

    /// <summary>Adds a statement in the driver's own form, with its values in order (named only where <paramref name="named"/>).</summary>
    public void Add(string sql, ReadOnlySpan<(string Name, object? Value)> parameters, bool named)
    {
        int at = Batch.BatchCommands.Count;
        if (at == statements.Count)
        {
            statements.Add((Batch.CreateBatchCommand(), []));
        }

        var (command, spare) = statements[at];
        // Setting the text also forgets how the statement was prepared: the driver finds it again by its text.
        command.CommandText = sql;
        var list = command.Parameters;
        list.Clear();
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i == spare.Count)
            {
                spare.Add(command.CreateParameter());
            }

            var parameter = spare[i];
            parameter.ResetDbType();
            parameter.ParameterName = named ? parameters[i].Name : string.Empty;
            SetValue(parameter, parameters[i].Value);
            list.Add(parameter);
        }

        Batch.BatchCommands.Add(command);
    }

    /// <summary>Marks the batch not to be reused; answers false, so it can stand in an exception filter that lets the failure through.</summary>
    public bool Abandon()
    {
        abandoned = true;
        return false;
    }

    public ValueTask DisposeAsync()
    {
        if (pool is null || abandoned)
        {
            return Batch.DisposeAsync();
        }

        // Values may be large texts of a player's records: none is kept past its unit.
        for (int i = 0; i < Batch.BatchCommands.Count; i++)
        {
            foreach (var parameter in statements[i].Parameters)
            {
                parameter.Value = null;
            }
        }

        Batch.BatchCommands.Clear();
        Batch.Connection = null;
        Batch.Transaction = null;
        pool.Give(this);
        return ValueTask.CompletedTask;
    }

    internal static StatementBatch New(DbBatch batch, StatementBatchPool pool) => new(batch, pool);

    /// <summary>A null of a known type: the driver sends it with that type, so the statement keeps one signature and stays prepared.</summary>
    public sealed record TypedNull(System.Data.DbType Type);

    public static void SetValue(DbParameter parameter, object? value)
    {
        if (value is TypedNull typed)
        {
            parameter.DbType = typed.Type;
            parameter.Value = DBNull.Value;
        }
        else
        {
            parameter.Value = value ?? DBNull.Value;
        }
    }
}

/// <summary>
/// The batches a store keeps for reuse, at most <see cref="MaxKept"/> (about one per connection in use at once); a
/// batch beyond that is left to the collector.
/// </summary>
internal sealed class StatementBatchPool(Func<DbBatch> create)
{
    public const int MaxKept = 256;

    private readonly ConcurrentQueue<StatementBatch> kept = new();
    private int count;

    public StatementBatch Take()
    {
        if (kept.TryDequeue(out var batch))
        {
            Interlocked.Decrement(ref count);
            return batch;
        }

        return StatementBatch.New(create(), this);
    }

    public void Give(StatementBatch batch)
    {
        if (Interlocked.Increment(ref count) <= MaxKept)
        {
            kept.Enqueue(batch);
        }
        else
        {
            Interlocked.Decrement(ref count);
        }
    }
}
