/*
 * Checks that PostgresGameStore.Tuned turns on Npgsql's NoResetOnClose unless the connection
 * string sets it. The first test only parses the tuned string; the second needs a live database
 * and watches a session setting survive a trip through the pool.
 */
using Npgsql;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;

namespace Spireward.Backend.Tests;

public sealed class PostgresPoolTests
{
    [Theory]
    [InlineData("Host=h;Username=u", true)]
    [InlineData("Host=h;Username=u;No Reset On Close=false", false)]
    [InlineData("Host=h;Username=u;noresetonclose=False", false)]
    [InlineData("Host=h;Username=u;No Reset On Close=true", true)]
    public void Pooled_connections_are_not_reset_unless_the_connection_string_asks(string connectionString, bool noReset)
    {
        Assert.Equal(noReset, new NpgsqlConnectionStringBuilder(PostgresGameStore.Tuned(connectionString)).NoResetOnClose);
    }

    [Fact]
    public async Task A_pooled_connection_comes_back_without_a_reset()
    {
        var connectionString = Stores.PostgresConnectionString ?? throw new InvalidOperationException("SPIREWARD_TEST_POSTGRES is not set");
        // A pool of one forces the second open to reuse the same physical connection; the inner
        // block must hand it back first, or that open would wait for it.
        await using var source = NpgsqlDataSource.Create(PostgresGameStore.Tuned(connectionString + ";Maximum Pool Size=1"));
        await using (var connection = await source.OpenConnectionAsync())
        {
            await using var set = new NpgsqlCommand("SET statement_timeout = '12345ms'", connection);
            await set.ExecuteNonQueryAsync();
        }

        // A reset on return (RESET ALL, DISCARD …) costs the database a statement at every open and would undo the setting.
        await using var again = await source.OpenConnectionAsync();
        // PostgreSQL shows 12345 in milliseconds because it is not a whole number of seconds.
        await using var show = new NpgsqlCommand("SHOW statement_timeout", again);
        Assert.Equal("12345ms", await show.ExecuteScalarAsync());
    }
}
