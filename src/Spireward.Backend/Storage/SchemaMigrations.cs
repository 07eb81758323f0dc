namespace Spireward.Backend.Storage;

/// <summary>
/// The schema, one list of statements per version. Never edit a released step: add a new one.
/// Times are Unix milliseconds; flags are 0/1 integers, so both databases read them alike.
/// </summary>
internal static class SchemaMigrations
{
    public static IReadOnlyList<IReadOnlyList<string>> Steps(string identityColumn) =>
    [
        [
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, created_at BIGINT NOT NULL)",
            "CREATE TABLE logins (kind TEXT NOT NULL, login_key TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), PRIMARY KEY (kind, login_key))",
            "CREATE UNIQUE INDEX logins_one_per_kind ON logins (player_id, kind)",
            "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX sessions_player ON sessions (player_id)",
            "CREATE TABLE auth_codes (code_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL, redeemed BIGINT NOT NULL)",
            "CREATE TABLE currencies (player_id TEXT NOT NULL REFERENCES players (player_id), code TEXT NOT NULL, amount BIGINT NOT NULL, recharge_from BIGINT, PRIMARY KEY (player_id, code))",
            $"CREATE TABLE ledger (entry_id {identityColumn}, player_id TEXT NOT NULL REFERENCES players (player_id), code TEXT NOT NULL, delta BIGINT NOT NULL, balance BIGINT NOT NULL, reason TEXT NOT NULL, at BIGINT NOT NULL)",
            "CREATE INDEX ledger_player ON ledger (player_id, entry_id)",
            "CREATE TABLE items (instance_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), item_id TEXT NOT NULL, item_class TEXT NOT NULL, custom_data TEXT, remaining_uses BIGINT, bundle_contents TEXT, created_at BIGINT NOT NULL)",
            "CREATE INDEX items_player ON items (player_id, item_id)",
            "CREATE TABLE player_data (player_id TEXT NOT NULL REFERENCES players (player_id), data_key TEXT NOT NULL, value TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, data_key))",
            "CREATE TABLE statistics (player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, value BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
            "CREATE TABLE active_runs (player_id TEXT PRIMARY KEY REFERENCES players (player_id), session_key TEXT NOT NULL, respawned BIGINT NOT NULL, started_at BIGINT NOT NULL)",
            "CREATE TABLE receipts (transaction_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), product_id TEXT NOT NULL, at BIGINT NOT NULL)",
            $"CREATE TABLE player_events (event_id {identityColumn}, player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, body TEXT, client_time BIGINT, at BIGINT NOT NULL)",
            "CREATE INDEX player_events_player ON player_events (player_id, event_id)",
            "CREATE TABLE server_settings (setting_key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        ],
        [
            // Each advertisement reward token pays once: its nonce is kept for good (a few dozen bytes a view).
            "CREATE TABLE ad_rewards (nonce TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), ad_place TEXT NOT NULL, at BIGINT NOT NULL)",
        ],
        [
            // A validated receipt of a pack is used once by the function that records the pack.
            "ALTER TABLE receipts ADD COLUMN spent_at BIGINT",
            "CREATE INDEX receipts_player_product ON receipts (player_id, product_id)",
        ],
        [
            // The first answer to a write named by an idempotency key, replayed to a repeat of that write for a day.
            "CREATE TABLE idempotent_answers (player_id TEXT NOT NULL REFERENCES players (player_id), idempotency_key TEXT NOT NULL, request_hash TEXT NOT NULL, answer TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (player_id, idempotency_key))",
            "CREATE INDEX idempotent_answers_at ON idempotent_answers (at)",
            // Housekeeping removes old rows by these times.
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            "CREATE INDEX auth_codes_expiry ON auth_codes (expires_at)",
            "CREATE INDEX player_events_at ON player_events (at)",
        ],
        [
            // Events are pruned oldest id first instead: an index on their time cost every insert more than it saved.
            "DROP INDEX player_events_at",
        ],
        [
            // A purchase the store refunded: when, and what could not be taken back because it was spent.
            "ALTER TABLE receipts ADD COLUMN voided_at BIGINT",
            "ALTER TABLE receipts ADD COLUMN refund_debt TEXT",
            // A purchase the server refused to grant (a daily pack twice in a day, a chapter pack not open) until the store refunds it.
            "CREATE TABLE refused_receipts (transaction_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), product_id TEXT NOT NULL, reason TEXT NOT NULL, at BIGINT NOT NULL, refunded_at BIGINT)",
        ],
        [
            // What the server fixed when a run started (its seed, the game build, the hero and its assembled stats), so a
            // replay of the run's recording uses the server's values, never the client's.
            "CREATE TABLE run_starts (player_id TEXT PRIMARY KEY REFERENCES players (player_id), session_key TEXT NOT NULL, seed BIGINT NOT NULL, build TEXT NOT NULL, hero_id TEXT NOT NULL, chapter BIGINT NOT NULL, stats TEXT NOT NULL, started_at BIGINT NOT NULL)",
        ],
        [
            // The queue of finished runs waiting for their replay, and what each replay found. A claimed job belongs to
            // the holder of its lease token until the lease expires.
            $"CREATE TABLE run_verifications (job_id {identityColumn}, player_id TEXT NOT NULL REFERENCES players (player_id), session_key TEXT NOT NULL, " +
            "seed BIGINT NOT NULL, build TEXT NOT NULL, hero_id TEXT NOT NULL, chapter BIGINT NOT NULL, stats TEXT NOT NULL, started_at BIGINT NOT NULL, " +
            "report TEXT NOT NULL, recording TEXT NOT NULL, status TEXT NOT NULL, lease_token TEXT, lease_expires BIGINT NOT NULL, attempts BIGINT NOT NULL, " +
            "created_at BIGINT NOT NULL, finished_at BIGINT, outcome TEXT)",
            "CREATE UNIQUE INDEX run_verifications_run ON run_verifications (player_id, session_key)",
            "CREATE INDEX run_verifications_waiting ON run_verifications (status, job_id)",
        ],
        [
            // Housekeeping removes replayed runs by the time of their verdict.
            "CREATE INDEX run_verifications_finished ON run_verifications (finished_at)",
        ],
        [
            // What a run's player paid the server for in the run (an advertisement's doubled chest), and what of its
            // respawn and its chest the server had seen paid when the run was queued (flags; null on older jobs).
            "ALTER TABLE active_runs ADD COLUMN chest_doubled BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE run_verifications ADD COLUMN paid BIGINT",
        ],
    ];
}
