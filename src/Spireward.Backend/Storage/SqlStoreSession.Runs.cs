/*
 * Keeps each player's current run start in run_starts, and a queue of finished runs to be replayed
 * in run_verifications. A job is added as queued, claimed under a lease token that makes it
 * running, and then finished, released back to queued, or claimed again once its lease has run
 * out. Finishing and releasing match on that token, so a worker that lost its job to a later claim
 * changes nothing. Writes whose result nobody needs are deferred to the unit's next round trip,
 * while those that must report a row count or a row run at once.
 */
using System.Data.Common;

namespace Spireward.Backend.Storage;

/// <summary>The runs' start values and the replay queue.</summary>
internal sealed partial class SqlStoreSession
{
    /// <summary>
    /// ReadRunStart reads these by position and both INSERTs list their values in this order, so a
    /// change here must be made in all three places.
    /// </summary>
    private const string RunStartColumns = "session_key, seed, build, hero_id, chapter, stats, started_at";

    /// <summary>
    /// The order fixes the ordinals in ReadVerification: job_id is 0, the run start columns are 2
    /// to 8, report is 9 and paid is 16.
    /// </summary>
    private const string VerificationColumns =
        "job_id, player_id, " + RunStartColumns + ", report, recording, status, attempts, created_at, finished_at, outcome, paid";

    // Seeds are 64 unsigned bits; BIGINT holds the same bits as a signed number.
    private static long SeedColumn(ulong seed) => unchecked((long)seed);

    /// <summary>
    /// The first run start column is at ordinal `at`: 0 for run_starts, 2 for a verification. A
    /// chapter beyond int range throws instead of wrapping.
    /// </summary>
    private static RunStartRow ReadRunStart(DbDataReader r, int at) => new(
        r.GetString(at), unchecked((ulong)r.GetInt64(at + 1)), r.GetString(at + 2), r.GetString(at + 3), checked((int)r.GetInt64(at + 4)), r.GetString(at + 5), r.GetInt64(at + 6));

    private static RunVerificationRow ReadVerification(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetString(2),
        ReadRunStart(r, 2),
        r.GetString(9),
        r.GetString(10),
        r.GetString(11),
        checked((int)r.GetInt64(12)),
        r.GetInt64(13),
        r.IsDBNull(14) ? null : r.GetInt64(14),
        r.IsDBNull(15) ? null : r.GetString(15))
    {
        Paid = r.IsDBNull(16) ? null : RunPaidChoices.FromFlags(r.GetInt64(16)),
    };

    public Task<RunStartRow?> GetRunStartAsync(string playerId) =>
        FirstOrNullAsync($"SELECT {RunStartColumns} FROM run_starts WHERE player_id = @p", r => ReadRunStart(r, 0), ("p", playerId));

    /// <summary>
    /// The player is the primary key, so a new run's start overwrites the previous one.
    /// </summary>
    public Task SetRunStartAsync(string playerId, RunStartRow row) =>
        Defer(
            $"INSERT INTO run_starts (player_id, {RunStartColumns}) VALUES (@p, @k, @seed, @build, @hero, @chapter, @stats, @at) " +
            "ON CONFLICT (player_id) DO UPDATE SET session_key = excluded.session_key, seed = excluded.seed, build = excluded.build, " +
            "hero_id = excluded.hero_id, chapter = excluded.chapter, stats = excluded.stats, started_at = excluded.started_at",
            ("p", playerId), ("k", row.SessionKey), ("seed", SeedColumn(row.Seed)), ("build", row.Build), ("hero", row.HeroId),
            ("chapter", (long)row.Chapter), ("stats", row.StatsJson), ("at", row.StartedAt));

    public Task DeleteRunStartAsync(string playerId) => Defer("DELETE FROM run_starts WHERE player_id = @p", ("p", playerId));

    /// <summary>
    /// The unique index on player and session key lets a run be queued once: a repeat inserts no
    /// row and answers false. The row's own status and attempts are ignored, as a new job starts
    /// queued with 0 attempts.
    /// </summary>
    public async Task<bool> TryAddRunVerificationAsync(RunVerificationRow row)
    {
        var start = row.Start;
        return await ExecuteAsync(
            $"INSERT INTO run_verifications (player_id, {RunStartColumns}, report, recording, status, lease_expires, attempts, created_at, paid) " +
            "VALUES (@p, @k, @seed, @build, @hero, @chapter, @stats, @at, @report, @recording, @status, 0, 0, @now, @paid) ON CONFLICT DO NOTHING",
            ("p", row.PlayerId), ("k", row.SessionKey), ("seed", SeedColumn(start.Seed)), ("build", start.Build), ("hero", start.HeroId),
            ("chapter", (long)start.Chapter), ("stats", start.StatsJson), ("at", start.StartedAt), ("report", row.ReportJson),
            ("recording", row.Recording), ("status", RunVerificationRow.Queued), ("now", row.CreatedAt), ("paid", Value(row.Paid?.Flags))) == 1;
    }

