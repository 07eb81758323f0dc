/*
 * Replays a game visit as plain SQL and hands the time of each call to a recorder. VisitAsync sets
 * the order of calls; CallAsync lets a fill method such as Start or Purchase append commands to a
 * Statements object, then sends its trips over one connection. The fill methods also move the
 * Player's figures forward and write them as absolute values, so one Player must not be used by
 * two visits at once. LoadAsync supplies the starting figures and has to run before the first
 * visit.
 */
using System.Diagnostics;
using System.Text.Json;
using Npgsql;
using Spireward.Backend.Core;
using Spireward.Backend.Functions;

namespace Spireward.Bench;

/// <summary>
/// What PostgreSQL itself can do for the game's mix: each call of a visit (<see cref="GameMix"/>) as the very
/// statements the server sends for it, ticket look-up and transactions included, with the values the server would
/// write, all pipelined in one batch (one round trip, statements prepared once per connection). No HTTP, no
/// JSON, no middleware: the database's work and nothing else, so its calls per second and its database CPU per
/// call are the floor the server is held to.
/// </summary>
internal sealed class PostgresFloor(NpgsqlDataSource source, bool serverRoundTrips = false, TimeSpan pauseBetweenTrips = default)
{
    /// <summary>A player the floor plays; it alone writes the player's rows, so it knows their values.</summary>
    public sealed class Player
    {
        public required string PlayerId { get; init; }

        /// <summary>
        /// Hash of the device id, matched against logins.login_key when signing in.
        /// </summary>
        public required string LoginKey { get; init; }

        /// <summary>
        /// Replaced by each SignIn; the later calls of the visit look up their session by it.
        /// </summary>
        public required string TicketHash { get; set; }

        /// <summary>
        /// The instance_id of the player's pack_energy row, which Purchase updates in place.
        /// </summary>
        public required string PackInstance { get; init; }

        public required long PackUses { get; set; }

        /// <summary>
        /// Like the other amounts, a running total kept here and written whole, not as an SQL
        /// increment, so it must match the row before each call.
        /// </summary>
        public required long Gold { get; set; }

        public required long Gems { get; set; }

        public required long Energy { get; set; }

        public required long Experience { get; set; }
    }

    public static NpgsqlDataSource Open(string connectionString)
    {
        // Automatic preparation starts at a statement's second use on a connection, and each
        // distinct SQL text takes one of 64 slots, so changing values belong in parameters.
        // NoResetOnClose keeps the pool from resetting session state when a connection is
        // returned.
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 64, AutoPrepareMinUsages = 2, NoResetOnClose = true };
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>Reads what the floor needs to know of a player the server made (and played one visit with).</summary>
    public async Task<Player> LoadAsync(string playerId, string deviceId, string ticket)
    {
        await using var connection = await source.OpenConnectionAsync();
        // Runs on the one shared connection, which takes a single command at a time, so each call
        // is awaited before the next begins.
        async Task<object?> Scalar(string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection) { Parameters = { new() { Value = playerId } } };
            return await command.ExecuteScalarAsync();
        }

        // ExecuteScalar gives null when no row matches and DBNull for an SQL NULL; both count as
        // 0.
        long Amount(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        // The player must already own a pack_energy item, because Purchase only updates that row.
        // Experience is at least 1: a missing or zero EXP loads as 1, and the first Finish then
        // writes 11.
        return new Player
        {
            PlayerId = playerId,
            LoginKey = Secrets.Hash(deviceId),
            TicketHash = Secrets.Hash(ticket),
            PackInstance = (string)(await Scalar("SELECT instance_id FROM items WHERE player_id = $1 AND item_id = 'pack_energy'"))!,
            PackUses = Amount(await Scalar("SELECT remaining_uses FROM items WHERE player_id = $1 AND item_id = 'pack_energy'")),
            Gold = Amount(await Scalar("SELECT amount FROM currencies WHERE player_id = $1 AND code = 'GD'")),
            Gems = Amount(await Scalar("SELECT amount FROM currencies WHERE player_id = $1 AND code = 'GM'")),
            Energy = Amount(await Scalar("SELECT amount FROM currencies WHERE player_id = $1 AND code = 'EG'")),
            Experience = Math.Max(1, Amount(await Scalar("SELECT value FROM statistics WHERE player_id = $1 AND name = 'EXP'"))),
        };
    }

