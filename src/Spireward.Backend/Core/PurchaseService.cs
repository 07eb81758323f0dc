/*
 * Sells a catalog item for virtual currency. PurchaseAsync checks the item, currency and stated
 * price against the catalog before it opens a write for the player. Inside that write,
 * IdempotencyKey.RunAsync wraps BuyAsync, which checks ownership, charges the wallet and grants
 * the item, in that order.
 */
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Buys one catalog item for its virtual-currency price, in one transaction with the spend.</summary>
public sealed class PurchaseService(IGameStore store, GameContent content, ItemGranter granter, TimeProvider clock)
{
    public const string RealMoney = "RM";

    public Task<PurchaseResponse> PurchaseAsync(string playerId, PurchaseRequest request, IdempotencyKey? idempotencyKey, CancellationToken cancellationToken)
    {
        if (!content.Items.TryGetValue(request.ItemId ?? "", out var item))
        {
            throw ServiceException.ItemNotFound(request.ItemId ?? "");
        }

        // An "RM" price is refused even when the item lists one, because ReceiptService grants
        // those against a store receipt.
        if (request.Currency == RealMoney || !item.VirtualCurrencyPrices.TryGetValue(request.Currency ?? "", out var price))
        {
            throw new ServiceException(409, "NotForSale", ErrorCodes.NotForSale, $"\"{item.ItemId}\" is not sold for {request.Currency}.");
        }

        // The stated price must equal the catalog's: a request saying 100 for an item priced 120
        // gets a 409 and spends nothing.
        if (request.Price != price)
        {
            throw new ServiceException(409, "WrongPrice", ErrorCodes.WrongPrice, $"\"{item.ItemId}\" costs {price} {request.Currency}, not {request.Price}.");
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(playerId, s =>
        {
            // The item's instances are read to check a hero or perk is not held yet, or to add to its stack.
            s.Prefetch(playerId, PrefetchRead.ItemsById, item.ItemId);
            return IdempotencyKey.RunAsync(idempotencyKey, s, playerId, now, () => BuyAsync(s, playerId, item, request, price, now));
        }, cancellationToken);
    }

    private async Task<PurchaseResponse> BuyAsync(IStoreSession s, string playerId, CatalogItem item, PurchaseRequest request, uint price, long now)
    {
        // Only unique items are refused when already held; others may be bought repeatedly. This
        // runs before the charge.
        if (ItemGranter.IsUnique(item) && (await s.GetItemsByIdAsync(playerId, item.ItemId)).Count > 0)
        {
            throw new ServiceException(409, "AlreadyOwned", ErrorCodes.NotForSale, $"\"{item.ItemId}\" is already owned.");
        }

        var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
        // The unsigned price is widened and negated, so 150 becomes a change of -150. The grant
        // below receives this same wallet and the same reason text.
        await wallet.ChangeAsync(request.Currency!, -(long)price, "purchase:" + item.ItemId);
        return new PurchaseResponse(await granter.GrantAsync(s, wallet, playerId, item, now, "purchase:" + item.ItemId));
    }
}
