using System.Text.Json;
using Spireward.Backend.Functions;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// Validates a store receipt: the platform service's signature over the purchase data (checked with its public
/// keys), the buyer, product and price against the catalog, and a transaction id never granted before; then
/// grants the product in the same transaction. A pack the server's rules do not allow (a daily pack twice in one
/// UTC day, a chapter pack not open or already bought) is refused and refunded through the store.
/// </summary>
public sealed class ReceiptService(
    IGameStore store, GameContent content, ItemGranter granter, BackendSettings settings, TimeProvider clock,
    PlatformPublicKeys keys, PlatformStoreClient platform, ILogger<ReceiptService> logger)
{
    public async Task<ReceiptValidationResponse> ValidateAsync(string playerId, ReceiptValidationRequest request, IdempotencyKey? idempotencyKey, CancellationToken cancellationToken)
    {
        if (!keys.IsConfigured)
        {
            throw new ServiceException(503, "StoreNotConfigured", ErrorCodes.StoreNotConfigured, "This server trusts no platform key, so it cannot validate receipts.");
        }

        if (request.ReceiptJson is null || !PlatformSignature.Verify(keys.Find, request.Signature, request.ReceiptJson))
        {
            throw Invalid("the store's signature does not match.");
        }

        if (!WireText.IsWellFormed(request.ReceiptJson))
        {
            throw Invalid("the purchase data holds half a surrogate pair or a NUL character.");
        }

        StoreReceipt receipt;
        try
        {
            receipt = JsonSerializer.Deserialize<StoreReceipt>(request.ReceiptJson, WireJson.Options) ?? throw Invalid("the purchase data is empty.");
        }
        catch (JsonException)
        {
            throw Invalid("the purchase data is not a receipt.");
        }

        if (string.IsNullOrWhiteSpace(receipt.TransactionId))
        {
            throw Invalid("it has no transaction id.");
        }

        if (!content.Items.TryGetValue(receipt.ProductId, out var item) || !IsStoreProduct(item)
            || !item.VirtualCurrencyPrices.TryGetValue(PurchaseService.RealMoney, out var price))
        {
            throw Mismatch($"\"{receipt.ProductId}\" is not a store product.");
        }

        if (receipt.CurrencyCode != settings.Store.Currency || receipt.PriceInHundredths != price
            || request.CurrencyCode != receipt.CurrencyCode || request.PurchasePrice != receipt.PriceInHundredths)
        {
            throw Mismatch($"\"{item.ItemId}\" costs {price} hundredths of {settings.Store.Currency}; the receipt and the request must say so.");
        }

        if (receipt.PlayerId != playerId)
        {
            throw Mismatch("The purchase was made by another player.");
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            return await store.WriteAsync(playerId, s => IdempotencyKey.RunAsync(idempotencyKey, s, playerId, now, async () =>
            {
                if (await s.GetRefusedReceiptAsync(receipt.TransactionId) is { } refused)
                {
                    throw new PurchaseRefusal(refused.Reason);
                }

                if (!await s.TryAddReceiptAsync(receipt.TransactionId, playerId, item.ItemId, now))
                {
                    throw new ServiceException(409, "ReceiptAlreadyUsed", ErrorCodes.ReceiptAlreadyUsed, "This store transaction has already been granted.");
                }

                // The payment is real, so the transaction stays recorded; a second copy of a hero is simply not made.
                if (ItemGranter.IsUnique(item) && (await s.GetItemsByIdAsync(playerId, item.ItemId)).Count > 0)
                {
                    return new ReceiptValidationResponse([new ReceiptFulfillment([], item.ItemId, AlreadyOwned: true)]);
                }

                if (await PackRefusalAsync(s, playerId, item, now) is { } why)
                {
                    throw new PurchaseRefusal(why);
                }

                var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
                var granted = await granter.GrantAsync(s, wallet, playerId, item, now, "receipt:" + receipt.TransactionId);
                return new ReceiptValidationResponse([new ReceiptFulfillment(granted, item.ItemId)]);
            }), cancellationToken);
        }
        catch (PurchaseRefusal refusal)
        {
            // Nothing was granted; the purchase is kept as refused, so it is never granted later, and refunded.
            await store.WriteAsync(playerId, s => s.TryAddRefusedReceiptAsync(new RefusedReceiptRow(receipt.TransactionId, playerId, item.ItemId, refusal.Message, now, null)), CancellationToken.None);
            await RefundRefusedAsync(receipt.TransactionId, refusal.Message, CancellationToken.None);
            throw new ServiceException(409, "PurchaseRefused", ErrorCodes.PurchaseRefused, refusal.Message + " The store refunds the purchase.");
        }
    }

    /// <summary>
    /// Asks the store to refund a refused purchase and notes when it did; a store that cannot be reached is asked
    /// again by the refund round. Answers whether the store confirmed.
    /// </summary>
    public async Task<bool> RefundRefusedAsync(string transactionId, string reason, CancellationToken cancellationToken)
    {
        bool refunded;
        try
        {
            refunded = await platform.RefundAsync(transactionId, reason, cancellationToken);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            refunded = false;
        }

        if (!refunded)
        {
            logger.LogWarning("The store could not be asked to refund the refused purchase {TransactionId}; it is asked again later.", transactionId);
            return false;
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await store.WriteAsync(null, async s =>
        {
            await s.MarkRefusedReceiptRefundedAsync(transactionId, now);
            return true;
        }, cancellationToken);
        return true;
    }

    /// <summary>Why the server does not grant this pack now, or null: packs are bounded here, not by the client.</summary>
    private async Task<string?> PackRefusalAsync(IStoreSession s, string playerId, CatalogItem item, long now)
    {
        var context = new FunctionContext(s, playerId, now, new FunctionParameters(null), content, granter);
        var earlier = await s.GetReceiptsOfProductAsync(playerId, item.ItemId);
        if (DailyPackRules.IsDailyPack(item.Tags) && !DailyPackRules.IsAdPack(item.ItemId))
        {
            long dayStart = new DateTimeOffset(context.NowTime.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
            // This purchase's own transaction was just recorded: another one today not refunded means the pack is taken.
            bool boughtToday = earlier.Count(r => r.At >= dayStart && r.VoidedAt is null) > 1;
            if (boughtToday || (await DailyPackRecord.LoadAsync(context)).TakenNow(context).Contains(item.ItemId))
            {
                return $"The daily pack {item.ItemId} has been taken today already.";
            }
        }

        if (ChapterPackRules.TryChapterOf(item.ItemId, out int chapter) && item.Container is not null)
        {
            var progress = await ChapterProgress.LoadAsync(s, playerId);
            if (!progress.IsOpen(chapter, c => content.Chapter(c)?.TOTAL_FLOORS ?? 0))
            {
                return $"Chapter {chapter} is not open to this player, so its pack is not for sale.";
            }

            // This purchase's own transaction was just recorded; any other one not refunded means the pack is owned.
            if (earlier.Count(r => r.VoidedAt is null) > 1 || (await ChapterPackRecord.LoadAsync(context)).Packs.Contains(item.ItemId))
            {
                return $"The chapter pack {item.ItemId} is owned already.";
            }
        }

        return null;
    }

    public static bool IsStoreProduct(CatalogItem item) =>
        item.ItemClass == "iap" || item.Tags.Any(t => t.Contains("iap", StringComparison.Ordinal));

    private static ServiceException Invalid(string why) => new(400, "ReceiptInvalid", ErrorCodes.ReceiptInvalid, "The receipt is not valid: " + why);

    private static ServiceException Mismatch(string why) => new(409, "ReceiptMismatch", ErrorCodes.ReceiptMismatch, why);

    /// <summary>Rolls the grant's transaction back; turned into the refusal once the purchase is recorded as refused.</summary>
    private sealed class PurchaseRefusal(string reason) : Exception(reason);
}