    /// <summary>
    /// The deadline is a Stopwatch timestamp, not milliseconds. Sign-in and the first profile run
    /// whatever the time; the deadline is tested before each run and before the purchase, so a
    /// started run still gets its Finish.
    /// </summary>
    public async Task VisitAsync(Player player, GameMix.Recorder recorder, long deadline)
    {
        // Sign-in comes first because it sets the ticket hash that the other calls check.
        await CallAsync(recorder, GameMix.Kind.SignIn, batch => SignIn(batch, player));
        await CallAsync(recorder, GameMix.Kind.Profile, batch => Profile(batch, player));
        for (int run = 0; run < GameMix.RunsPerVisit && Stopwatch.GetTimestamp() < deadline; run++)
        {
            // Eight hex digits, a hyphen and four more. Start and Finish share the key, which ties
            // their ledger reasons to the same run.
            var key = Guid.NewGuid().ToString()[..13];
            await CallAsync(recorder, GameMix.Kind.Start, batch => Start(batch, player, key));
            await CallAsync(recorder, GameMix.Kind.Finish, batch => Finish(batch, player, key));
        }

        if (Stopwatch.GetTimestamp() < deadline)
        {
            await CallAsync(recorder, GameMix.Kind.Purchase, batch => Purchase(batch, player));
            await CallAsync(recorder, GameMix.Kind.Profile, batch => Profile(batch, player));
        }
    }

    /// <summary>
    /// The recorded time covers building the statements, getting a connection, all trips and any
    /// pauses. An exception leaves before recorder.Add, so only completed calls are recorded.
    /// </summary>
    private async Task CallAsync(GameMix.Recorder recorder, GameMix.Kind kind, Action<Statements> fill)
    {
        long start = Stopwatch.GetTimestamp();
        var statements = new Statements(serverRoundTrips);
        fill(statements);
        // All trips share this connection, since a transaction begun in one trip is committed in a
        // later one.
        await using var connection = await source.OpenConnectionAsync();
        for (int i = 0; i < statements.Trips.Count; i++)
        {
            // Where the server would compute and answer HTTP before its next round trip.
            if (i > 0 && pauseBetweenTrips > TimeSpan.Zero)
            {
                // The open transaction stays open during the pause. In Start, Finish and Purchase
                // that includes the player's row lock; SignIn's only break falls before its BEGIN.
                await Task.Delay(pauseBetweenTrips);
            }

            var trip = statements.Trips[i];
            await using var batch = connection.CreateBatch();
            foreach (var command in trip)
            {
                batch.BatchCommands.Add(command);
            }

            // Runs every command and discards the rows. No later statement depends on what a
            // SELECT returned, as the values come from the Player.
            await batch.ExecuteNonQueryAsync();
        }

        recorder.Add(kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0, ok: true);
    }

    /// <summary>
    /// A call's statements in the round trips they take: one in all, or (<paramref name="serverRoundTrips"/>) a new one
    /// wherever the server must wait for an answer before it can go on.
    /// </summary>
    private sealed class Statements(bool serverRoundTrips)
    {
        /// <summary>
        /// Starts with one empty trip, so Add has a last list to append to.
        /// </summary>
        public List<List<NpgsqlBatchCommand>> Trips { get; } = [[]];

        public void Add(string sql, params object[] values)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var value in values)
            {
                // Parameters are unnamed and therefore positional: the first value is $1, the
                // second $2. The database type is inferred from the .NET type, which is why some
                // literals are written as 0L or 1L.
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }

