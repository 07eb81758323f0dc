using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// Validates a store receipt: the store's signature over the purchase data, product and price against the
/// catalog, and a transaction id never granted before; then grants the product in the same transaction.
/// </summary>
public sealed class ReceiptService(IGameStore store, GameContent content, ItemGranter granter, BackendSettings settings, TimeProvider clock)
{
    private readonly RSA? storeKey = LoadKey(settings.Secrets.StorePublicKeyPem);

    public Task<ReceiptValidationResponse> ValidateAsync(string playerId, ReceiptValidationRequest request, IdempotencyKey? idempotencyKey, CancellationToken cancellationToken)
    {
        if (storeKey is null)
        {
            throw new ServiceException(503, "StoreNotConfigured", ErrorCodes.StoreNotConfigured, "This server has no store key configured, so it cannot validate receipts.");
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(request.Signature ?? "");
        }
        catch (FormatException)
        {
            throw Invalid("the signature is not base64.");
        }

        if (request.ReceiptJson is null || !storeKey.VerifyData(Encoding.UTF8.GetBytes(request.ReceiptJson), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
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

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(playerId, s => IdempotencyKey.RunAsync(idempotencyKey, s, playerId, now, async () =>
        {
            if (!await s.TryAddReceiptAsync(receipt.TransactionId, playerId, item.ItemId, now))
            {
                throw new ServiceException(409, "ReceiptAlreadyUsed", ErrorCodes.ReceiptAlreadyUsed, "This store transaction has already been granted.");
            }

            // The payment is real, so the transaction stays recorded; a second copy of a hero is simply not made.
            if (ItemGranter.IsUnique(item) && (await s.GetItemsByIdAsync(playerId, item.ItemId)).Count > 0)
            {
                return new ReceiptValidationResponse([new ReceiptFulfillment([], item.ItemId, AlreadyOwned: true)]);
            }

            var wallet = await PlayerWallet.LoadAsync(s, playerId, now);
            var granted = await granter.GrantAsync(s, wallet, playerId, item, now, "receipt:" + receipt.TransactionId);
            return new ReceiptValidationResponse([new ReceiptFulfillment(granted, item.ItemId)]);
        }), cancellationToken);
    }

    public static bool IsStoreProduct(CatalogItem item) =>
        item.ItemClass == "iap" || item.Tags.Any(t => t.Contains("iap", StringComparison.Ordinal));

    private static ServiceException Invalid(string why) => new(400, "ReceiptInvalid", ErrorCodes.ReceiptInvalid, "The receipt is not valid: " + why);

    private static ServiceException Mismatch(string why) => new(409, "ReceiptMismatch", ErrorCodes.ReceiptMismatch, why);

    private static RSA? LoadKey(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            return null;
        }

        var key = RSA.Create();
        key.ImportFromPem(pem);
        return key;
    }
}
