namespace Spireward.Backend.Tests.Support;

/// <summary>
/// The databases the suite runs against: SQLite always, PostgreSQL when SPIREWARD_TEST_POSTGRES holds a
/// connection string (no PostgreSQL case is generated otherwise).
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("SPIREWARD_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static IReadOnlyList<string> Names => PostgresConnectionString is null ? [Sqlite] : [Sqlite, Postgres];

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in Names)
            {
                data.Add(name);
            }

            return data;
        }
    }
}

/// <summary>A test of PostgreSQL alone (its connections, its backends), skipped when the suite has no PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Stores.PostgresConnectionString is null)
        {
            Skip = "SPIREWARD_TEST_POSTGRES is not set";
        }
    }
}
