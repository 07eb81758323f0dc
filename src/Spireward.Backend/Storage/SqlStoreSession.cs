using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;

namespace Spireward.Backend.Storage;

/// <summary>
/// The store's operations in SQL that SQLite and PostgreSQL both understand (named parameters,
/// ON CONFLICT upserts, RETURNING), over one open transaction.
/// </summary>
internal sealed partial class SqlStoreSession(DbConnection connection, DbTransaction? transaction, TicketCheck? ticket = null, bool positional = false, StatementBatchPool? batches = null) : IStoreSession
{

    // Writes whose answer nobody reads wait here and go to the database together, in one round trip, before the
    // next read or the commit: inside one transaction that changes nothing but the time they take.
    private readonly List<(string Sql, (string Name, object? Value)[] Parameters)> pending = new(16);

    // A transaction of statements (BEGIN … COMMIT sent with the other statements) instead of the driver's object.
    private bool begun;

    // The unit's next read is its last, and COMMIT goes out behind it; once it has, the unit has ended.
    private bool commitWithNextRead;
    private bool ended;

    // The player's lock waits too, and goes out with the first statement after BEGIN, with the prefetch of the
    // player's balances and run. A write of those made before it went out keeps that part from being cached.
    private (string PlayerId, string Sql)? lockToSend;
    private bool currenciesWrittenEarly;
    private bool runWrittenEarly;

    // What the lock's round trip brought along for the locked player, until a write changes it.
    private string? prefetchedPlayer;
    private IReadOnlyList<CurrencyRow>? prefetchedCurrencies;
    private (bool Known, ActiveRunRow? Row) prefetchedRun;

    // Reads the unit asked for ahead, which travel with the lock, and what they brought until a write changes it.
    private readonly List<(PrefetchRead Read, string? Key)> prefetchRequests = [];
    private readonly Dictionary<string, DataRow?> prefetchedData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<ItemRow>> prefetchedItems = new(StringComparer.Ordinal);
    private IReadOnlyList<StatisticRow>? prefetchedStatistics;
    private bool dataWrittenEarly;
    private bool itemsWrittenEarly;
    private bool statisticsWrittenEarly;

    public Task CreatePlayerAsync(string playerId, long now) =>
        Defer("INSERT INTO players (player_id, created_at) VALUES (@p, @now)", ("p", playerId), ("now", now));

    public async Task<bool> PlayerExistsAsync(string playerId) =>
        await ScalarAsync("SELECT 1 FROM players WHERE player_id = @p", ("p", playerId)) is not null;

    public async Task<string?> FindLoginAsync(string kind, string loginKey) =>
        await ScalarAsync("SELECT player_id FROM logins WHERE kind = @k AND login_key = @key", ("k", kind), ("key", loginKey)) as string;

    public async Task<string?> FindLoginOfPlayerAsync(string kind, string playerId) =>
        await ScalarAsync("SELECT login_key FROM logins WHERE kind = @k AND player_id = @p", ("k", kind), ("p", playerId)) as string;

    public async Task<bool> TryAddLoginAsync(string kind, string loginKey, string playerId) =>
        await ExecuteAsync(
            "INSERT INTO logins (kind, login_key, player_id) VALUES (@k, @key, @p) ON CONFLICT DO NOTHING",
            ("k", kind), ("key", loginKey), ("p", playerId)) == 1;

    public Task RemoveLoginAsync(string kind, string loginKey) =>
        Defer("DELETE FROM logins WHERE kind = @k AND login_key = @key", ("k", kind), ("key", loginKey));

