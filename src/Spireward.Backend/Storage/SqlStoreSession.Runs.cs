using System.Data.Common;

namespace Spireward.Backend.Storage;

/// <summary>What the server fixes when a run starts.</summary>
internal sealed partial class SqlStoreSession
{
    private const string RunStartColumns = "session_key, seed, build, hero_id, chapter, stats, started_at";

    // Seeds are 64 unsigned bits; BIGINT holds the same bits as a signed number.
    private static long SeedColumn(ulong seed) => unchecked((long)seed);

    private static RunStartRow ReadRunStart(DbDataReader r, int at) => new(
        r.GetString(at), unchecked((ulong)r.GetInt64(at + 1)), r.GetString(at + 2), r.GetString(at + 3), checked((int)r.GetInt64(at + 4)), r.GetString(at + 5), r.GetInt64(at + 6));

    public Task<RunStartRow?> GetRunStartAsync(string playerId) =>
        FirstOrNullAsync($"SELECT {RunStartColumns} FROM run_starts WHERE player_id = @p", r => ReadRunStart(r, 0), ("p", playerId));

    public Task SetRunStartAsync(string playerId, RunStartRow row) =>
        Defer(
            $"INSERT INTO run_starts (player_id, {RunStartColumns}) VALUES (@p, @k, @seed, @build, @hero, @chapter, @stats, @at) " +
            "ON CONFLICT (player_id) DO UPDATE SET session_key = excluded.session_key, seed = excluded.seed, build = excluded.build, " +
            "hero_id = excluded.hero_id, chapter = excluded.chapter, stats = excluded.stats, started_at = excluded.started_at",
            ("p", playerId), ("k", row.SessionKey), ("seed", SeedColumn(row.Seed)), ("build", row.Build), ("hero", row.HeroId),
            ("chapter", (long)row.Chapter), ("stats", row.StatsJson), ("at", row.StartedAt));

    public Task DeleteRunStartAsync(string playerId) => Defer("DELETE FROM run_starts WHERE player_id = @p", ("p", playerId));
}
