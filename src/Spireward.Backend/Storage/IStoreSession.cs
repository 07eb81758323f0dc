namespace Spireward.Backend.Storage;

/// <summary>A read that can travel with the player's lock (<see cref="IStoreSession.Prefetch"/>).</summary>
public enum PrefetchRead
{
    /// <summary>One data entry of the player, by key.</summary>
    Data,

    /// <summary>The player's statistics.</summary>
    Statistics,

    /// <summary>The player's instances of one item, by item id.</summary>
    ItemsById,
}

/// <summary>The operations of one open transaction. Times are Unix milliseconds.</summary>
public interface IStoreSession
{
    Task CreatePlayerAsync(string playerId, long now);

    Task<bool> PlayerExistsAsync(string playerId);

    /// <summary>The player behind a login of a kind ("device", "platform", "gamecenter"), or null.</summary>
    Task<string?> FindLoginAsync(string kind, string loginKey);

    /// <summary>The login key of that kind the player holds, or null.</summary>
    Task<string?> FindLoginOfPlayerAsync(string kind, string playerId);

    /// <summary>Adds the login; false when that key (or that player's login of the kind) already exists.</summary>
    Task<bool> TryAddLoginAsync(string kind, string loginKey, string playerId);

    Task RemoveLoginAsync(string kind, string loginKey);

    Task AddSessionAsync(string ticketHash, string playerId, long expiresAt);

    Task<SessionRow?> FindSessionAsync(string ticketHash);

    Task RemoveExpiredSessionsAsync(string playerId, long now);

    /// <summary>Keeps the player's <paramref name="keep"/> tickets that expire last and removes the others.</summary>
    Task TrimSessionsAsync(string playerId, int keep);

    /// <summary>Removes every ticket of the player; answers how many there were.</summary>
    Task<int> RemoveSessionsOfPlayerAsync(string playerId);

    /// <summary>Removes one ticket (a sign-out); answers whether it was there.</summary>
    Task<bool> RemoveSessionAsync(string ticketHash);

    Task AddAuthCodeAsync(string codeHash, string accountId, long expiresAt);

    /// <summary>Marks an unexpired, unredeemed code redeemed and answers its account, or null.</summary>
    Task<string?> RedeemAuthCodeAsync(string codeHash, long now);

    Task<IReadOnlyList<CurrencyRow>> GetCurrenciesAsync(string playerId);

    /// <summary>The player's balances, items, data and statistics, in one round trip where the driver allows.</summary>
    Task<PlayerRows> GetPlayerRowsAsync(string playerId);

    Task SetCurrencyAsync(string playerId, CurrencyRow row);

