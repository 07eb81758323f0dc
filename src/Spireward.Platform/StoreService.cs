using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spireward.Contracts;

namespace Spireward.Platform;

/// <summary>
/// The store's server. It sells the catalog's store products at their prices, charges a purchase the player
/// confirmed (or declines it), keeps every purchase in its purchases file, and hands out each receipt signed with
/// the active key: at the purchase, and again with every list of the player's purchases the game has not yet
/// consumed, so a purchase cut off on its way is delivered later. A refund voids a purchase; the back-end learns
/// of it from the signed list of voided purchases.
/// </summary>
public sealed class StoreService
{
    private readonly PlatformSettings settings;
    private readonly SigningKeys keys;
    private readonly TimeProvider clock;
    private readonly ILogger<StoreService> logger;
    private readonly IReadOnlyDictionary<string, StoreListingEntry> listing;
    private readonly Random payments;
    private readonly Lock gate = new();
    private readonly List<PurchaseRecord> purchases;

    public StoreService(PlatformSettings settings, SigningKeys keys, TimeProvider clock, ILogger<StoreService> logger)
    {
        this.settings = settings;
        this.keys = keys;
        this.clock = clock;
        this.logger = logger;
        listing = GameContentFiles.ReadCatalog()
            .Where(i => i.VirtualCurrencyPrices.ContainsKey("RM"))
            .ToDictionary(i => i.ItemId, i => new StoreListingEntry(i.ItemId, i.DisplayName, i.Description ?? "", i.VirtualCurrencyPrices["RM"]), StringComparer.Ordinal);
        payments = settings.Store.Seed is { } seed ? new Random(seed) : new Random();
        purchases = Read(settings.Store.PurchasesFile, logger);
    }

    public StoreProductsAnswer Products() => new(settings.Store.Currency, [.. listing.Values]);

