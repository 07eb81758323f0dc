using System.Text.Json;
using Spireward.Backend.Functions;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>What a refunded purchase came to on this server.</summary>
public enum RefundState
{
    /// <summary>Taken back now.</summary>
    Applied,

    /// <summary>Taken back before.</summary>
    AlreadyApplied,

    /// <summary>Not yet taken back (only listed).</summary>
    Pending,

    /// <summary>A purchase the server refused: nothing was granted, so nothing is taken back.</summary>
    Refused,

    /// <summary>Not a purchase granted by this server.</summary>
    Unknown,
}

/// <summary>One refunded purchase and what of its grant could not be taken back (spent: a debt, by code or "item:ID").</summary>
public sealed record RefundOutcome(VoidedPurchase Purchase, RefundState State, IReadOnlyDictionary<string, long> Debt);

/// <summary>
/// Takes back what a refunded purchase granted: every currency and item its receipt's ledger rows added, in one
/// transaction holding the player's lock, with ledger rows "refund:TRANSACTION". Never below zero: what was spent
/// already is recorded on the receipt as a debt. Applying a refund again changes nothing.
/// </summary>
public sealed class RefundService(IGameStore store, GameContent content, ItemGranter granter, PlatformStoreClient platform, ReceiptService receipts, TimeProvider clock)
{
    /// <summary>How far back the refunded purchases are read, as a store keeps its list of voided purchases.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromDays(30);

    public bool IsConfigured => platform.IsConfigured;

    /// <summary>The refunded purchases of the window with what each came to here; applies them when <paramref name="apply"/>.</summary>
    public async Task<IReadOnlyList<RefundOutcome>> RunAsync(bool apply, CancellationToken cancellationToken)
    {
        if (apply)
        {
            await RetryRefusedAsync(cancellationToken);
        }

        long since = (clock.GetUtcNow() - Window).ToUnixTimeMilliseconds();
        var voided = await platform.VoidedAsync(since, cancellationToken);
        var outcomes = new List<RefundOutcome>();
        foreach (var purchase in voided.Purchases)
        {
            outcomes.Add(apply ? await ApplyAsync(purchase, cancellationToken) : await StateAsync(purchase, cancellationToken));
        }

        return outcomes;
    }

    public async Task<RefundOutcome> ApplyAsync(VoidedPurchase purchase, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var receipt = await store.ReadAsync(s => s.GetReceiptAsync(purchase.TransactionId), cancellationToken);
        if (receipt is null)
        {
            return await RefusedOrUnknownAsync(purchase, markRefunded: true, cancellationToken);
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.WriteAsync(receipt.PlayerId, async s =>
        {
            var row = await s.GetReceiptAsync(purchase.TransactionId);
            if (row!.VoidedAt is not null)
            {
                return new RefundOutcome(purchase, RefundState.AlreadyApplied, ReadDebt(row.RefundDebt));
            }

            var debt = await TakeBackAsync(s, row, now);
            await ReleaseChapterPackAsync(s, row, debt, now);
            await s.TryMarkReceiptVoidedAsync(row.TransactionId, now, debt.Count == 0 ? null : JsonSerializer.Serialize(debt, WireJson.Options));
            return new RefundOutcome(purchase, RefundState.Applied, debt);
        }, cancellationToken);
    }

    private async Task<RefundOutcome> StateAsync(VoidedPurchase purchase, CancellationToken cancellationToken)
    {
        var receipt = await store.ReadAsync(s => s.GetReceiptAsync(purchase.TransactionId), cancellationToken);
        return receipt is null
            ? await RefusedOrUnknownAsync(purchase, markRefunded: false, cancellationToken)
            : new RefundOutcome(purchase, receipt.VoidedAt is null ? RefundState.Pending : RefundState.AlreadyApplied, ReadDebt(receipt.RefundDebt));
    }

    private async Task<RefundOutcome> RefusedOrUnknownAsync(VoidedPurchase purchase, bool markRefunded, CancellationToken cancellationToken)
    {
        var refused = await store.ReadAsync(s => s.GetRefusedReceiptAsync(purchase.TransactionId), cancellationToken);
        if (refused is null)
        {
            return new RefundOutcome(purchase, RefundState.Unknown, new Dictionary<string, long>());
        }

        if (markRefunded && refused.RefundedAt is null)
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await store.WriteAsync(refused.PlayerId, async s =>
            {
                await s.MarkRefusedReceiptRefundedAsync(refused.TransactionId, now);
                return true;
            }, cancellationToken);
        }

        return new RefundOutcome(purchase, RefundState.Refused, new Dictionary<string, long>());
    }

