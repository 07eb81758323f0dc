using Microsoft.Data.Sqlite;
using Npgsql;

namespace Spireward.Backend.Storage;

/// <summary>
/// Tells a database that is gone (stopped, unreachable, out of connections, a connection cut mid-call) from a fault
/// of the call itself. The former is worth a retry: a write cut off at its commit may or may not have committed, and
/// only the client's retry with the same idempotency key can learn which without doing it twice.
/// </summary>
public static class StoreUnavailable
{
    /// <summary>Seconds a client waits before it tries again.</summary>
    public const int RetryAfterSeconds = 1;

    public static bool Is(Exception exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case PostgresException postgres when IsUnavailableState(postgres.SqlState):
                case NpgsqlException { IsTransient: true }:
                case SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked or SqliteIoError or SqliteFull or SqliteCantOpen }:
                    return true;
            }
        }

        return false;
    }

    // Connection exceptions (class 08), a server shutting down or terminating the connection (57P01–57P03, the last
    // also while it starts), too many connections or other resources (class 53), and a system or I/O error (class 58).
    private static bool IsUnavailableState(string state) =>
        state.StartsWith("08", StringComparison.Ordinal) || state is "57P01" or "57P02" or "57P03"
        || state.StartsWith("53", StringComparison.Ordinal) || state.StartsWith("58", StringComparison.Ordinal);

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
}
