using Spireward.Backend.Storage;

namespace Spireward.Backend.Core;

/// <summary>
/// What the operator's tool does, through the same store and rules as the server: look a player up, show their
/// state, grant or take currency and items with a reason in the ledger, revoke their tickets, and check that
/// every player's ledger explains their balances. Each change is one transaction holding the player's lock.
/// </summary>
public sealed class AdminService(IGameStore store, GameContent content, ItemGranter granter, TimeProvider clock)
{
    public const string ItemLedgerPrefix = ItemLedger.Prefix;

    /// <summary>The player with this id, or the one a device id logs in to; null when there is none.</summary>
    public Task<string?> FindAsync(string? playerId, string? deviceId, CancellationToken cancellationToken) =>
        store.ReadAsync(async s =>
        {
            if (playerId is not null)
            {
                return await s.PlayerExistsAsync(playerId) ? playerId : null;
            }

            return deviceId is null ? null : await s.FindLoginAsync(AuthService.DeviceLogin, Secrets.Hash(deviceId));
        }, cancellationToken);

    public Task<PlayerOverview> ShowAsync(string playerId, int ledgerRows, CancellationToken cancellationToken)
    {
        long now = Now();
        return store.ReadAsync(async s =>
        {
            await RequirePlayerAsync(s, playerId);
            var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
            var ledger = await s.GetLedgerAsync(playerId);
            return new PlayerOverview(
                playerId,
                wallet.Balances(),
                await s.GetItemsAsync(playerId),
                await s.GetActiveRunAsync(playerId),
                ledger.Skip(Math.Max(0, ledger.Count - ledgerRows)).ToList());
        }, cancellationToken);
    }

    /// <summary>Adds (or with a negative amount takes) currency; taking more than the balance is refused.</summary>
    public Task<long> ChangeCurrencyAsync(string playerId, string code, long amount, string reason, CancellationToken cancellationToken)
    {
        RequireReason(reason);
        if (amount == 0 || string.IsNullOrWhiteSpace(code))
        {
            throw ServiceException.InvalidParameters("A currency change needs a currency code and an amount other than 0.");
        }

        // A mistyped code ("gd") would make a currency of its own that the game shows and the ledger check cannot tell from a real one.
        if (!PlayerWallet.ShownCurrencies.Contains(code, StringComparer.Ordinal))
        {
            throw ServiceException.InvalidParameters($"\"{code}\" is not a currency; the currencies are {string.Join(", ", PlayerWallet.ShownCurrencies)}.");
        }

        long now = Now();
        return store.WriteAsync(playerId, async s =>
        {
            await RequirePlayerAsync(s, playerId);
            var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
            await wallet.ChangeAsync(code, amount, "admin:" + reason);
            return wallet.Balance(code);
        }, cancellationToken);
    }

    /// <summary>Grants <paramref name="count"/> of a catalog item as a purchase would (a bundle with its contents).</summary>
    public Task<IReadOnlyList<string>> GrantItemAsync(string playerId, string itemId, int count, string reason, CancellationToken cancellationToken)
    {
        RequireReason(reason);
        if (!content.Items.TryGetValue(itemId, out var item))
        {
            throw ServiceException.ItemNotFound(itemId);
        }

        if (count < 1 || (ItemGranter.IsUnique(item) && count != 1))
        {
            throw ServiceException.InvalidParameters(ItemGranter.IsUnique(item) ? $"\"{itemId}\" is held once at most." : "The count must be at least 1.");
        }

        long now = Now();
        return store.WriteAsync(playerId, async s =>
        {
            await RequirePlayerAsync(s, playerId);
            if (ItemGranter.IsUnique(item) && (await s.GetItemsByIdAsync(playerId, itemId)).Count > 0)
            {
                throw new ServiceException(409, "AlreadyOwned", Contracts.ErrorCodes.NotForSale, $"\"{itemId}\" is already held.");
            }

            var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
            var granted = await granter.GrantAsync(s, wallet, playerId, item, now, "admin:" + reason, count);
            return (IReadOnlyList<string>)granted.Select(g => g.ItemInstanceId).ToList();
        }, cancellationToken);
    }

