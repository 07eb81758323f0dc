using Npgsql;

namespace Spireward.Backend.Tests.Support;

/// <summary>A fresh database on the test PostgreSQL, for a test whose work spans every player; dropped afterwards.</summary>
public sealed class OwnDatabase : IAsyncDisposable
{
    private readonly string name;

    private OwnDatabase(string name, string connectionString)
    {
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    /// <summary>
    /// For a test whose work spans every player of its database: on PostgreSQL a fresh database, named in the
    /// server's <paramref name="settings"/>; on SQLite none, since each test server has a file of its own.
    /// </summary>
    public static async Task<OwnDatabase?> ForAsync(string store, IDictionary<string, string?> settings)
    {
        if (store != Stores.Postgres)
        {
            return null;
        }

        var database = await CreateAsync();
        settings["Storage:ConnectionString"] = database.ConnectionString;
        return database;
    }

    public static async Task<OwnDatabase> CreateAsync()
    {
        var name = "spireward_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync($"CREATE DATABASE {name}");
        var builder = new NpgsqlConnectionStringBuilder(Stores.PostgresConnectionString) { Database = name };
        return new OwnDatabase(name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    private static async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Stores.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
