using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop's store, ours. It sells the products of its listing at their prices, asks the player to confirm
/// each purchase in a dialog drawn in the window (<see cref="StoreDialog"/>), and signs each completed purchase's
/// receipt with the store's private key, whose public half the back-end checks. Like a phone's store it keeps
/// every purchase it has not been told is processed (in "store-purchases.json" in the data folder) and offers it
/// to the game again at every start, so a purchase interrupted before the game granted it is not lost.
/// </summary>
public sealed class DesktopStore : IStore
{
    public const string StoreName = "DesktopStore";
    public const string PurchasesFileName = "store-purchases.json";

    private readonly World world;
    private readonly DesktopStoreSettings settings;
    private readonly Lazy<RSA?> signingKey;
    private readonly Dictionary<string, StoreListing> listings;
    private readonly string purchasesPath;
    private readonly TimeProvider clock;
    private readonly Rng payments;
    private readonly object fileGate = new();
    private List<StoreProduct> products = [];
    private IStoreListener? listener;
    private StoreDialog? dialog;
    private bool keyMissingLogged;

    /// <param name="signingKey">
    /// Gives the store's private key when the store first needs it (so it may still be in the making when the store is
    /// built); without one the store cannot sign and stays unavailable.
    /// </param>
    /// <param name="listing">What the store sells: its console's products with their prices.</param>
    /// <param name="dataFolder">Where the store keeps the purchases it has not been told are processed.</param>
    public DesktopStore(World world, DesktopStoreSettings settings, Func<RSA?> signingKey, IEnumerable<StoreListing> listing, string dataFolder, TimeProvider? clock = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = (settings ?? throw new ArgumentNullException(nameof(settings))).Validated();
        ArgumentNullException.ThrowIfNull(signingKey);
        this.signingKey = new Lazy<RSA?>(signingKey);
        ArgumentNullException.ThrowIfNull(listing);
        listings = listing.ToDictionary(l => l.ProductId, StringComparer.Ordinal);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        purchasesPath = Path.Combine(dataFolder, PurchasesFileName);
        this.clock = clock ?? TimeProvider.System;
        payments = new Rng(settings.Seed ?? Environment.TickCount);
    }

    /// <summary>The store's listing made from a catalog: every item with a store price ("RM", in hundredths).</summary>
    public static IReadOnlyList<StoreListing> ListingFrom(IEnumerable<CatalogItem> catalog) =>
        [.. catalog.Where(i => i.VirtualCurrencyPrices.ContainsKey("RM")).Select(i => new StoreListing(i.ItemId, i.DisplayName, i.Description ?? "", i.VirtualCurrencyPrices["RM"]))];

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>The confirmation dialog on screen, or null.</summary>
    public StoreDialog? Dialog => dialog is { IsDestroyed: false } open ? open : null;

    public void Initialize(IReadOnlyList<ProductDefinition> definitions, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));

        // A store answers later, never inside the call.
        world.MainThread.Post(() =>
        {
            if (signingKey.Value is null)
            {
                if (!keyMissingLogged)
                {
                    keyMissingLogged = true;
                    world.Log.Warning("The desktop store has no signing key, so it sells nothing.");
                }

                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }

            products = [.. definitions.Select(d => d.Id).Distinct(StringComparer.Ordinal)
                .Where(listings.ContainsKey)
                .Select(id => new StoreProduct(id, "desktop." + id, Metadata(listings[id])))];
            if (products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            listener.OnInitialized(this);
            foreach (var purchase in ReadPurchases())
            {
                if (Find(purchase.ProductId) is { } product)
                {
                    Deliver(product, purchase);
                }
            }
        });
    }

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if (listener is not { } l || signingKey.Value is null || products.Count == 0)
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
        if (Dialog is not null || ReadPurchases().Any(p => p.ProductId == productId))
        {
            l.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }

        dialog = StoreDialog.Open(
            world,
            product,
            settings.ProcessingSeconds,
            approve: () => settings.DeclineRate <= 0 || payments.Value >= settings.DeclineRate,
            onBought: () => Charge(product),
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

        lock (fileGate)
        {
            var kept = ReadPurchases().Where(p => p.TransactionId != transaction).ToList();
            WritePurchases(kept);
        }

        product.Receipt = null;
        product.TransactionId = null;
    }

    /// <summary>The purchases this store has made and not yet been told are processed, oldest first.</summary>
    public IReadOnlyList<StoreReceipt> Unfinished() => ReadPurchases();

    // The player confirmed and the payment went through: the purchase is kept before the game hears of it.
    private void Charge(StoreProduct product)
    {
        if (listener is not { } l)
        {
            return;
        }

        var listing = listings[product.DefinitionId];
        var purchase = new StoreReceipt("DS-" + Guid.NewGuid().ToString("N"), product.DefinitionId, settings.Currency, listing.PriceInHundredths, clock.GetUtcNow());
        try
        {
            lock (fileGate)
            {
                WritePurchases([.. ReadPurchases(), purchase]);
            }
        }
        catch (IOException ex)
        {
            // Not kept means not charged: the store tells the game the purchase failed.
            world.Log.Error("The desktop store could not keep the purchase: " + ex.Message);
            l.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }

        Deliver(product, purchase);
    }

    private void Deliver(StoreProduct product, StoreReceipt purchase)
    {
        if (listener is not { } l || signingKey.Value is not { } key)
        {
            return;
        }

        string json = JsonSerializer.Serialize(purchase, WireJson.Options);
        string signature = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        string payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = signature });
        product.Receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreName, ["TransactionID"] = purchase.TransactionId, ["Payload"] = payload });
        product.TransactionId = purchase.TransactionId;
        if (l.ProcessPurchase(product) == PurchaseProcessingResult.Complete)
        {
            ConfirmPendingPurchase(product);
        }
    }

    private StoreProduct? Find(string productId) => products.FirstOrDefault(p => p.DefinitionId == productId);

    private ProductMetadata Metadata(StoreListing listing)
    {
        decimal price = listing.PriceInHundredths / 100m;
        return new ProductMetadata(price, PriceText(price, settings.Currency), settings.Currency, listing.Title, listing.Description);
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

    private List<StoreReceipt> ReadPurchases()
    {
        lock (fileGate)
        {
            if (!File.Exists(purchasesPath))
            {
                return [];
            }

            try
            {
                return JsonSerializer.Deserialize<List<StoreReceipt>>(File.ReadAllText(purchasesPath), WireJson.Options) ?? [];
            }
            catch (JsonException)
            {
                string aside = SafeFile.KeepAside(purchasesPath);
                world.Log.Error($"The store's purchases file could not be read; it is kept as {Path.GetFileName(aside)}.");
                return [];
            }
        }
    }

    private void WritePurchases(List<StoreReceipt> purchases) =>
        SafeFile.WriteAllText(purchasesPath, JsonSerializer.Serialize(purchases, WireJson.Options));
}

/// <summary>One product the desktop store sells: its id, title, description and price in hundredths of the store currency.</summary>
public sealed record StoreListing(string ProductId, string Title, string Description, uint PriceInHundredths);