    public Task AddSessionAsync(string ticketHash, string playerId, long expiresAt) =>
        Defer(
            "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("h", ticketHash), ("p", playerId), ("e", expiresAt));

    public Task<SessionRow?> FindSessionAsync(string ticketHash) =>
        FirstOrNullAsync(
            "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h",
            r => new SessionRow(r.GetString(0), r.GetInt64(1)),
            ("h", ticketHash));

    public Task RemoveExpiredSessionsAsync(string playerId, long now) =>
        Defer("DELETE FROM sessions WHERE player_id = @p AND expires_at <= @now", ("p", playerId), ("now", now));

    public Task TrimSessionsAsync(string playerId, int keep) =>
        Defer(
            "DELETE FROM sessions WHERE player_id = @p AND ticket_hash NOT IN " +
            "(SELECT ticket_hash FROM sessions WHERE player_id = @p ORDER BY expires_at DESC, ticket_hash LIMIT @keep)",
            ("p", playerId), ("keep", keep));

    public Task<int> RemoveSessionsOfPlayerAsync(string playerId) =>
        ExecuteAsync("DELETE FROM sessions WHERE player_id = @p", ("p", playerId));

    public async Task<bool> RemoveSessionAsync(string ticketHash) =>
        await ExecuteAsync("DELETE FROM sessions WHERE ticket_hash = @h", ("h", ticketHash)) > 0;

    public Task AddAuthCodeAsync(string codeHash, string accountId, long expiresAt) =>
        Defer(
            "INSERT INTO auth_codes (code_hash, account_id, expires_at, redeemed) VALUES (@h, @a, @e, 0)",
            ("h", codeHash), ("a", accountId), ("e", expiresAt));

    public Task<string?> RedeemAuthCodeAsync(string codeHash, long now) =>
        FirstOrNullAsync(
            "UPDATE auth_codes SET redeemed = 1 WHERE code_hash = @h AND redeemed = 0 AND expires_at > @now RETURNING account_id",
            r => r.GetString(0),
            ("h", codeHash), ("now", now));

    public async Task<IReadOnlyList<CurrencyRow>> GetCurrenciesAsync(string playerId)
    {
        await SendLockFirstAsync(playerId);
        return playerId == prefetchedPlayer && prefetchedCurrencies is { } known
            ? known
            : await QueryAsync(CurrencySelect, ReadCurrency, ("p", playerId));
    }

    public async Task<PlayerRows> GetPlayerRowsAsync(string playerId)
    {
        if (!connection.CanCreateBatch || lockToSend is not null)
        {
            return new PlayerRows(await GetCurrenciesAsync(playerId), await GetItemsAsync(playerId), await GetDataAsync(playerId), await GetStatisticsAsync(playerId));
        }

        return await ReadPlayerRowsAsync(playerId, snapshotOfItsOwn: null);
    }

    /// <summary>
    /// The four reads of the player's rows in one batch, after whatever waits (the reader skips the waiting writes'
    /// empty results). In a session without a transaction, <paramref name="snapshotOfItsOwn"/> (a BEGIN statement)
    /// opens one for the batch alone and the batch commits it: one round trip, one moment.
    /// </summary>
    public async Task<PlayerRows> ReadPlayerRowsAsync(string playerId, string? snapshotOfItsOwn)
    {
        if (snapshotOfItsOwn is not null)
        {
            pending.Insert(0, (snapshotOfItsOwn, []));
            begun = true;
        }

        var (batch, head) = BatchOfWaiting(CurrencySelect, [("p", playerId)]);
        try
        {
            await using (batch)
            {
                try
                {
                    AddTo(batch, ItemsOfPlayerSelect, [("p", playerId)]);
                    AddTo(batch, DataOfPlayerSelect, [("p", playerId)]);
                    AddTo(batch, StatisticsOfPlayerSelect, [("p", playerId)]);
                    if (snapshotOfItsOwn is not null)
                    {
                        AddTo(batch, "COMMIT", []);
                    }

                    await using var reader = await batch.Batch.ExecuteReaderAsync();
                    if (head.Any)
                    {
                        await ReadHeadAsync(reader, head);
                        await reader.NextResultAsync();
                    }

                    var currencies = await ReadAllAsync(reader, ReadCurrency);
                    await reader.NextResultAsync();
                    var items = await ReadAllAsync(reader, ReadItem);
                    await reader.NextResultAsync();
                    var data = await ReadAllAsync(reader, ReadData);
                    await reader.NextResultAsync();
                    var statistics = await ReadAllAsync(reader, ReadStatistic);
                    return new PlayerRows(currencies, items, data, statistics);
                }
                catch (Exception) when (batch.Abandon())
                {
                    throw;
                }
            }
        }
        catch when (snapshotOfItsOwn is not null)
        {
            // A batch that failed part way leaves its transaction open (and aborted) on the pooled connection. The
            // failure is what the caller must hear; a connection that cannot even roll back is dropped by the pool.
            try
            {
                await using var rollback = Command("ROLLBACK", []);
                await rollback.ExecuteNonQueryAsync();
            }
            catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException)
            {
            }

            throw;
        }
        finally
        {
            begun = begun && snapshotOfItsOwn is null;
        }
    }

    public Task SetCurrencyAsync(string playerId, CurrencyRow row)
    {
        // Under the player's lock a prefetched balance is known to exist, and a plain update is cheaper than an upsert.
        currenciesWrittenEarly |= lockToSend?.PlayerId == playerId;
        bool mine = playerId == prefetchedPlayer && prefetchedCurrencies is not null;
        bool exists = mine && prefetchedCurrencies!.Any(c => c.Code == row.Code);
        prefetchedCurrencies = mine ? [.. prefetchedCurrencies!.Where(c => c.Code != row.Code), row] : null;
        return exists
            ? Defer("UPDATE currencies SET amount = @a, recharge_from = @r WHERE player_id = @p AND code = @c", ("p", playerId), ("c", row.Code), ("a", row.Amount), ("r", Value(row.RechargeFrom)))
            : Defer(
                "INSERT INTO currencies (player_id, code, amount, recharge_from) VALUES (@p, @c, @a, @r) " +
                "ON CONFLICT (player_id, code) DO UPDATE SET amount = excluded.amount, recharge_from = excluded.recharge_from",
                ("p", playerId), ("c", row.Code), ("a", row.Amount), ("r", Value(row.RechargeFrom)));
    }