            Trips[^1].Add(command);
        }

        /// <summary>Where the server reads what it needs before it computes the rest.</summary>
        public void AnswerNeeded()
        {
            if (serverRoundTrips)
            {
                Trips.Add([]);
            }
        }
    }

    /// <summary>
    /// Unix time in milliseconds, the unit of the time values written and compared here.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void SignIn(Statements batch, Player player)
    {
        long now = Now;
        // The answer is not used, as the Player already holds its id; the look-up is there for its
        // cost.
        Add(batch, "SELECT player_id FROM logins WHERE kind = $1 AND login_key = $2", "device", player.LoginKey);
        batch.AnswerNeeded();
        Add(batch, "BEGIN");
        // No ticket check here, because this call is the one that issues the ticket.
        Lock(batch, player, ticketChecked: false);
        Add(batch, "DELETE FROM sessions WHERE player_id = $1 AND expires_at <= $2", player.PlayerId, now);
        // Only the hash is kept; the token itself is dropped. It must be set before the INSERT
        // below reads it.
        player.TicketHash = Secrets.Hash(Secrets.NewToken());
        // 86,400,000 ms is 24 hours.
        Add(batch, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($1, $2, $3)", player.TicketHash, player.PlayerId, now + 86_400_000L);
        // Keeps the ten sessions that expire last. With ten live ones, the INSERT makes eleven and
        // this removes the one that expires soonest.
        Add(batch, "DELETE FROM sessions WHERE player_id = $1 AND ticket_hash NOT IN (SELECT ticket_hash FROM sessions WHERE player_id = $1 ORDER BY expires_at DESC, ticket_hash LIMIT $2)", player.PlayerId, 10);
        Add(batch, ItemsSql, player.PlayerId);
        Add(batch, "COMMIT");
    }

    private static void Profile(Statements batch, Player player)
    {
        // One batch is one implicit transaction until its BEGIN, and the snapshot's level must come first.
        Add(batch, "BEGIN ISOLATION LEVEL REPEATABLE READ");
        // Inside the snapshot, so the session check and the four reads after it see the database
        // at one moment.
        Add(batch, "SELECT 1 FROM sessions WHERE ticket_hash = $1 AND player_id = $2 AND expires_at > $3", player.TicketHash, player.PlayerId, Now);
        Add(batch, CurrenciesSql, player.PlayerId);
        Add(batch, ItemsSql, player.PlayerId);
        Add(batch, "SELECT data_key, value, updated_at FROM player_data WHERE player_id = $1 ORDER BY data_key", player.PlayerId);
        Add(batch, "SELECT name, value FROM statistics WHERE player_id = $1 ORDER BY name", player.PlayerId);
        Add(batch, "COMMIT");
    }

    private static void Start(Statements batch, Player player, string key)
    {
        long now = Now;
        // A new key on each call, so Answer finds no stored row and Keep inserts instead of
        // updating.
        string idempotencyKey = Guid.NewGuid().ToString("N");
        Add(batch, "BEGIN");
        Lock(batch, player);
        StartingProfile(batch, player);
        Answer(batch, player, idempotencyKey);
        batch.AnswerNeeded();
        // Lowered before Spend, which writes the balance it is given: 30 energy becomes 25, with a
        // ledger delta of -5 and a balance of 25.
        player.Energy -= 5;
        Spend(batch, player, "EG", -5, player.Energy, "run_start:" + key, now);
        Add(batch, "INSERT INTO active_runs (player_id, session_key, respawned, started_at) VALUES ($1, $2, $3, $4)", player.PlayerId, key, 0L, now);
        Add(batch, RunStartDeleteSql, player.PlayerId);
        Event(batch, player, "StartNewSession", "{\"sessionKey\":\"" + key + "\"}", now);
        Keep(batch, player, idempotencyKey, "{\"result\":true}", now);
        Add(batch, "COMMIT");
    }

    private static void Finish(Statements batch, Player player, string key)
    {
        long now = Now;
        string idempotencyKey = Guid.NewGuid().ToString("N");
        // The sessionGold of 10 matches the gold credited below; change both together.
        string report = "{\"chapter\":1,\"level\":1,\"sessionGold\":10,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"" + key + "\"}";
        Add(batch, "BEGIN");
        Lock(batch, player);
        StartingProfile(batch, player);
        Add(batch, "SELECT data_key, value, updated_at FROM player_data WHERE player_id = $1 AND data_key = $2", player.PlayerId, "ChapterData");
        Add(batch, "SELECT name, value FROM statistics WHERE player_id = $1 ORDER BY name", player.PlayerId);
        Answer(batch, player, idempotencyKey);
        batch.AnswerNeeded();
        player.Gold += 10;
        Spend(batch, player, "GD", 10, player.Gold, "run:" + key, now);
        // Saved before the addition because the stored answer reports both figures, for example
        // oldExp 1 and newExp 11.
        long old = player.Experience;
        player.Experience += 10;
        Add(batch, "INSERT INTO statistics (player_id, name, value) VALUES ($1, $2, $3) ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value", player.PlayerId, "EXP", player.Experience);
        Add(batch, DataUpsertSql, player.PlayerId, "ChapterData", "{\"chapter\":1,\"level\":1}", now);
        Add(batch, "DELETE FROM active_runs WHERE player_id = $1", player.PlayerId);
        Add(batch, RunStartDeleteSql, player.PlayerId);
        // The report is already JSON text; serialising the string again quotes and escapes it, so
        // sessionData holds a string and not an object.
        Event(batch, player, "finishSession", "{\"sessionData\":" + JsonSerializer.Serialize(report) + "}", now);
        Keep(batch, player, idempotencyKey, "{\"result\":{\"oldExp\":" + old + ",\"newExp\":" + player.Experience + "}}", now);
        Add(batch, "COMMIT");
    }

    private static void Purchase(Statements batch, Player player)
    {
        long now = Now;
        string idempotencyKey = Guid.NewGuid().ToString("N");
        Add(batch, "BEGIN");
        Lock(batch, player);
        Add(batch, ItemsSql.Replace(" ORDER BY", " AND item_id = $2 ORDER BY", StringComparison.Ordinal), player.PlayerId, "pack_energy");
        Answer(batch, player, idempotencyKey);
        batch.AnswerNeeded();
        player.Gems -= 40;
        Spend(batch, player, "GM", -40, player.Gems, "purchase:pack_energy", now);
        // Raised before the UPDATE, the ledger row and the stored answer, which all carry the new
        // count: 3 uses become 4, logged as delta 1, balance 4.
        player.PackUses++;
        Add(batch, "UPDATE items SET custom_data = $1, remaining_uses = $2, bundle_contents = $3 WHERE instance_id = $4 AND player_id = $5", DBNull.Value, player.PackUses, "[]", player.PackInstance, player.PlayerId);
        Add(batch, LedgerSql, player.PlayerId, "item:pack_energy", 1L, player.PackUses, "purchase:pack_energy", now);
        // Pays for four runs at 5 energy each.
        player.Energy += 20;
        Spend(batch, player, "EG", 20, player.Energy, "purchase:pack_energy", now);
        Keep(batch, player, idempotencyKey,
            "{\"items\":[{\"itemId\":\"pack_energy\",\"itemInstanceId\":\"" + player.PackInstance + "\",\"itemClass\":\"bundle\",\"remainingUses\":" + player.PackUses + ",\"bundleContents\":[],\"customData\":null}]}", now);
        Add(batch, "COMMIT");
    }

    private const string RunStartDeleteSql = "DELETE FROM run_starts WHERE player_id = $1";
    private const string CurrenciesSql = "SELECT code, amount, recharge_from FROM currencies WHERE player_id = $1";
    /// <summary>
    /// Purchase and StartingProfile splice an item filter in front of " ORDER BY", so that text
    /// must appear here exactly once, and the filter's value must be $2.
    /// </summary>
    private const string ItemsSql = "SELECT instance_id, item_id, item_class, custom_data, remaining_uses, bundle_contents, created_at FROM items WHERE player_id = $1 ORDER BY created_at, instance_id";
    private const string LedgerSql = "INSERT INTO ledger (player_id, code, delta, balance, reason, at) VALUES ($1, $2, $3, $4, $5, $6)";
    private const string DataUpsertSql = "INSERT INTO player_data (player_id, data_key, value, updated_at) VALUES ($1, $2, $3, $4) ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at";

    /// <summary>The player's lock, taken (in a signed-in call) only when the call's ticket checks out, and its prefetch.</summary>
    private static void Lock(Statements batch, Player player, bool ticketChecked = true)
    {
        if (ticketChecked)
        {
            Add(batch, "SELECT 1 FROM players WHERE player_id = $1 AND EXISTS (SELECT 1 FROM sessions WHERE ticket_hash = $2 AND player_id = $1 AND expires_at > $3) FOR UPDATE", player.PlayerId, player.TicketHash, Now);
        }
        else
        {
            Add(batch, "SELECT 1 FROM players WHERE player_id = $1 FOR UPDATE", player.PlayerId);
        }

        // Read after the lock, so at PostgreSQL's default isolation level a call that waited sees
        // what the previous holder committed.
        Add(batch, CurrenciesSql, player.PlayerId);
        Add(batch, "SELECT session_key, respawned, started_at FROM active_runs WHERE player_id = $1", player.PlayerId);
    }

    /// <summary>Every server function but the set-up first looks for the starting profile's bundle.</summary>
    private static void StartingProfile(Statements batch, Player player) =>
        Add(batch, ItemsSql.Replace(" ORDER BY", " AND item_id = $2 ORDER BY", StringComparison.Ordinal), player.PlayerId, SetNewUserData.StarterBundle);

    private static void Answer(Statements batch, Player player, string key) =>
        Add(batch, "SELECT idempotency_key, request_hash, answer, at FROM idempotent_answers WHERE player_id = $1 AND idempotency_key = $2", player.PlayerId, key);

    /// <summary>
    /// Handles credits as well as debits. The balance must already include the delta: 100 gems less
    /// 40 is passed as -40 and 60. It also clears recharge_from.
    /// </summary>
    private static void Spend(Statements batch, Player player, string code, long delta, long balance, string reason, long now)
    {
        Add(batch, "UPDATE currencies SET amount = $1, recharge_from = $2 WHERE player_id = $3 AND code = $4", balance, DBNull.Value, player.PlayerId, code);
        Add(batch, LedgerSql, player.PlayerId, code, delta, balance, reason, now);
    }

    /// <summary>
    /// The body is joined as text, so parameters must already be valid JSON and function must need
    /// no escaping.
    /// </summary>
    private static void Event(Statements batch, Player player, string function, string parameters, long now) =>
        Add(batch, "INSERT INTO player_events (player_id, name, body, client_time, at) VALUES ($1, $2, $3, $4, $5)",
            player.PlayerId, "function_executed", "{\"FunctionName\":\"" + function + "\",\"FunctionParameter\":" + parameters + "}", DBNull.Value, now);

    /// <summary>
    /// The request hash is two random GUIDs as 64 lower-case hex digits; no request is hashed.
    /// </summary>
    private static void Keep(Statements batch, Player player, string key, string answer, long now) =>
        Add(batch,
            "INSERT INTO idempotent_answers (player_id, idempotency_key, request_hash, answer, at) VALUES ($1, $2, $3, $4, $5) " +
            "ON CONFLICT (player_id, idempotency_key) DO UPDATE SET request_hash = excluded.request_hash, answer = excluded.answer, at = excluded.at",
            player.PlayerId, key, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), answer, now);

    private static void Add(Statements batch, string sql, params object[] values) => batch.Add(sql, values);
}
