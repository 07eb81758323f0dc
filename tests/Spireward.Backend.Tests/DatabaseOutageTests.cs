/*
 * Runs purchases against a server whose PostgreSQL connections fail, and checks both the answers
 * and the final balances. One test cuts the whole link, tries a write and a read, then restores
 * it; the other ends live connections while eight tasks buy. Both need a database of their own, so
 * that the damage stays away from tests sharing the server. Each purchase carries a key that is
 * kept and sent again after a failure, and the balances then show whether it was applied once. A
 * table of exceptions checks the same classification without a database.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>
/// A database that is gone, or a connection cut in the middle of a call, answers 503 with Retry-After in the error
/// shape, never 500; and a write retried with its idempotency key happens exactly once, whether or not the cut
/// call had committed.
/// </summary>
public sealed class DatabaseOutageTests
{
    /// <summary>
    /// The balance checks depend on this offer: each purchase takes 50 GM and adds 1000 GD, so a
    /// lost or doubled one shows up in both currencies.
    /// </summary>
    private static readonly PurchaseRequest Gold = new("gold_small", 50, "GM");

    [PostgresFact]
    public async Task A_stopped_database_answers_503_and_the_keyed_retry_buys_once_when_it_is_back()
    {
        // The server is given the link's connection string, not the database's own, so cutting the
        // link takes the database away from this server while PostgreSQL itself keeps running.
        await using var database = await OwnDatabase.CreateAsync();
        await using var link = DatabaseLink.To(database.ConnectionString);
        await using var server = await TestServer.StartAsync(Stores.Postgres, new Dictionary<string, string?> { ["Storage:ConnectionString"] = link.ConnectionString + ";Maximum Pool Size=10" });
        var player = await Player.CreateAsync(server);
        // Taken before the cut, since the checks at the end compare differences and not fixed
        // balances.
        var before = await player.RecordAsync();

        link.Cut();
        // The key is made once and used for the refused call and both later ones, which makes all
        // three the same purchase to the server.
        var key = Guid.NewGuid().ToString("N");
        using (var refused = await BuyAsync(player, key))
        {
            await AssertUnavailableAsync(refused);
        }

        // A plain read has to give the same answer as the keyed write, so the outage handling
        // cannot live in the purchase route alone.
        using (var record = await player.Http.GetAsync(Routes.Player))
        {
            await AssertUnavailableAsync(record);
        }

        link.Restore();
        var answers = new List<string>();
        // The first round completes the purchase and the second repeats a key that is already
        // answered. The second must return the same body, and the balance must drop by 50 in
        // total, not by 100.
        for (int i = 0; i < 2; i++)
        {
            answers.Add(await BuyUntilAnsweredAsync(player, key));
        }

        Assert.Equal(answers[0], answers[1]);
        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies["GM"] - 50, after.Currencies["GM"]);
        Assert.Equal(before.Currencies["GD"] + 1000, after.Currencies["GD"]);
    }

    [PostgresFact]
    public async Task Connections_terminated_under_load_answer_503_and_keyed_retries_buy_exactly_once()
    {
        await using var database = await OwnDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(Stores.Postgres, new Dictionary<string, string?> { ["Storage:ConnectionString"] = database.ConnectionString + ";Maximum Pool Size=10" });
        var player = await Player.CreateAsync(server);
        // 160 purchases cost 8000 GM. With 20000 granted, even buying every one twice (16000)
        // could be paid for, so a double purchase shows up as a wrong balance and is not hidden by
        // a refusal for lack of funds.
        Assert.Equal(0, (await Admin.RunAsync(server, "grant", player.Id, "--currency", "GM", "--amount", "20000", "--reason", "outage test")).Code);
        var before = await player.RecordAsync();

        const int Purchases = 160;
        var keys = new ConcurrentQueue<string>();
        var unanswered = new ConcurrentQueue<string>();
        var statuses = new ConcurrentQueue<HttpStatusCode>();
        // Shared by the eight buyers. Each takes a number by incrementing it: 1 to 160 lead to a
        // purchase, and the first number above 160 ends that buyer's loop. The counter therefore
        // ends above 160 while exactly 160 keys are queued.
        int started = 0;
        using var buying = new CancellationTokenSource();
        // Started before the buyers, so connections are already being ended when the first
        // purchases arrive. Only the database name is taken from the connection string, to pick
        // out the backends to end.
        var killer = TerminateBackendsAsync(new NpgsqlConnectionStringBuilder(database.ConnectionString).Database!, buying.Token);
        var buyers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref started) <= Purchases)
            {
                var key = Guid.NewGuid().ToString("N");
                // Queued before the call is sent, so the key is counted even when the call fails.
                keys.Enqueue(key);
                using var response = await BuyAsync(player, key);
                statuses.Enqueue(response.StatusCode);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    await AssertUnavailableAsync(response);
                    // The cut call may or may not have committed, and the client cannot tell
                    // which. The key is kept so that the same purchase can be sent again later.
                    unanswered.Enqueue(key);
                }
            }
        })).ToList();
        try
        {
            await Task.WhenAll(buyers);
        }
        finally
        {
            // Runs when a buyer fails too. The killer has to be finished before the retries and
            // before the database is disposed, or it would go on cutting connections.
            await buying.CancelAsync();
            await killer;
        }

        Assert.DoesNotContain(HttpStatusCode.InternalServerError, statuses);
        // Without at least one failed call the cuts hit nothing, and the balance checks below
        // would say nothing about retries.
        Assert.NotEmpty(unanswered);
        foreach (var key in unanswered)
        {
            await BuyUntilAnsweredAsync(player, key);
        }

        var after = await player.RecordAsync();
        Assert.Equal(Purchases, keys.Count);
        // Holds only if each of the 160 keys counted once: a cut purchase that had committed must
        // not be charged again by its retry, and one that had not must be charged by it.
        Assert.Equal(before.Currencies["GM"] - (50 * Purchases), after.Currencies["GM"]);
        Assert.Equal(before.Currencies["GD"] + (1000 * Purchases), after.Currencies["GD"]);
        var (code, report) = await Admin.RunAsync(server, "check-ledger");
        Assert.True(code == 0, report);
    }

    /// <summary>
    /// Each row gives a label, an exception and whether it must count as unavailable.
    /// PostgresException is itself an NpgsqlException, so the type alone cannot decide: 57P01 is
    /// expected to count and 23505 is not. The SQLite rows differ only in message and error code,
    /// and the last row requires the inner exception to be looked at.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures() => new()
    {
        { "connection refused", new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused)), true },
        { "stream cut", new NpgsqlException("Exception while reading from stream", new EndOfStreamException()), true },
        { "terminated", Postgres("57P01"), true },
        { "shutting down", Postgres("57P03"), true },
        { "too many connections", Postgres("53300"), true },
        { "connection failure", Postgres("08006"), true },
        { "unique violation", Postgres("23505"), false },
        { "syntax error", Postgres("42601"), false },
        { "bad byte sequence", Postgres("22021"), false },
        { "sqlite busy", new SqliteException("database is locked", 5), true },
        { "sqlite i/o", new SqliteException("disk I/O error", 10), true },
        { "sqlite constraint", new SqliteException("constraint failed", 19), false },
        { "a bug", new InvalidOperationException("nope"), false },
        { "wrapped", new InvalidOperationException("outer", Postgres("57P01")), true },
    };

    /// <summary>Only a database that is gone is worth the client's retry; a fault of the call itself stays a 500.</summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_database_that_is_gone_counts_as_unavailable(string what, Exception failure, bool unavailable) =>
        Assert.True(StoreUnavailable.Is(failure) == unavailable, what);

    /// <summary>
    /// All rows built here share the same message and severity, so the SQL state is the only thing
    /// that can tell them apart.
    /// </summary>
    private static PostgresException Postgres(string state) => new("message", "ERROR", "ERROR", state);

    /// <summary>
    /// Builds a new request on each call because an HttpRequestMessage cannot be sent twice; what
    /// makes two calls the same purchase is the key in the header. The caller disposes the
    /// response.
    /// </summary>
    private static Task<HttpResponseMessage> BuyAsync(Player player, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Routes.Purchase) { Content = JsonContent.Create(Gold, options: WireJson.Options) };
        request.Headers.Add(Routes.IdempotencyKeyHeader, key);
        return player.Http.SendAsync(request);
    }

    /// <summary>What the game's client does: the same key again, with a pause, until the server answers.</summary>
    private static async Task<string> BuyUntilAnsweredAsync(Player player, string key)
    {
        // Attempts run from 0 to 10, so there are at most eleven calls with ten pauses of 100 ms.
        // The last one must be OK or the assertion fails; before that, anything other than OK must
        // be a well-formed 503, so an unexpected status fails at once and is not retried.
        for (int attempt = 0; ; attempt++)
        {
            using var response = await BuyAsync(player, key);
            if (response.StatusCode == HttpStatusCode.OK || attempt == 10)
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                return await response.Content.ReadAsStringAsync();
            }

            await AssertUnavailableAsync(response);
            await Task.Delay(100);
        }
    }

    private static async Task AssertUnavailableAsync(HttpResponseMessage response)
    {
        // The body is read first so that a wrong status is reported together with what the server
        // said.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"HTTP {(int)response.StatusCode}: {text}");
        // Delta is set only when Retry-After is given in seconds; a missing header or the date
        // form yields null and fails here.
        Assert.Equal(TimeSpan.FromSeconds(StoreUnavailable.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var error = JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options)!;
        Assert.Equal(("ServiceUnavailable", ErrorCodes.ServiceUnavailable), (error.Error, error.ErrorCode));
    }

    // The shared PostgreSQL is never stopped: only the backends of this test's own database are ended.
    private static async Task TerminateBackendsAsync(string databaseName, CancellationToken stop)
    {
        // Uses a connection of its own, and the query leaves out its own backend, so the loop
        // cannot end itself. The database name is passed as a parameter and limits the effect to
        // that one database.
        await using var connection = new NpgsqlConnection(Stores.PostgresConnectionString);
        await connection.OpenAsync(CancellationToken.None);
        await using var command = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()", connection);
        command.Parameters.AddWithValue("d", databaseName);
        while (!stop.IsCancellationRequested)
        {
            // Not tied to the stop token, so a stop never breaks off a running query; cancellation
            // is seen only in the pause or at the loop's condition.
            await command.ExecuteScalarAsync(CancellationToken.None);
            try
            {
                await Task.Delay(20, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