    public SignedReceipt Purchase(StorePurchaseRequest request)
    {
        AdService.Require(request.PlayerId, "playerId");
        AdService.Require(request.ProductId, "productId");
        if (!listing.TryGetValue(request.ProductId, out var product))
        {
            throw new PlatformException(404, "ProductUnknown", ErrorCodes.ProductUnknown, $"The store does not sell \"{request.ProductId}\".");
        }

        lock (gate)
        {
            if (purchases.Any(p => p.PlayerId == request.PlayerId && p.ProductId == product.ProductId && p.IsWaiting))
            {
                throw new PlatformException(409, "PurchasePending", ErrorCodes.PurchasePending, "The last purchase of this product has not been delivered yet.");
            }

            if (settings.Store.DeclineRate > 0 && payments.NextDouble() < settings.Store.DeclineRate)
            {
                throw new PlatformException(402, "PaymentDeclined", ErrorCodes.PaymentDeclined, "The payment was declined.");
            }

            var record = new PurchaseRecord("DS-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), product.ProductId, settings.Store.Currency, product.PriceInHundredths, clock.GetUtcNow(), request.PlayerId);

            // Kept before anyone hears of it: a purchase that could not be kept is not charged.
            Save([.. purchases, record]);
            purchases.Add(record);
            return Signed(record);
        }
    }

    /// <summary>The player's purchases the game has not consumed and the store has not voided, oldest first.</summary>
    public StorePurchasesAnswer Unfinished(string? playerId)
    {
        AdService.Require(playerId, "playerId");
        lock (gate)
        {
            // A purchase kept by a game from before purchases named their player belongs to the one player of that folder.
            if (purchases.Any(p => p.PlayerId is null))
            {
                var adopted = purchases.Select(p => p.PlayerId is null ? p with { PlayerId = playerId } : p).ToList();
                Save(adopted);
                purchases.Clear();
                purchases.AddRange(adopted);
            }

            return new StorePurchasesAnswer([.. purchases.Where(p => p.PlayerId == playerId && p.IsWaiting).Select(Signed)]);
        }
    }

    public void Consume(string transactionId, StoreConsumeRequest request)
    {
        AdService.Require(request.PlayerId, "playerId");
        Update(transactionId, p => p.PlayerId == request.PlayerId, p => p.ConsumedAt is null ? p with { ConsumedAt = clock.GetUtcNow() } : p);
    }

    /// <summary>Voids a purchase (again is no change); the back-end takes back what it granted.</summary>
    public void Refund(string transactionId, StoreRefundRequest request)
    {
        string reason = string.IsNullOrWhiteSpace(request.Reason) ? "refund" : request.Reason.Trim();
        if (reason.Length > 200)
        {
            throw new PlatformException(400, "InvalidRequest", ErrorCodes.InvalidRequest, "A refund's reason is at most 200 characters.");
        }

        Update(transactionId, _ => true, p => p.VoidedAt is null ? p with { VoidedAt = clock.GetUtcNow(), VoidReason = reason } : p);
        logger.LogInformation("Purchase {TransactionId} refunded: {Reason}", transactionId, reason);
    }

    /// <summary>Every purchase voided at or after <paramref name="since"/> (Unix milliseconds), signed as one list.</summary>
    public SignedVoidedList Voided(long since)
    {
        List<VoidedPurchase> voided;
        lock (gate)
        {
            voided = [.. purchases.Where(p => p.VoidedAt is { } at && at.ToUnixTimeMilliseconds() >= since)
                .OrderBy(p => p.VoidedAt)
                .Select(p => new VoidedPurchase(p.TransactionId, p.ProductId, p.PlayerId ?? "", p.VoidedAt!.Value.ToUnixTimeMilliseconds(), p.VoidReason ?? "refund"))];
        }

        string body = JsonSerializer.Serialize(new VoidedPurchases(clock.GetUtcNow().ToUnixTimeMilliseconds(), since, voided), WireJson.Options);
        return new SignedVoidedList(body, keys.Sign(body));
    }

    private void Update(string transactionId, Func<PurchaseRecord, bool> mayChange, Func<PurchaseRecord, PurchaseRecord> change)
    {
        lock (gate)
        {
            int index = purchases.FindIndex(p => p.TransactionId == transactionId);
            if (index < 0 || !mayChange(purchases[index]))
            {
                throw new PlatformException(404, "PurchaseUnknown", ErrorCodes.PurchaseUnknown, "There is no such purchase.");
            }

            var changed = change(purchases[index]);
            if (changed == purchases[index])
            {
                return;
            }

            var next = new List<PurchaseRecord>(purchases) { [index] = changed };
            Save(next);
            purchases[index] = changed;
        }
    }

    private SignedReceipt Signed(PurchaseRecord p)
    {
        string json = JsonSerializer.Serialize(new StoreReceipt(p.TransactionId, p.ProductId, p.CurrencyCode, p.PriceInHundredths, p.PurchaseTime, p.PlayerId), WireJson.Options);
        return new SignedReceipt(json, keys.Sign(json));
    }

    private void Save(List<PurchaseRecord> next)
    {
        string path = Path.GetFullPath(settings.Store.PurchasesFile);
        string temporary = path + ".tmp";
        if (Path.GetDirectoryName(path) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(next, WireJson.Options)));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static List<PurchaseRecord> Read(string file, ILogger logger)
    {
        if (!File.Exists(file))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<PurchaseRecord>>(File.ReadAllText(file), WireJson.Options) ?? [];
        }
        catch (JsonException)
        {
            // Never silently drop purchases someone paid for: the file is kept aside for the operator.
            string aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(file, aside);
            logger.LogError("The purchases file could not be read; it is kept as {File}.", Path.GetFileName(aside));
            return [];
        }
    }
}

/// <summary>One purchase as the store keeps it.</summary>
internal sealed record PurchaseRecord(
    string TransactionId,
    string ProductId,
    string CurrencyCode,
    uint PriceInHundredths,
    DateTimeOffset PurchaseTime,
    string? PlayerId = null,
    DateTimeOffset? ConsumedAt = null,
    DateTimeOffset? VoidedAt = null,
    string? VoidReason = null)
{
    public bool IsWaiting => ConsumedAt is null && VoidedAt is null;
}
