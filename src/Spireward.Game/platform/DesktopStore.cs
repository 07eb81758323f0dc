using System.Globalization;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop's store client. It lists the products the store's server (the platform service) sells at their
/// prices, asks the player to confirm each purchase in a dialog drawn in the window (<see cref="StoreDialog"/>), and
/// has the server charge it; the server signs the receipt with its private key, whose public half the back-end
/// checks. Like a phone's store, the server keeps every purchase the game has not reported consumed and the client
/// offers it to the game again at every start, so a purchase interrupted before the game granted it is not lost.
/// The client holds no key. Every callback runs on the main thread.
/// </summary>
public sealed class DesktopStore : IStore
{
    public const string StoreName = "DesktopStore";

    private readonly World world;
    private readonly DesktopStoreSettings settings;
    private readonly PlatformClient platform;
    private readonly Func<string?> playerId;
    private readonly Dictionary<string, SignedReceipt> delivering = new(StringComparer.Ordinal);
    private List<StoreProduct> products = [];
    private IStoreListener? listener;
    private StoreDialog? dialog;
    private string currency = "";
    private Task<(StoreProductsAnswer? Value, BackendError? Error)>? productsAsked;

    /// <param name="platform">The store's server.</param>
    /// <param name="playerId">Answers the signed-in player, whose purchases these are.</param>
    public DesktopStore(World world, DesktopStoreSettings settings, PlatformClient platform, Func<string?> playerId)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = (settings ?? throw new ArgumentNullException(nameof(settings))).Validated();
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    }

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>The confirmation dialog on screen, or null.</summary>
    public StoreDialog? Dialog => dialog is { IsDestroyed: false } open ? open : null;

    /// <summary>
    /// Asks the store's server for its products now, once it listens, so the menu's first initialisation finds the
    /// list already here. Safe from any thread; a later call before that initialisation does nothing.
    /// </summary>
    public void AskForProducts() => Interlocked.CompareExchange(ref productsAsked, platform.ProductsAsync(), null);

    public void Initialize(IReadOnlyList<ProductDefinition> definitions, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        string? player = playerId();

        // A list asked for early serves once; one that failed is asked for again, as is every later initialisation's.
        var asked = Interlocked.Exchange(ref productsAsked, null);
        var answered = asked is null ? platform.ProductsAsync() : AgainIfFailed(asked);
        _ = OnMainThread(answered, (answer, error) =>
        {
            if (answer is null || player is null)
            {
                world.Log.Warning("The store cannot be reached, so it sells nothing: " + (error?.GenerateErrorReport() ?? "no player is signed in."));
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }

            currency = answer.Currency;
            var listing = answer.Products.ToDictionary(p => p.ProductId, StringComparer.Ordinal);
            products = [.. definitions.Select(d => d.Id).Distinct(StringComparer.Ordinal)
                .Where(listing.ContainsKey)
                .Select(id => new StoreProduct(id, "desktop." + id, Metadata(listing[id])))];
            if (products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            listener.OnInitialized(this);
            _ = OnMainThread(platform.UnfinishedAsync(player), (unfinished, failure) =>
            {
                if (unfinished is null)
                {
                    world.Log.Warning("The store's waiting purchases could not be read; they are offered at the next start: " + failure!.GenerateErrorReport());
                    return;
                }

                foreach (var receipt in unfinished.Purchases)
                {
                    if (Read(receipt) is { } purchase && Find(purchase.ProductId) is { } product)
                    {
                        Deliver(product, purchase.TransactionId, receipt);
                    }
                }
            });
        });
    }

    // An early answer that turns out to be an error is not the store's last word: the list is asked for once more.
    private async Task<(StoreProductsAnswer? Value, BackendError? Error)> AgainIfFailed(Task<(StoreProductsAnswer? Value, BackendError? Error)> asked)
    {
        var answer = await asked.ConfigureAwait(false);
        return answer.Error is null ? answer : await platform.ProductsAsync().ConfigureAwait(false);
    }

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if (listener is not { } l || products.Count == 0 || playerId() is not { } player)
        {
            listener?.OnPurchaseFailed(null, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }

        if (Find(productId) is not { } product)
        {
            l.OnPurchaseFailed(null, PurchaseFailureReason.ProductUnavailable);
            return;
        }

        // One purchase at a time, and none of a product whose last purchase the game has not yet taken.
        if (Dialog is not null || delivering.Values.Any(r => Read(r)?.ProductId == productId))
        {
            l.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }

        SignedReceipt? bought = null;
        BackendError? refusal = null;
        dialog = StoreDialog.Open(
            world,
            product,
            settings.ProcessingSeconds,
            charge: done => _ = OnMainThread(platform.PurchaseAsync(new StorePurchaseRequest(player, productId)), (receipt, error) =>
            {
                (bought, refusal) = (receipt, error);
                done(receipt is not null || error?.ErrorCode != ErrorCodes.PaymentDeclined);
            }),
            onBought: () =>
            {
                if (bought is not null && Read(bought) is { } purchase)
                {
                    Deliver(product, purchase.TransactionId, bought);
                    return;
                }

                world.Log.Warning("The store could not make the purchase: " + refusal?.GenerateErrorReport());
                l.OnPurchaseFailed(product, refusal?.ErrorCode == ErrorCodes.PurchasePending ? PurchaseFailureReason.ExistingPurchasePending : PurchaseFailureReason.Unknown);
            },
            onCancel: () => l.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled),
            onDeclined: () => l.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.TransactionId is not { } transaction)
        {
            return;
        }

        delivering.Remove(transaction);
        product.Receipt = null;
        product.TransactionId = null;
        if (playerId() is { } player)
        {
            // Not consumed means offered again at the next start, where the back-end answers that it was granted.
            _ = OnMainThread(platform.ConsumeAsync(transaction, new StoreConsumeRequest(player)), (_, error) =>
            {
                if (error is not null)
                {
                    world.Log.Warning("The store was not told the purchase is delivered: " + error.GenerateErrorReport());
                }
            });
        }
    }

    private void Deliver(StoreProduct product, string transactionId, SignedReceipt receipt)
    {
        if (listener is not { } l)
        {
            return;
        }

        delivering[transactionId] = receipt;
        string payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = receipt.ReceiptJson, ["signature"] = receipt.Signature });
        product.Receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = payload });
        product.TransactionId = transactionId;
        if (l.ProcessPurchase(product) == PurchaseProcessingResult.Complete)
        {
            ConfirmPendingPurchase(product);
        }
    }

    private static StoreReceipt? Read(SignedReceipt receipt)
    {
        try
        {
            return JsonSerializer.Deserialize<StoreReceipt>(receipt.ReceiptJson, WireJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private StoreProduct? Find(string productId) => products.FirstOrDefault(p => p.DefinitionId == productId);

    private ProductMetadata Metadata(StoreListingEntry listing)
    {
        decimal price = listing.PriceInHundredths / 100m;
        return new ProductMetadata(price, PriceText(price, currency), currency, listing.Title, listing.Description);
    }

    private async Task OnMainThread<T>(Task<(T Value, BackendError? Error)> call, Action<T, BackendError?> then)
    {
        var (value, error) = await call.ConfigureAwait(false);
        world.MainThread.Post(() => then(value, error));
    }

    /// <summary>A price as a player of that currency reads it: "$4.99", "€4.99", "£4.99", else "4.99 CHF".</summary>
    public static string PriceText(decimal price, string currency)
    {
        string amount = price.ToString("0.00", CultureInfo.InvariantCulture);
        return currency switch
        {
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            _ => amount + " " + currency,
        };
    }
}