    public Task<RunVerificationRow?> GetRunVerificationAsync(string playerId, string sessionKey) =>
        FirstOrNullAsync(
            $"SELECT {VerificationColumns} FROM run_verifications WHERE player_id = @p AND session_key = @k",
            ReadVerification, ("p", playerId), ("k", sessionKey));

    /// <summary>
    /// Job ids are auto-numbered, so descending order puts the newest jobs first.
    /// </summary>
    public Task<IReadOnlyList<RunVerificationRow>> GetRunVerificationsOfPlayerAsync(string playerId, int limit) =>
        QueryAsync(
            $"SELECT {VerificationColumns} FROM run_verifications WHERE player_id = @p ORDER BY job_id DESC LIMIT @n",
            ReadVerification, ("p", playerId), ("n", (long)limit));

    /// <summary>
    /// First fails jobs that have used up their attempts, then claims the oldest remaining one, or
    /// answers null. With maxAttempts 3, claims raise attempts to 1, 2 and 3; once the third lease
    /// has expired, the next call marks the job failed. A lease ending exactly at now still holds.
    /// </summary>
    public async Task<RunVerificationRow?> ClaimRunVerificationAsync(string leaseToken, long now, long leaseUntil, int maxAttempts)
    {
        // A job whose lease ran out this many times has crashed or stalled every node that took it.
        await ExecuteAsync(
            "UPDATE run_verifications SET status = @failed, finished_at = @now, lease_token = NULL, " +
            "outcome = '{\"reason\":\"the replay did not finish on any of its attempts\"}' " +
            "WHERE (status = @queued OR (status = @running AND lease_expires < @now)) AND attempts >= @max",
            ("failed", RunVerificationRow.Failed), ("now", now), ("queued", RunVerificationRow.Queued), ("running", RunVerificationRow.Running), ("max", (long)maxAttempts));

        // PostgreSQL: the job's row is locked by the claim and skipped by every other node's claim meanwhile. SQLite has
        // one writer (this claim runs in its immediate transaction), so no other claim can run beside it.
        string skipLocked = connection is Npgsql.NpgsqlConnection ? " FOR UPDATE SKIP LOCKED" : "";
        // RETURNING gives the row after the update, so its attempts already count this claim.
        return await FirstOrNullAsync(
            "UPDATE run_verifications SET status = @running, lease_token = @t, lease_expires = @until, attempts = attempts + 1 " +
            "WHERE job_id = (SELECT job_id FROM run_verifications WHERE (status = @queued OR (status = @running AND lease_expires < @now)) " +
            $"AND attempts < @max ORDER BY job_id LIMIT 1{skipLocked}) RETURNING {VerificationColumns}",
            ReadVerification,
            ("running", RunVerificationRow.Running), ("t", leaseToken), ("until", leaseUntil), ("queued", RunVerificationRow.Queued),
            ("now", now), ("max", (long)maxAttempts));
    }

    /// <summary>
    /// True only while the job is running under this token. The expiry is not checked, so a late
    /// holder can still finish if nobody has claimed the job since. Clearing the token makes a
    /// second finish answer false.
    /// </summary>
    public async Task<bool> FinishRunVerificationAsync(long jobId, string leaseToken, string status, string outcome, long now) =>
        await ExecuteAsync(
            "UPDATE run_verifications SET status = @s, outcome = @o, finished_at = @now, lease_token = NULL " +
            "WHERE job_id = @id AND lease_token = @t AND status = @running",
            ("s", status), ("o", outcome), ("now", now), ("id", jobId), ("t", leaseToken), ("running", RunVerificationRow.Running)) == 1;

    /// <summary>
    /// Unfinished jobs have a null finished_at, which the comparison never matches, so they stay.
    /// The limit bounds one call's deletions.
    /// </summary>
    public Task<int> PruneRunVerificationsAsync(long before, int limit) =>
        ExecuteAsync(
            "DELETE FROM run_verifications WHERE job_id IN (SELECT job_id FROM run_verifications WHERE finished_at < @before LIMIT @n)",
            ("before", before), ("n", limit));

    /// <summary>
    /// Attempts are not lowered, so a released claim still counts towards the maximum.
    /// </summary>
    public Task ReleaseRunVerificationAsync(long jobId, string leaseToken) =>
        Defer(
            "UPDATE run_verifications SET status = @queued, lease_token = NULL, lease_expires = 0 WHERE job_id = @id AND lease_token = @t AND status = @running",
            ("queued", RunVerificationRow.Queued), ("id", jobId), ("t", leaseToken), ("running", RunVerificationRow.Running));
}