    public Task AddLedgerEntryAsync(LedgerEntry entry) =>
        Defer(
            "INSERT INTO ledger (player_id, code, delta, balance, reason, at) VALUES (@p, @c, @d, @b, @why, @at)",
            ("p", entry.PlayerId), ("c", entry.Code), ("d", entry.Delta), ("b", entry.Balance), ("why", entry.Reason), ("at", entry.At));

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId) =>
        QueryAsync(
            "SELECT player_id, code, delta, balance, reason, at FROM ledger WHERE player_id = @p ORDER BY entry_id",
            r => new LedgerEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5)),
            ("p", playerId));

    public Task<IReadOnlyList<ItemRow>> GetItemsAsync(string playerId) => QueryAsync(ItemsOfPlayerSelect, ReadItem, ("p", playerId));

    public async Task<IReadOnlyList<ItemRow>> GetItemsByIdAsync(string playerId, string itemId)
    {
        await SendLockFirstAsync(playerId);
        return playerId == prefetchedPlayer && prefetchedItems.TryGetValue(itemId, out var known)
            ? known
            : await QueryAsync(ItemsByIdSelect, ReadItem, ("p", playerId), ("i", itemId));
    }

    public Task<ItemRow?> GetItemAsync(string playerId, string instanceId) =>
        FirstOrNullAsync(ItemSelect + " WHERE player_id = @p AND instance_id = @id", ReadItem, ("p", playerId), ("id", instanceId));

    public Task InsertItemAsync(string playerId, ItemRow item) =>
        ItemsChanged(playerId).Defer(
            "INSERT INTO items (instance_id, player_id, item_id, item_class, custom_data, remaining_uses, bundle_contents, created_at) " +
            "VALUES (@id, @p, @i, @cls, @cd, @uses, @bc, @at)",
            ("id", item.InstanceId), ("p", playerId), ("i", item.ItemId), ("cls", item.ItemClass), ("cd", Value(item.CustomDataJson)),
            ("uses", Value(item.RemainingUses)), ("bc", Value(item.BundleContentsJson)), ("at", item.CreatedAt));

    public Task UpdateItemAsync(string playerId, ItemRow item) =>
        ItemsChanged(playerId).Defer(
            "UPDATE items SET custom_data = @cd, remaining_uses = @uses, bundle_contents = @bc WHERE instance_id = @id AND player_id = @p",
            ("cd", Value(item.CustomDataJson)), ("uses", Value(item.RemainingUses)), ("bc", Value(item.BundleContentsJson)), ("id", item.InstanceId), ("p", playerId));

    public Task DeleteItemAsync(string playerId, string instanceId) =>
        ItemsChanged(playerId).Defer("DELETE FROM items WHERE instance_id = @id AND player_id = @p", ("id", instanceId), ("p", playerId));

    public Task<IReadOnlyList<DataRow>> GetDataAsync(string playerId) => QueryAsync(DataOfPlayerSelect, ReadData, ("p", playerId));

    public async Task<DataRow?> GetDataAsync(string playerId, string key)
    {
        await SendLockFirstAsync(playerId);
        return playerId == prefetchedPlayer && prefetchedData.TryGetValue(key, out var known)
            ? known
            : await FirstOrNullAsync(DataByKeySelect, ReadData, ("p", playerId), ("k", key));
    }

    public Task SetDataAsync(string playerId, DataRow row)
    {
        dataWrittenEarly |= lockToSend?.PlayerId == playerId;
        prefetchedData.Remove(row.Key);
        return Defer(
            "INSERT INTO player_data (player_id, data_key, value, updated_at) VALUES (@p, @k, @v, @at) " +
            "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("p", playerId), ("k", row.Key), ("v", row.Value), ("at", row.UpdatedAt));
    }

    public async Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId)
    {
        await SendLockFirstAsync(playerId);
        return playerId == prefetchedPlayer && prefetchedStatistics is { } known
            ? known
            : await QueryAsync(StatisticsOfPlayerSelect, ReadStatistic, ("p", playerId));
    }

    public Task SetStatisticAsync(string playerId, StatisticRow row)
    {
        statisticsWrittenEarly |= lockToSend?.PlayerId == playerId;
        prefetchedStatistics = null;
        return Defer(
            "INSERT INTO statistics (player_id, name, value) VALUES (@p, @n, @v) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value",
            ("p", playerId), ("n", row.Name), ("v", row.Value));
    }

    public void CommitWithNextRead() => commitWithNextRead = begun && connection.CanCreateBatch;

    public void Prefetch(string playerId, PrefetchRead read, string? key = null)
    {
        if (lockToSend?.PlayerId == playerId)
        {
            prefetchRequests.Add((read, key));
        }
    }

    private SqlStoreSession ItemsChanged(string playerId)
    {
        itemsWrittenEarly |= lockToSend?.PlayerId == playerId;
        prefetchedItems.Clear();
        return this;
    }

    public async Task<ActiveRunRow?> GetActiveRunAsync(string playerId)
    {
        await SendLockFirstAsync(playerId);
        if (playerId == prefetchedPlayer && prefetchedRun.Known)
        {
            return prefetchedRun.Row;
        }

        return await FirstOrNullAsync(ActiveRunSelect, ReadActiveRun, ("p", playerId));
    }

    public Task SetActiveRunAsync(string playerId, ActiveRunRow run)
    {
        runWrittenEarly |= lockToSend?.PlayerId == playerId;
        var known = playerId == prefetchedPlayer ? prefetchedRun : (false, null);
        if (playerId == prefetchedPlayer)
        {
            prefetchedRun = (true, run);
        }

        var values = new (string, object?)[] { ("p", playerId), ("k", run.SessionKey), ("r", run.Respawned ? 1 : 0), ("d", run.ChestDoubled ? 1 : 0), ("at", run.StartedAt) };
        return known switch
        {
            (true, not null) => Defer("UPDATE active_runs SET session_key = @k, respawned = @r, chest_doubled = @d, started_at = @at WHERE player_id = @p", values),
            (true, null) => Defer("INSERT INTO active_runs (player_id, session_key, respawned, chest_doubled, started_at) VALUES (@p, @k, @r, @d, @at)", values),
            _ => Defer(
                "INSERT INTO active_runs (player_id, session_key, respawned, chest_doubled, started_at) VALUES (@p, @k, @r, @d, @at) " +
                "ON CONFLICT (player_id) DO UPDATE SET session_key = excluded.session_key, respawned = excluded.respawned, " +
                "chest_doubled = excluded.chest_doubled, started_at = excluded.started_at",
                values),
        };
    }

    public Task DeleteActiveRunAsync(string playerId)
    {
        runWrittenEarly |= lockToSend?.PlayerId == playerId;
        if (playerId == prefetchedPlayer)
        {
            prefetchedRun = (true, null);
        }

        return Defer("DELETE FROM active_runs WHERE player_id = @p", ("p", playerId));
    }

    public async Task<bool> TryAddReceiptAsync(string transactionId, string playerId, string productId, long now) =>
        await ExecuteAsync(
            "INSERT INTO receipts (transaction_id, player_id, product_id, at) VALUES (@t, @p, @i, @at) ON CONFLICT DO NOTHING",
            ("t", transactionId), ("p", playerId), ("i", productId), ("at", now)) == 1;

    public async Task<bool> TryAddAdRewardAsync(string nonce, string playerId, string adPlace, long now) =>
        await ExecuteAsync(
            "INSERT INTO ad_rewards (nonce, player_id, ad_place, at) VALUES (@n, @p, @a, @at) ON CONFLICT DO NOTHING",
            ("n", nonce), ("p", playerId), ("a", adPlace), ("at", now)) == 1;

    public async Task<bool> TrySpendReceiptAsync(string playerId, string productId, long now) =>
        await ExecuteAsync(
            "UPDATE receipts SET spent_at = @now WHERE transaction_id = (SELECT transaction_id FROM receipts " +
            "WHERE player_id = @p AND product_id = @i AND spent_at IS NULL ORDER BY at, transaction_id LIMIT 1)",
            ("now", now), ("p", playerId), ("i", productId)) == 1;

    private const string ReceiptColumns = "transaction_id, player_id, product_id, at, spent_at, voided_at, refund_debt";

    private static ReceiptRow ReadReceipt(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6));

    public async Task<ReceiptRow?> GetReceiptAsync(string transactionId) =>
        (await QueryAsync($"SELECT {ReceiptColumns} FROM receipts WHERE transaction_id = @t", ReadReceipt, ("t", transactionId))).FirstOrDefault();

    public Task<IReadOnlyList<ReceiptRow>> GetReceiptsOfProductAsync(string playerId, string productId) =>
        QueryAsync($"SELECT {ReceiptColumns} FROM receipts WHERE player_id = @p AND product_id = @i ORDER BY at, transaction_id", ReadReceipt, ("p", playerId), ("i", productId));

    public async Task<bool> TryMarkReceiptVoidedAsync(string transactionId, long now, string? refundDebt) =>
        await ExecuteAsync(
            "UPDATE receipts SET voided_at = @now, refund_debt = @d WHERE transaction_id = @t AND voided_at IS NULL",
            ("now", now), ("d", refundDebt), ("t", transactionId)) == 1;

    private const string RefusedColumns = "transaction_id, player_id, product_id, reason, at, refunded_at";

    private static RefusedReceiptRow ReadRefused(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5));

    public async Task<bool> TryAddRefusedReceiptAsync(RefusedReceiptRow row) =>
        await ExecuteAsync(
            "INSERT INTO refused_receipts (transaction_id, player_id, product_id, reason, at) VALUES (@t, @p, @i, @r, @at) ON CONFLICT DO NOTHING",
            ("t", row.TransactionId), ("p", row.PlayerId), ("i", row.ProductId), ("r", row.Reason), ("at", row.At)) == 1;

    public async Task<RefusedReceiptRow?> GetRefusedReceiptAsync(string transactionId) =>
        (await QueryAsync($"SELECT {RefusedColumns} FROM refused_receipts WHERE transaction_id = @t", ReadRefused, ("t", transactionId))).FirstOrDefault();

    public Task<IReadOnlyList<RefusedReceiptRow>> GetUnrefundedReceiptsAsync(int limit) =>
        QueryAsync($"SELECT {RefusedColumns} FROM refused_receipts WHERE refunded_at IS NULL ORDER BY at, transaction_id LIMIT @n", ReadRefused, ("n", limit));

    public Task MarkRefusedReceiptRefundedAsync(string transactionId, long now) =>
        ExecuteAsync("UPDATE refused_receipts SET refunded_at = @now WHERE transaction_id = @t AND refunded_at IS NULL", ("now", now), ("t", transactionId));

    public Task AddEventAsync(PlayerEventRow playerEvent) =>
        Defer(
            "INSERT INTO player_events (player_id, name, body, client_time, at) VALUES (@p, @n, @b, @ct, @at)",
            ("p", playerEvent.PlayerId), ("n", playerEvent.Name), ("b", Value(playerEvent.BodyJson)), ("ct", Value(playerEvent.ClientTime)), ("at", playerEvent.At));

    public Task<IReadOnlyList<PlayerEventRow>> GetEventsAsync(string playerId) =>
        QueryAsync(
            "SELECT player_id, name, body, client_time, at FROM player_events WHERE player_id = @p ORDER BY event_id",
            r => new PlayerEventRow(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetInt64(4)),
            ("p", playerId));

    public Task<IdempotentAnswer?> GetIdempotentAnswerAsync(string playerId, string key) =>
        FirstOrNullAsync(
            "SELECT idempotency_key, request_hash, answer, at FROM idempotent_answers WHERE player_id = @p AND idempotency_key = @k",
            r => new IdempotentAnswer(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
            ("p", playerId), ("k", key));

    public Task SetIdempotentAnswerAsync(string playerId, IdempotentAnswer answer) =>
        Defer(
            "INSERT INTO idempotent_answers (player_id, idempotency_key, request_hash, answer, at) VALUES (@p, @k, @h, @a, @at) " +
            "ON CONFLICT (player_id, idempotency_key) DO UPDATE SET request_hash = excluded.request_hash, answer = excluded.answer, at = excluded.at",
            ("p", playerId), ("k", answer.Key), ("h", answer.RequestHash), ("a", answer.AnswerJson), ("at", answer.At));

    public async Task<int> PruneAsync(long now, long eventsBefore, long answersBefore, int limit) =>
        await ExecuteAsync("DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions WHERE expires_at <= @now LIMIT @n)", ("now", now), ("n", limit))
        + await ExecuteAsync("DELETE FROM auth_codes WHERE code_hash IN (SELECT code_hash FROM auth_codes WHERE expires_at <= @now LIMIT @n)", ("now", now), ("n", limit))
        // Ids grow with time, so the oldest events are the lowest ids: a batch that finds none old enough ends the pruning.
        + await ExecuteAsync(
            "DELETE FROM player_events WHERE event_id IN (SELECT event_id FROM player_events ORDER BY event_id LIMIT @n) AND at < @before",
            ("before", eventsBefore), ("n", limit))
        + await ExecuteAsync(
            "DELETE FROM idempotent_answers WHERE (player_id, idempotency_key) IN (SELECT player_id, idempotency_key FROM idempotent_answers WHERE at < @before LIMIT @n)",
            ("before", answersBefore), ("n", limit));

    public Task<IReadOnlyList<string>> GetPlayerIdsAsync(string? afterId, int limit) =>
        QueryAsync(
            "SELECT player_id FROM players WHERE player_id > @after ORDER BY player_id LIMIT @n",
            r => r.GetString(0),
            ("after", afterId ?? ""), ("n", limit));

    public async Task<string?> GetServerSettingAsync(string key) =>
        await ScalarAsync("SELECT value FROM server_settings WHERE setting_key = @k", ("k", key)) as string;

    public async Task<string> GetOrAddServerSettingAsync(string key, string value)
    {
        await ExecuteAsync("INSERT INTO server_settings (setting_key, value) VALUES (@k, @v) ON CONFLICT DO NOTHING", ("k", key), ("v", value));
        return (string)(await ScalarAsync("SELECT value FROM server_settings WHERE setting_key = @k", ("k", key)))!;
    }

    /// <summary>
    /// Takes the player's lock. Where the driver has batches the lock waits and goes out with the first statement
    /// the unit sends (right after BEGIN, in front of everything else), together with reads of the player's
    /// balances and active run, whose first reads in this transaction are then answered from it: a unit that looks
    /// up an idempotent answer, reads its wallet and writes costs two round trips in all. The prefetch reads are
    /// statements of their own after the lock, so at read committed they see what the previous holder of the lock
    /// committed (a join in the lock's own statement would see the rows as they were before it waited).
    /// </summary>
    public async Task LockAndPrefetchAsync(string playerId, string lockSql, CancellationToken cancellationToken)
    {
        if (connection.CanCreateBatch)
        {
            lockToSend = (playerId, lockSql);
            return;
        }

        await QueryAsync(lockSql, _ => true, ("p", playerId));
    }

    private async Task SendLockFirstAsync(string playerId)
    {
        if (lockToSend?.PlayerId == playerId)
        {
            await FlushAsync();
        }
    }

    /// <summary>
    /// Reads the results at the head of a batch's reader: the ticket's check, then the lock and the prefetch, keeping
    /// what may be cached. A ticket that does not check out ends the unit here, before anything commits.
    /// </summary>
    private async Task ReadHeadAsync(DbDataReader reader, Head head)
    {
        if (head.TicketStatement)
        {
            ticket!.Settle(await reader.ReadAsync());
            if (head.Locked is null)
            {
                return;
            }

            await reader.NextResultAsync();
        }

        // The reader stands on the lock's row set; the prefetch's two follow.
        if (head.LockChecksTicket)
        {
            ticket!.Settle(await reader.ReadAsync());
        }

        await reader.NextResultAsync();
        var currencies = await ReadAllAsync(reader, ReadCurrency);
        await reader.NextResultAsync();
        var runs = await ReadAllAsync(reader, ReadActiveRun);
        prefetchedPlayer = head.Locked;
        prefetchedCurrencies = currenciesWrittenEarly ? null : currencies;
        prefetchedRun = runWrittenEarly ? (false, null) : (true, runs.Count == 0 ? null : runs[0]);
        foreach (var (read, key) in head.Prefetches ?? [])
        {
            await reader.NextResultAsync();
            switch (read)
            {
                case PrefetchRead.Data:
                    var rows = await ReadAllAsync(reader, ReadData);
                    if (!dataWrittenEarly)
                    {
                        prefetchedData[key!] = rows.Count == 0 ? null : rows[0];
                    }

                    break;
                case PrefetchRead.ItemsById:
                    var items = await ReadAllAsync(reader, ReadItem);
                    if (!itemsWrittenEarly)
                    {
                        prefetchedItems[key!] = items;
                    }

                    break;
                default:
                    var statistics = await ReadAllAsync(reader, ReadStatistic);
                    prefetchedStatistics = statisticsWrittenEarly ? null : statistics;
                    break;
            }
        }
    }

    /// <summary>What a batch carries in front of its statements: the ticket's check on its own, the lock (checking the ticket too, or not) and its prefetch.</summary>
    private readonly record struct Head(bool TicketStatement, string? Locked, bool LockChecksTicket, (PrefetchRead Read, string? Key)[]? Prefetches = null)
    {
        public bool Any => TicketStatement || Locked is not null;
    }

    private bool TicketPending => ticket is { Settled: false } && connection.CanCreateBatch;

    /// <summary>Sends the call's ticket check if no statement has carried it yet: a unit always checks its ticket before it ends.</summary>
    public async Task CheckTicketAsync(CancellationToken cancellationToken)
    {
        if (TicketPending)
        {
            await FlushAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Opens a transaction by statement: BEGIN waits with the writes and goes out with the first statement, and
    /// <see cref="CommitAsync"/> sends COMMIT with the last writes, so a unit costs no round trip of its own to
    /// begin or to end. Only for a session made without a driver transaction.
    /// </summary>
    public void BeginWithStatements()
    {
        pending.Insert(0, ("BEGIN", []));
        begun = true;
    }

    public async Task CommitAsync(CancellationToken cancellationToken)
    {
        // An unchecked ticket never travels with a commit: its unit must be able to change nothing.
        await CheckTicketAsync(cancellationToken);
        if (begun)
        {
            pending.Add(("COMMIT", []));
        }

        await FlushAsync(cancellationToken);
        begun = false;
        if (transaction is not null)
        {
            await transaction.CommitAsync(cancellationToken);
        }
    }

    // A transaction opened by statement whose BEGIN has not gone out yet.
    private bool BeginWaits => pending.Count > 0 && pending[0].Sql.StartsWith("BEGIN", StringComparison.Ordinal);

    /// <summary>Ends a transaction opened by statement that did not commit; the connection is usable again.</summary>
    public async Task RollbackAsync()
    {
        bool sent = begun && !BeginWaits;
        pending.Clear();
        begun = false;
        if (sent)
        {
            await using var command = Command("ROLLBACK", []);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Sends the waiting writes (and the waiting lock): one batch where the driver has batches, else one after another.</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        if (pending.Count == 0 && lockToSend is null && !TicketPending)
        {
            return;
        }

        if (connection.CanCreateBatch)
        {
            var (batch, head) = BatchOfWaiting(null, []);
            await using (batch)
            {
                try
                {
                    if (!head.Any)
                    {
                        await batch.Batch.ExecuteNonQueryAsync(cancellationToken);
                        return;
                    }

                    await using var reader = await batch.Batch.ExecuteReaderAsync(cancellationToken);
                    await ReadHeadAsync(reader, head);
                }
                catch (Exception) when (batch.Abandon())
                {
                    throw;
                }
            }

            return;
        }

        var writes = pending.ToArray();
        pending.Clear();
        foreach (var (sql, parameters) in writes)
        {
            await using var command = Command(sql, parameters);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    private const string TicketCheckSql = "SELECT 1 FROM sessions WHERE ticket_hash = @h AND player_id = @p AND expires_at > @now";

    // Only stores with batches check tickets in their units, and only PostgreSQL has batches here.
    private const string LockWithTicketSql =
        "SELECT 1 FROM players WHERE player_id = @p AND EXISTS (" + TicketCheckSql + ") FOR UPDATE";

    private const string CurrencySelect = "SELECT code, amount, recharge_from FROM currencies WHERE player_id = @p";

    private const string ActiveRunSelect = "SELECT session_key, respawned, started_at, chest_doubled FROM active_runs WHERE player_id = @p";

    private const string ItemsOfPlayerSelect = ItemSelect + " WHERE player_id = @p ORDER BY created_at, instance_id";

    private const string ItemsByIdSelect = ItemSelect + " WHERE player_id = @p AND item_id = @i ORDER BY created_at, instance_id";

    private const string DataByKeySelect = "SELECT data_key, value, updated_at FROM player_data WHERE player_id = @p AND data_key = @k";

    private const string DataOfPlayerSelect = "SELECT data_key, value, updated_at FROM player_data WHERE player_id = @p ORDER BY data_key";

    private const string StatisticsOfPlayerSelect = "SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name";

    private static DataRow ReadData(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2));

    private static StatisticRow ReadStatistic(DbDataReader r) => new(r.GetString(0), r.GetInt64(1));

    private static CurrencyRow ReadCurrency(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2));

    private static ActiveRunRow ReadActiveRun(DbDataReader r) => new(r.GetString(0), r.GetInt64(1) != 0, r.GetInt64(2)) { ChestDoubled = r.GetInt64(3) != 0 };

    private void AddTo(StatementBatch batch, string sql, (string Name, object? Value)[] parameters) =>
        batch.Add(TextOf(sql, parameters), parameters, named: !positional);

    private static readonly StatementBatch.TypedNull NullText = new(System.Data.DbType.String);
    private static readonly StatementBatch.TypedNull NullInt32 = new(System.Data.DbType.Int32);
    private static readonly StatementBatch.TypedNull NullInt64 = new(System.Data.DbType.Int64);

    private static object Value(string? text) => text ?? (object)NullText;

    private static object Value(int? number) => number ?? (object)NullInt32;

    private static object Value(long? number) => number ?? (object)NullInt64;

    // Statements in their positional form, made once each.
    private static readonly ConcurrentDictionary<string, (string Sql, string[] Names)> PositionalForms = new(StringComparer.Ordinal);

    /// <summary>
    /// The statement as the driver receives it. Where it binds parameters by position (PostgreSQL), a statement
    /// written with named parameters is turned once into its positional form ($1, $2 … in the order its parameters
    /// are given), so the driver neither parses nor rewrites its text at every call.
    /// </summary>
    private string TextOf(string sql, (string Name, object? Value)[] parameters)
    {
        if (!positional || parameters.Length == 0)
        {
            return sql;
        }

        var form = PositionalForms.GetOrAdd(sql, static (text, given) => (Rewrite(text, given), Array.ConvertAll(given, p => p.Name)), parameters);
        if (form.Names.Length == parameters.Length)
        {
            bool same = true;
            for (int i = 0; i < parameters.Length && same; i++)
            {
                same = string.Equals(form.Names[i], parameters[i].Name, StringComparison.Ordinal);
            }

            if (same)
            {
                return form.Sql;
            }
        }

        return Rewrite(sql, parameters);
    }

    private static string Rewrite(string sql, (string Name, object? Value)[] parameters) =>
        NamedParameter().Replace(sql, m =>
        {
            int at = Array.FindIndex(parameters, p => p.Name == m.Groups[1].Value);
            return at >= 0 ? "$" + (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : throw new InvalidOperationException($"The statement names @{m.Groups[1].Value}, which has no value.");
        });

    [GeneratedRegex("@([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex NamedParameter();

    private Task Defer(string sql, params (string Name, object? Value)[] parameters)
    {
        EnsureNotEnded();
        pending.Add((sql, parameters));
        return Task.CompletedTask;
    }

    private const string ItemSelect =
        "SELECT instance_id, item_id, item_class, custom_data, remaining_uses, bundle_contents, created_at FROM items";

    private static ItemRow ReadItem(DbDataReader r) => new(
        r.GetString(0),
        r.GetString(1),
        r.GetString(2),
        r.IsDBNull(3) ? null : r.GetString(3),
        r.IsDBNull(4) ? null : checked((int)r.GetInt64(4)),
        r.IsDBNull(5) ? null : r.GetString(5),
        r.GetInt64(6));

    private void EnsureNotEnded()
    {
        if (ended)
        {
            throw new InvalidOperationException("The unit committed with its last read; it cannot send more statements.");
        }
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = TextOf(sql, parameters);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            if (!positional)
            {
                parameter.ParameterName = name;
            }

            StatementBatch.SetValue(parameter, value);
            command.Parameters.Add(parameter);
        }

        return command;
    }

    // Where the driver has batches, the waiting statements travel in front of the statement that needs an answer,
    // in one round trip; the driver's reader skips the results of statements that return no rows. A statement with
    // nothing waiting goes as a batch of one, so it too reuses the pooled statement objects.
    private bool RidesAlong => connection.CanCreateBatch;

    /// <summary>
    /// One batch of what waits (BEGIN first, then the lock and its prefetch, then the writes) and <paramref name="sql"/>
    /// when given; answers the player whose lock and prefetch it carries, if it does.
    /// </summary>
    private (StatementBatch Batch, Head Head) BatchOfWaiting(string? sql, (string Name, object? Value)[] parameters)
    {
        EnsureNotEnded();
        var batch = StatementBatch.Rent(batches, connection, transaction);
        int next = 0;
        if (BeginWaits)
        {
            AddTo(batch, pending[0].Sql, []);
            next = 1;
        }

        string? locked = null;
        bool ticketStatement = false, lockChecksTicket = false;
        if (TicketPending)
        {
            // The player's lock is taken only for a ticket of that player that checks out, so a forged ticket cannot hold it.
            if (lockToSend?.PlayerId == ticket!.PlayerId)
            {
                lockChecksTicket = true;
            }
            else
            {
                ticketStatement = true;
                AddTo(batch, TicketCheckSql, [("p", ticket.PlayerId), ("h", ticket.TicketHash), ("now", ticket.Now)]);
            }
        }

        if (lockToSend is { } toSend)
        {
            locked = toSend.PlayerId;
            if (lockChecksTicket)
            {
                AddTo(batch, LockWithTicketSql, [("p", locked), ("h", ticket!.TicketHash), ("now", ticket.Now)]);
            }
            else
            {
                AddTo(batch, toSend.Sql, [("p", locked)]);
            }

            AddTo(batch, CurrencySelect, [("p", locked)]);
            AddTo(batch, ActiveRunSelect, [("p", locked)]);
            foreach (var (read, key) in prefetchRequests)
            {
                switch (read)
                {
                    case PrefetchRead.Data:
                        AddTo(batch, DataByKeySelect, [("p", locked), ("k", key)]);
                        break;
                    case PrefetchRead.ItemsById:
                        AddTo(batch, ItemsByIdSelect, [("p", locked), ("i", key)]);
                        break;
                    default:
                        AddTo(batch, StatisticsOfPlayerSelect, [("p", locked)]);
                        break;
                }
            }

            lockToSend = null;
        }

        for (; next < pending.Count; next++)
        {
            AddTo(batch, pending[next].Sql, pending[next].Parameters);
        }

        pending.Clear();
        if (sql is not null)
        {
            AddTo(batch, sql, parameters);
        }

        var prefetches = locked is not null && prefetchRequests.Count > 0 ? prefetchRequests.ToArray() : null;
        prefetchRequests.Clear();
        return (batch, new Head(ticketStatement, locked, lockChecksTicket, prefetches));
    }

    private async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        if (RidesAlong)
        {
            var (batch, head) = BatchOfWaiting(sql, parameters);
            await using (batch)
            {
                try
                {
                    if (!head.Any)
                    {
                        await batch.Batch.ExecuteNonQueryAsync();
                    }
                    else
                    {
                        await using var reader = await batch.Batch.ExecuteReaderAsync();
                        await ReadHeadAsync(reader, head);
                        while (await reader.NextResultAsync())
                        {
                        }
                    }

                    return batch.Batch.BatchCommands[^1].RecordsAffected;
                }
                catch (Exception) when (batch.Abandon())
                {
                    throw;
                }
            }
        }

        await FlushAsync();
        await using var command = Command(sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    private async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        return await FirstOrNullAsync<object>(sql, r => r.IsDBNull(0) ? DBNull.Value : r.GetValue(0), parameters) is { } value and not DBNull ? value : null;
    }

    private async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        if (RidesAlong)
        {
            var (batch, head) = BatchOfWaiting(sql, parameters);
            // An unchecked ticket never travels with a commit: its unit must be able to change nothing.
            bool commits = commitWithNextRead && begun && !TicketPending;
            if (commits)
            {
                AddTo(batch, "COMMIT", []);
            }

            await using (batch)
            {
                try
                {
                    await using var batchReader = await batch.Batch.ExecuteReaderAsync();
                    if (head.Any)
                    {
                        await ReadHeadAsync(batchReader, head);
                        await batchReader.NextResultAsync();
                    }

                    var rows = await ReadAllAsync(batchReader, read);
                    if (commits)
                    {
                        // The commit's own answer, so a commit that fails fails the unit here.
                        while (await batchReader.NextResultAsync())
                        {
                        }

                        begun = false;
                        ended = true;
                    }

                    return rows;
                }
                catch (Exception) when (batch.Abandon())
                {
                    throw;
                }
            }
        }

        await FlushAsync();
        await using var command = Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        return await ReadAllAsync(reader, read);
    }

    private async Task<T?> FirstOrNullAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = await QueryAsync(sql, read, parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    private static async Task<List<T>> ReadAllAsync<T>(DbDataReader reader, Func<DbDataReader, T> read)
    {
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