    Task AddLedgerEntryAsync(LedgerEntry entry);

    Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId);

    Task<IReadOnlyList<ItemRow>> GetItemsAsync(string playerId);

    Task<IReadOnlyList<ItemRow>> GetItemsByIdAsync(string playerId, string itemId);

    /// <summary>The player's instance with that instance id, or null (also for another player's instance).</summary>
    Task<ItemRow?> GetItemAsync(string playerId, string instanceId);

    Task InsertItemAsync(string playerId, ItemRow item);

    Task UpdateItemAsync(string playerId, ItemRow item);

    Task DeleteItemAsync(string playerId, string instanceId);

    Task<IReadOnlyList<DataRow>> GetDataAsync(string playerId);

    Task<DataRow?> GetDataAsync(string playerId, string key);

    Task SetDataAsync(string playerId, DataRow row);

    Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string playerId);

    /// <summary>
    /// Asks for a read the unit will make (<paramref name="key"/>: the data key or the item id) to travel with the
    /// player's lock, so it costs no round trip of its own; the read then answers what the lock's round trip
    /// brought, unless a write changed it since. Only before the lock has gone out; elsewhere it does nothing.
    /// </summary>
    void Prefetch(string playerId, PrefetchRead read, string? key = null);

    /// <summary>
    /// Says that the unit's next read is its last statement, so the transaction's commit may travel with it and the
    /// unit costs no round trip of its own to end; the unit then sends nothing more. Where the commit cannot go that
    /// way (a ticket still to be checked, a driver without batches) it does nothing.
    /// </summary>
    void CommitWithNextRead();

    Task SetStatisticAsync(string playerId, StatisticRow row);

    Task<ActiveRunRow?> GetActiveRunAsync(string playerId);

    Task SetActiveRunAsync(string playerId, ActiveRunRow run);

    Task DeleteActiveRunAsync(string playerId);

    /// <summary>Records a store transaction; false when it was recorded before.</summary>
    Task<bool> TryAddReceiptAsync(string transactionId, string playerId, string productId, long now);

    /// <summary>Records the nonce of a paid advertisement reward; false when it was recorded before.</summary>
    Task<bool> TryAddAdRewardAsync(string nonce, string playerId, string adPlace, long now);

    /// <summary>Marks the player's oldest unspent receipt of that product spent; false when none is waiting.</summary>
    Task<bool> TrySpendReceiptAsync(string playerId, string productId, long now);

    Task<ReceiptRow?> GetReceiptAsync(string transactionId);

    /// <summary>The player's transactions of that product, oldest first.</summary>
    Task<IReadOnlyList<ReceiptRow>> GetReceiptsOfProductAsync(string playerId, string productId);

    /// <summary>Marks a transaction voided with what could not be taken back; false when it was voided before.</summary>
    Task<bool> TryMarkReceiptVoidedAsync(string transactionId, long now, string? refundDebt);

    /// <summary>Records a transaction the server refused to grant; false when it was recorded before.</summary>
    Task<bool> TryAddRefusedReceiptAsync(RefusedReceiptRow row);

    Task<RefusedReceiptRow?> GetRefusedReceiptAsync(string transactionId);

    /// <summary>Refused transactions whose refund the store has not yet confirmed, oldest first.</summary>
    Task<IReadOnlyList<RefusedReceiptRow>> GetUnrefundedReceiptsAsync(int limit);

    Task MarkRefusedReceiptRefundedAsync(string transactionId, long now);

    Task AddEventAsync(PlayerEventRow playerEvent);

    Task<IReadOnlyList<PlayerEventRow>> GetEventsAsync(string playerId);

    Task<IdempotentAnswer?> GetIdempotentAnswerAsync(string playerId, string key);

    /// <summary>Stores the answer under its key, replacing an expired one kept under the same key.</summary>
    Task SetIdempotentAnswerAsync(string playerId, IdempotentAnswer answer);

    /// <summary>
    /// Housekeeping, at most <paramref name="limit"/> rows per call so no call holds the database for long:
    /// tickets expired by <paramref name="now"/>, authorisation codes expired by then, events and idempotent
    /// answers from before their cut-offs. Answers the number of rows removed.
    /// </summary>
    Task<int> PruneAsync(long now, long eventsBefore, long answersBefore, int limit);

    /// <summary>Players by id, in id order, after <paramref name="afterId"/> (null: from the start).</summary>
    Task<IReadOnlyList<string>> GetPlayerIdsAsync(string? afterId, int limit);

    /// <summary>What the server fixed at the start of the player's run in progress, or null (a client that sent no build).</summary>
    Task<RunStartRow?> GetRunStartAsync(string playerId);

    Task SetRunStartAsync(string playerId, RunStartRow row);

    Task DeleteRunStartAsync(string playerId);

    /// <summary>Queues a finished run for its replay; false when that run of the player is queued already.</summary>
    Task<bool> TryAddRunVerificationAsync(RunVerificationRow row);

    Task<RunVerificationRow?> GetRunVerificationAsync(string playerId, string sessionKey);

    /// <summary>The player's last <paramref name="limit"/> queued runs, newest first.</summary>
    Task<IReadOnlyList<RunVerificationRow>> GetRunVerificationsOfPlayerAsync(string playerId, int limit);

    /// <summary>
    /// Claims the oldest waiting replay (never claimed, or its lease expired before <paramref name="now"/>) under
    /// <paramref name="leaseToken"/> until <paramref name="leaseUntil"/>, so no other node takes it meanwhile; jobs
    /// claimed <paramref name="maxAttempts"/> times already are marked failed instead. Null when none waits.
    /// </summary>
    Task<RunVerificationRow?> ClaimRunVerificationAsync(string leaseToken, long now, long leaseUntil, int maxAttempts);

    /// <summary>Records the replay's verdict while the lease is still this token's; false when it is not (the job is another's now).</summary>
    Task<bool> FinishRunVerificationAsync(long jobId, string leaseToken, string status, string outcome, long now);

    /// <summary>Hands a claimed job back at once (its replay could not run here), keeping its attempt count.</summary>
    Task ReleaseRunVerificationAsync(long jobId, string leaseToken);

    /// <summary>Removes at most <paramref name="limit"/> jobs whose verdict came before <paramref name="before"/>; answers how many.</summary>
    Task<int> PruneRunVerificationsAsync(long before, int limit);

    Task<string?> GetServerSettingAsync(string key);

    /// <summary>Stores the value unless the key exists; answers the value now stored.</summary>
    Task<string> GetOrAddServerSettingAsync(string key, string value);
}
