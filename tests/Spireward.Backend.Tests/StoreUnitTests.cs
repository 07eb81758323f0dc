/*
 * Checks the store beneath the HTTP routes: the pooling of statement batches against a plain
 * PostgreSQL connection, and the early commit through IGameStore on a running server. The pooling
 * test compares object identity to see whether a batch was reused. The commit tests write a row
 * inside a unit, call CommitWithNextRead, read, and then look in a separate read at what was kept.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;

namespace Spireward.Backend.Tests;

/// <summary>How a unit of work reaches the database: reused statements, and a commit that travels with the last read.</summary>
public sealed class StoreUnitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [PostgresFact]
    public async Task A_reused_batch_carries_only_its_new_units_values_and_types_and_a_failed_one_is_not_reused()
    {
        await using var source = NpgsqlDataSource.Create(Stores.PostgresConnectionString!);
        var pool = new StatementBatchPool(() => new NpgsqlBatch());
        await using var connection = await source.OpenConnectionAsync();

        // The batch is disposed, and so handed back to the pool, before the caller receives it.
        // The returned reference serves only to compare identity and must not be executed again.
        async Task<(StatementBatch Batch, object? Answer)> RunAsync(string sql, object? value)
        {
            var batch = StatementBatch.Rent(pool, connection, null);
            await using (batch)
            {
                batch.Add(sql, [("v", value)], named: false);
                return (batch, await batch.Batch.ExecuteScalarAsync());
            }
        }

        // A typed null leaves its parameter typed as text; the next unit's number in the same place must be sent as a number.
        var (first, isNull) = await RunAsync("SELECT $1::text IS NULL", new StatementBatch.TypedNull(System.Data.DbType.String));
        Assert.Equal(true, isNull);
        // With the text type left over from the first unit, 41 would not reach the server as a
        // number. The answer is a long because a bigint plus an integer is a bigint.
        var (second, sum) = await RunAsync("SELECT $1 + 1", 41L);
        Assert.Same(first, second);
        Assert.Equal(42L, sum);

        // A batch whose execution failed is dropped: the next unit gets a new one, and it works.
        var failed = StatementBatch.Rent(pool, connection, null);
        await Assert.ThrowsAsync<PostgresException>(async () =>
        {
            await using (failed)
            {
                // Division by zero makes the server fail the statement. The filter calls Abandon
                // before the enclosing await using disposes the batch, so disposal finds it
                // already marked and does not pool it; the rethrow lets the assertion see the
                // exception.
                try
                {
                    failed.Add("SELECT 1 / $1", [("v", 0)], named: false);
                    await failed.Batch.ExecuteScalarAsync();
                }
                catch (Exception) when (failed.Abandon())
                {
                    throw;
                }
            }
        });
        var (after, text) = await RunAsync("SELECT $1", "kept");
        Assert.NotSame(failed, after);
        Assert.Equal("kept", text);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_unit_that_commits_with_its_last_read_keeps_its_writes(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var games = server.Services.GetRequiredService<IGameStore>();
        bool refusedAfter = await games.WriteAsync(player.Id, async s =>
        {
            await s.SetDataAsync(player.Id, new DataRow("probe", "written", 1));
            // Has to follow the writes to be kept and precede the unit's last read, since that
            // read may carry the commit.
            s.CommitWithNextRead();
            Assert.NotEmpty(await s.GetItemsAsync(player.Id));
            try
            {
                await s.SetDataAsync(player.Id, new DataRow("probe", "too late", 2));
                return false;
            }
            catch (InvalidOperationException)
            {
                // Catching the refusal lets the unit end normally, so the test can tell that the
                // earlier write survived.
                return true;
            }
        }, CancellationToken.None);

        // Where the commit went with the read (PostgreSQL), nothing more can be sent; elsewhere the unit goes on as usual.
        Assert.Equal(store == Stores.Postgres, refusedAfter);
        var kept = await games.ReadAsync(s => s.GetDataAsync(player.Id, "probe"), CancellationToken.None);
        Assert.Equal(store == Stores.Postgres ? "written" : "too late", kept?.Value);
    }

    [PostgresFact]
    public async Task A_ticket_that_does_not_check_out_commits_nothing_even_with_the_commit_on_the_last_read()
    {
        var server = await fixture.GetAsync(Stores.Postgres);
        var player = await Player.CreateAsync(server);
        var games = server.Services.GetRequiredService<IGameStore>();
        // Set only after the player exists. The hash matches no ticket of that player, and the
        // last delegate supplies the exception the unit is expected to throw.
        TicketCheck.Current = new TicketCheck(player.Id, Secrets.Hash("forged"), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), () => { }, () => new UnauthorizedAccessException());
        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => games.WriteAsync(player.Id, async s =>
        {
            await s.SetDataAsync(player.Id, new DataRow("forged", "written", 1));
            s.CommitWithNextRead();
            return await s.GetItemsAsync(player.Id);
        }, CancellationToken.None));
        // Cleared before the final read, which would otherwise be made under the forged ticket as
        // well.
        TicketCheck.Current = null;

        Assert.Null(await games.ReadAsync(s => s.GetDataAsync(player.Id, "forged"), CancellationToken.None));
    }
}