    /// <summary>Takes an instance, or <paramref name="count"/> uses of a stackable one (the instance goes with its last use).</summary>
    public Task<int> TakeItemAsync(string playerId, string instanceId, int count, string reason, CancellationToken cancellationToken)
    {
        RequireReason(reason);
        long now = Now();
        return store.WriteAsync(playerId, async s =>
        {
            await RequirePlayerAsync(s, playerId);
            var row = (await s.GetItemsAsync(playerId)).FirstOrDefault(i => i.InstanceId == instanceId)
                ?? throw new ServiceException(404, "ItemNotFound", Contracts.ErrorCodes.ItemNotFound, $"The player holds no instance \"{instanceId}\".");
            int left;
            if (row.RemainingUses is { } uses)
            {
                if (count < 1 || count > uses)
                {
                    throw ServiceException.InvalidParameters($"The instance has {uses} uses; take 1 to {uses}.");
                }

                left = uses - count;
                if (left == 0)
                {
                    await s.DeleteItemAsync(playerId, instanceId);
                }
                else
                {
                    await s.UpdateItemAsync(playerId, row with { RemainingUses = left });
                }
            }
            else
            {
                if (count != 1)
                {
                    throw ServiceException.InvalidParameters("An instance without uses is taken whole: the count is 1.");
                }

                left = 0;
                await s.DeleteItemAsync(playerId, instanceId);
            }

            await WriteItemLedgerAsync(s, playerId, row.ItemId, -count, now, reason);
            return left;
        }, cancellationToken);
    }

    public Task<int> RevokeTicketsAsync(string playerId, CancellationToken cancellationToken) =>
        store.WriteAsync(playerId, async s =>
        {
            await RequirePlayerAsync(s, playerId);
            return await s.RemoveSessionsOfPlayerAsync(playerId);
        }, cancellationToken);

    /// <summary>
    /// Every player's ledger against their stored balances and items: per currency and per item, the rows must add up
    /// to the balance (the count held) and each row's balance must be the running sum. Answers the players checked
    /// and every disagreement found.
    /// </summary>
    public async Task<(int Players, IReadOnlyList<LedgerProblem> Problems)> CheckLedgersAsync(CancellationToken cancellationToken)
    {
        var problems = new List<LedgerProblem>();
        int players = 0;
        string? after = null;
        while (true)
        {
            var page = await store.ReadAsync(s => s.GetPlayerIdsAsync(after, 500), cancellationToken);
            if (page.Count == 0)
            {
                return (players, problems);
            }

            foreach (var playerId in page)
            {
                players++;
                problems.AddRange(await store.ReadAsync(
                    async s => CheckLedger(playerId, await s.GetCurrenciesAsync(playerId), await s.GetItemsAsync(playerId), await s.GetLedgerAsync(playerId)), cancellationToken));
            }

            after = page[^1];
        }
    }

    private static IEnumerable<LedgerProblem> CheckLedger(string playerId, IReadOnlyList<CurrencyRow> balances, IReadOnlyList<ItemRow> items, IReadOnlyList<LedgerEntry> ledger)
    {
        var currencies = balances.ToDictionary(b => b.Code, b => b.Amount, StringComparer.Ordinal);
        var held = items.GroupBy(i => ItemLedgerPrefix + i.ItemId, StringComparer.Ordinal).ToDictionary(g => g.Key, ItemLedger.Held, StringComparer.Ordinal);
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in ledger)
        {
            long sum = sums.GetValueOrDefault(entry.Code) + entry.Delta;
            sums[entry.Code] = sum;
            if (entry.Balance != sum)
            {
                yield return new LedgerProblem(playerId, entry.Code, $"a row of {entry.Delta:+#;-#;0} ({entry.Reason}) says the balance is {entry.Balance}; the rows before it add up to {sum}");
            }
        }

        foreach (var code in currencies.Keys.Union(held.Keys, StringComparer.Ordinal).Union(sums.Keys, StringComparer.Ordinal))
        {
            bool isItem = code.StartsWith(ItemLedgerPrefix, StringComparison.Ordinal);
            long stored = (isItem ? held : currencies).GetValueOrDefault(code);
            long sum = sums.GetValueOrDefault(code);
            if (stored != sum)
            {
                yield return new LedgerProblem(playerId, code, $"{(isItem ? "the player holds" : "the balance is")} {stored}; the ledger adds up to {sum}");
            }
        }
    }

    private static Task WriteItemLedgerAsync(IStoreSession s, string playerId, string itemId, int delta, long now, string reason) =>
        ItemLedger.WriteAsync(s, playerId, itemId, delta, now, "admin:" + reason);

    private static async Task RequirePlayerAsync(IStoreSession s, string playerId)
    {
        if (!await s.PlayerExistsAsync(playerId))
        {
            throw new ServiceException(404, "AccountNotFound", Contracts.ErrorCodes.AccountNotFound, $"There is no player \"{playerId}\".");
        }
    }

    private static void RequireReason(string reason)
    {
        if (string.IsNullOrWhiteSpace(reason) || reason.Length > 200 || reason.Any(char.IsControl))
        {
            throw ServiceException.InvalidParameters("Every change needs a reason of 1 to 200 printable characters; it is written to the ledger.");
        }
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