    /// <summary>Asks the store again to refund the refused purchases it has not confirmed.</summary>
    private async Task RetryRefusedAsync(CancellationToken cancellationToken)
    {
        var waiting = await store.ReadAsync(s => s.GetUnrefundedReceiptsAsync(100), cancellationToken);
        foreach (var refused in waiting)
        {
            await receipts.RefundRefusedAsync(refused.TransactionId, refused.Reason, cancellationToken);
        }
    }

    private static async Task<Dictionary<string, long>> TakeBackAsync(IStoreSession s, ReceiptRow receipt, long now)
    {
        string grantReason = "receipt:" + receipt.TransactionId;
        string reason = "refund:" + receipt.TransactionId;
        var granted = (await s.GetLedgerAsync(receipt.PlayerId))
            .Where(e => e.Reason == grantReason)
            .GroupBy(e => e.Code, StringComparer.Ordinal)
            .Select(g => (Code: g.Key, Amount: g.Sum(e => e.Delta)))
            .Where(g => g.Amount > 0)
            .ToList();
        var debt = new Dictionary<string, long>(StringComparer.Ordinal);
        var wallet = await PlayerWallet.LoadAsync(s, receipt.PlayerId, now);
        foreach (var (code, amount) in granted)
        {
            long left = code.StartsWith(ItemLedger.Prefix, StringComparison.Ordinal)
                ? await TakeItemsAsync(s, receipt, code[ItemLedger.Prefix.Length..], amount, reason, now)
                : await TakeCurrencyAsync(wallet, code, amount, reason);
            if (left > 0)
            {
                debt[code] = left;
            }
        }

        return debt;
    }

    /// <summary>A chapter pack taken back unopened is no longer owned, so it is on sale again; an opened one stays owned.</summary>
    private async Task ReleaseChapterPackAsync(IStoreSession s, ReceiptRow receipt, Dictionary<string, long> debt, long now)
    {
        if (!ChapterPackRules.TryChapterOf(receipt.ProductId, out _) || debt.ContainsKey(ItemLedger.Prefix + receipt.ProductId))
        {
            return;
        }

        var context = new FunctionContext(s, receipt.PlayerId, now, new FunctionParameters(null), content, granter);
        var record = await ChapterPackRecord.LoadAsync(context);
        if (record.Packs.Contains(receipt.ProductId))
        {
            await new ChapterPackRecord([.. record.Packs.Where(p => p != receipt.ProductId)]).SaveAsync(context);
        }
    }

    private static async Task<long> TakeCurrencyAsync(PlayerWallet wallet, string code, long amount, string reason)
    {
        long take = Math.Min(amount, Math.Max(0, wallet.Balance(code)));
        if (take > 0)
        {
            await wallet.ChangeAsync(code, -take, reason);
        }

        return amount - take;
    }

    /// <summary>Takes back up to <paramref name="count"/> of an item: uses of its stack, or the instances the purchase made.</summary>
    private static async Task<long> TakeItemsAsync(IStoreSession s, ReceiptRow receipt, string itemId, long count, string reason, long now)
    {
        var held = await s.GetItemsByIdAsync(receipt.PlayerId, itemId);
        long taken = 0;
        if (held.FirstOrDefault(i => i.RemainingUses is not null) is { } stack)
        {
            taken = Math.Min(count, stack.RemainingUses!.Value);
            if (taken == stack.RemainingUses)
            {
                await s.DeleteItemAsync(receipt.PlayerId, stack.InstanceId);
            }
            else if (taken > 0)
            {
                await s.UpdateItemAsync(receipt.PlayerId, stack with { RemainingUses = stack.RemainingUses - (int)taken });
            }
        }
        else
        {
            foreach (var instance in held.Where(i => i.CreatedAt == receipt.At).Take((int)Math.Min(count, int.MaxValue)))
            {
                await s.DeleteItemAsync(receipt.PlayerId, instance.InstanceId);
                taken++;
            }
        }

        if (taken > 0)
        {
            await ItemLedger.WriteAsync(s, receipt.PlayerId, itemId, -taken, now, reason);
        }

        return count - taken;
    }

    private static Dictionary<string, long> ReadDebt(string? json) =>
        json is null ? [] : JsonSerializer.Deserialize<Dictionary<string, long>>(json, WireJson.Options) ?? [];
}
