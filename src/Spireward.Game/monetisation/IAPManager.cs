using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Monetisation;

/// <summary>
/// Sells real-money products through the store, beside the menu's <see cref="PlayerData"/> on its object "Script":
/// it turns the catalog into the store's product list, writes the store's prices into the shop, starts purchases,
/// and processes each completed one: the back-end validates the receipt and grants the product, then the server
/// functions are told what was bought and the player is shown what arrived. A purchase stays open at the store
/// until the back-end has answered for it, so one cut off by a closed game is offered again and granted once.
/// </summary>
public sealed class IAPManager : Component, IStoreController, IStoreListener
{
    public const string ReceiptEvent = "player_purchase_receipt_iap";

    /// <summary>How long the menu waits for the store before it opens without store products.</summary>
    public static readonly TimeSpan InitializeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The back-end catalog, handed over when the catalog loads.</summary>
    public List<CatalogItem>? Catalog;

    /// <summary>The store's products, kept when prices are written.</summary>
    public StoreProduct[] allProducts = [];

    /// <summary>The store, once it has reported ready; null before.</summary>
    public IStore? m_StoreController;

    /// <summary>The pack buttons: each child is named after its product id and holds a text "PriceText".</summary>
    public SceneObject? packsContainer;

    /// <summary>The gem buttons, named and built the same way.</summary>
    public SceneObject? gemsContainer;

    // Transactions whose processing is under way in this menu, so a second offer of one is not processed twice.
    private readonly HashSet<string> processing = [];
    private Sequence? initializeTimer;
    private bool initializing;

    /// <summary>True once the store has reported ready and the catalog is kept.</summary>
    public bool IsInitialized => m_StoreController is not null && Catalog is not null;

    private PlayerData? Data => GetComponent<PlayerData>();

    /// <summary>Keeps the catalog and (re)initialises the store with its products; called every time the catalog has loaded.</summary>
    public void RefreshIAPItems(List<CatalogItem> catalog)
    {
        Catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        if (GameServices.Of(World).Store is not { } store)
        {
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }

        initializing = true;
        StopSequence(initializeTimer);
        initializeTimer = StartSequence(GiveUpWaiting());
        store.Initialize(ProductsOf(catalog), this);
    }

    /// <summary>
    /// The store's product list: every catalog item of class "iap" once, and an item of another class once for each
    /// of its tags that contains "iap"; the product id is the catalog item id.
    /// </summary>
    public static IReadOnlyList<ProductDefinition> ProductsOf(IEnumerable<CatalogItem> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var products = new List<ProductDefinition>();
        foreach (var item in catalog)
        {
            if (item.ItemClass == ItemClasses.Iap)
            {
                products.Add(new ProductDefinition(item.ItemId, ProductType.Consumable));
                continue;
            }

            products.AddRange(item.Tags.Where(t => t.Contains("iap", StringComparison.Ordinal)).Select(_ => new ProductDefinition(item.ItemId, ProductType.Consumable)));
        }

        return products;
    }

    /// <summary>Starts a store purchase; without a ready store nothing starts and the player is told.</summary>
    public void BuyProductID(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if (IsInitialized)
        {
            m_StoreController!.InitiatePurchase(productId);
            return;
        }

        World.Log.Error("IAP Service is not initialized!");
        Data?.ShowMessage("The store is not available right now. Please try again later.");
    }

    /// <summary>The localised price text of the product with that id (the last one listed wins), or "none".</summary>
    public string RequestPriceString(string id)
    {
        var product = allProducts.LastOrDefault(p => p.DefinitionId == id);
        return product?.Metadata.LocalizedPriceString ?? "none";
    }

    /// <summary>
    /// Writes the store's prices into the pack and gem buttons: a chapter pack shows its price under a struck-through
    /// "before" price, or "Owned" and no press once bought; a gem pack shows the currency code and the price; a
    /// button whose product the store does not list shows "none".
    /// </summary>
    public void SetShopPrices(ChapterPackForJSON record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (m_StoreController is { } store)
        {
            allProducts = [.. store.Products];
        }

        // A button whose product the store does not list (or a store that is not ready) says so, as a daily pack does.
        foreach (var container in new[] { packsContainer, gemsContainer })
        {
            foreach (var child in container?.Transform.Children ?? [])
            {
                if (allProducts.All(p => p.DefinitionId != child.SceneObject.Name))
                {
                    SetText(child.SceneObject.Find("PriceText")?.GetComponent<Label>(), "none");
                }
            }
        }

        var c = CultureInfo.InvariantCulture;
        foreach (var product in allProducts)
        {
            string id = product.DefinitionId;
            var meta = product.Metadata;
            if (id.Contains("pack", StringComparison.Ordinal) && !id.Contains("daily", StringComparison.Ordinal))
            {
                if (packsContainer?.Find(id) is not { } button)
                {
                    continue;
                }

                var priceText = button.Find("PriceText")?.GetComponent<Label>();
                if (record.packList.Contains(id))
                {
                    if (button.GetComponent<Button>() is { } press)
                    {
                        press.Interactable = false;
                    }

                    SetText(priceText, "Owned");
                }
                else
                {
                    SetText(priceText, string.Format(c, "<size=40><s>{0} {1}</s></size>\n{2}", meta.IsoCurrencyCode, BeforePrice(meta.LocalizedPrice), meta.LocalizedPriceString));
                }
            }
            else if (id.Contains("gem", StringComparison.Ordinal))
            {
                SetText(gemsContainer?.Find(id + "/PriceText")?.GetComponent<Label>(), string.Format(c, "{0} {1}", meta.IsoCurrencyCode, meta.LocalizedPrice));
            }
        }
    }

    /// <summary>The struck-through price of a pack: its price rounded to a whole number (halves to even), times 4, less 0.01.</summary>
    public static decimal BeforePrice(decimal price) => (Math.Round(price, MidpointRounding.ToEven) * 4m) - 0.01m;

    public void OnInitialized(IStore controller)
    {
        m_StoreController = controller ?? throw new ArgumentNullException(nameof(controller));
        allProducts = [.. controller.Products];
        initializing = false;
        StopSequence(initializeTimer);
        if (Data is not { } data)
        {
            return;
        }

        data.flag_iap = true;
        if (data.storeUnavailable)
        {
            // The menu gave up waiting and opened without the store: its prices are written now.
            data.storeUnavailable = false;
            data.RedrawStoreOffers();
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        World.Log.Warning("OnInitializeFailed InitializationFailureReason:" + reason);
        initializing = false;
        StopSequence(initializeTimer);
        if (Data is { } data)
        {
            data.storeUnavailable = true;
        }
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) =>
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product?.StoreSpecificId, reason));

    /// <summary>
    /// A completed store purchase: its receipt goes to the back-end for validation, which grants the product. The
    /// purchase is answered <see cref="PurchaseProcessingResult.Pending"/> and confirmed once the back-end has
    /// answered for it, so a purchase cut off on the way is offered again at the next start.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(StoreProduct purchase)
    {
        if (!IsInitialized || Data is not { } data || GameServices.Of(World).Backend is not { } backend)
        {
            // Offered again once the store is ready in a menu that can take it.
            return PurchaseProcessingResult.Pending;
        }

        if (purchase is null)
        {
            World.Log.Warning("Attempted to process purchase with unknown product. Ignoring");
            return PurchaseProcessingResult.Complete;
        }

        if (string.IsNullOrEmpty(purchase.Receipt) || purchase.TransactionId is not { } transaction)
        {
            World.Log.Warning("Attempted to process purchase with no receipt: ignoring");
            return PurchaseProcessingResult.Complete;
        }

        World.Log.Info("Processing transaction: " + transaction);
        if (!processing.Add(transaction))
        {
            return PurchaseProcessingResult.Pending;
        }

        if (GooglePurchase.Read(purchase.Receipt) is not { PayloadData: { } payload } receipt)
        {
            World.Log.Error("The store's receipt of transaction " + transaction + " could not be read; it cannot be granted.");
            processing.Remove(transaction);
            return PurchaseProcessingResult.Complete;
        }

        var pending = new Purchase(purchase, transaction);
        data.ShowLock();
        var request = new ReceiptValidationRequest(payload.json, payload.signature, purchase.Metadata.IsoCurrencyCode, (uint)(purchase.Metadata.LocalizedPrice * 100m));
        backend.ValidateReceipt(request, result => OnValidated(pending, result), error => OnValidationFailed(pending, error));

        var body = new JsonObject
        {
            ["Receipt"] = new JsonObject { ["transactionId"] = receipt.TransactionID, ["payload"] = receipt.Payload },
            ["ProductId"] = new JsonObject { ["productId"] = purchase.DefinitionId },
        };
        backend.WritePlayerEvent(new PlayerEventRequest(ReceiptEvent, data.utcClock.GetUtcNow(), JsonSerializer.SerializeToElement(body)), () => { }, _ => { });
        return PurchaseProcessingResult.Pending;
    }

    protected override void OnDestroy() => StopSequence(initializeTimer);

    private IEnumerator GiveUpWaiting()
    {
        yield return Wait.RealSeconds((float)InitializeTimeout.TotalSeconds);
        if (initializing)
        {
            World.Log.Warning($"The store did not answer within {InitializeTimeout.TotalSeconds:0} s; the menu opens without store products.");
            initializing = false;
            if (Data is { } data)
            {
                data.storeUnavailable = true;
            }
        }
    }

    private void OnValidated(Purchase purchase, ReceiptValidationResponse response)
    {
        if (IsDestroyed || Data is not { } data || GameServices.Of(World).Backend is not { } backend)
        {
            return;
        }

        var fulfilment = response.Fulfillments.FirstOrDefault();
        var granted = fulfilment?.GrantedItems.FirstOrDefault();
        string productId = fulfilment?.ProductId ?? granted?.ItemId ?? purchase.Product.DefinitionId;
        var item = Catalog?.FirstOrDefault(c => c.ItemId == productId);
        if (fulfilment is { AlreadyOwned: true })
        {
            // Paid for and recorded, but a hero is held once: nothing more arrives, and the player is told so.
            Confirm(purchase);
            data.HideLock();
            data.ShowMessage($"You already own {item?.DisplayName ?? productId}. The purchase is recorded, and nothing more was added.");
            data.RefreshAfterPurchase();
            return;
        }

        if (item is null)
        {
            World.Log.Error($"The store product {productId} is not in the catalog; the menu is drawn again from the server.");
            Confirm(purchase);
            data.HideLock();
            data.RefreshAfterPurchase();
            return;
        }

        Deliver(purchase, item, granted?.ItemInstanceId, data, backend);
    }

    // What a validated product means to the menu: a daily pack is recorded, a hero or a bundle is shown, a chapter
    // pack is recorded, owned and opened. Each step that talks to the server confirms the purchase when it has an answer.
    private void Deliver(Purchase purchase, CatalogItem item, string? containerInstanceId, PlayerData data, BackendClient backend)
    {
        if (DailyPackRules.IsDailyPack(item.Tags))
        {
            backend.ExecuteFunction("IBoughtDailyPack", new Dictionary<string, string> { ["packId"] = item.ItemId }, recordEvent: true, _ =>
            {
                Confirm(purchase);
                data.HideLock();
            }, error =>
            {
                World.Log.Error(error.GenerateErrorReport());
                ConfirmUnlessTransient(purchase, error);
                data.HideLock();
            });
            data.DailyPackFeedback(item.ItemId);
            return;
        }

        bool shown = false;
        if (item.ItemClass == ItemClasses.Hero)
        {
            data.ShowPurchase(null, new Dictionary<string, int>(StringComparer.Ordinal) { [item.ItemId] = 1 }, null);
            shown = true;
        }

        if (item.Bundle is { } bundle)
        {
            data.ShowPurchase(null, null, Currencies(bundle));
            shown = true;
        }

        if (item.Container is { } container)
        {
            OpenChapterPack(purchase, item, container, containerInstanceId, data, backend);
            return;
        }

        Confirm(purchase);
        if (!shown)
        {
            data.HideLock();
            data.RefreshAfterPurchase();
        }
    }

    private void OpenChapterPack(Purchase purchase, CatalogItem item, CatalogContents container, string? instanceId, PlayerData data, BackendClient backend)
    {
        backend.ExecuteFunction("IBoughtChapterPack", new Dictionary<string, string> { ["packId"] = item.ItemId }, recordEvent: false, _ => { }, _ => { });
        if (!data.chapterPackRecord.packList.Contains(item.ItemId))
        {
            data.chapterPackRecord.packList.Add(item.ItemId);
        }

        SetShopPrices(data.chapterPackRecord);
        var guaranteed = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string id in container.ItemIds)
        {
            guaranteed[id] = guaranteed.GetValueOrDefault(id) + 1;
        }

        if (instanceId is null)
        {
            World.Log.Error($"The validation of {item.ItemId} granted no container to open.");
            Confirm(purchase);
            data.HideLock();
            data.RefreshAfterPurchase();
            return;
        }

        var parameters = new Dictionary<string, string>
        {
            ["containerId"] = instanceId,
            ["containerCustomData"] = string.IsNullOrEmpty(item.CustomData) ? "empty" : item.CustomData,
        };
        backend.ExecuteFunction("OpenContainer", parameters, recordEvent: true, result =>
        {
            Confirm(purchase);
            if (IsDestroyed)
            {
                return;
            }

            var opened = ServerResult.ReadAs<ContainerResultForJson>(result) ?? new ContainerResultForJson();
            data.ShowPurchase(opened, guaranteed, Currencies(container));
        }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            ConfirmUnlessTransient(purchase, error);
            if (!IsDestroyed)
            {
                data.HideLock();
                data.ShowMessage("The pack could not be opened yet. It is kept and opens the next time the game starts.");
            }
        });
    }

    private void OnValidationFailed(Purchase purchase, BackendError error)
    {
        World.Log.Error("Validation failed: " + error.GenerateErrorReport());
        if (IsDestroyed || Data is not { } data)
        {
            return;
        }

        data.HideLock();
        if (error.ErrorCode == ErrorCodes.ReceiptAlreadyUsed)
        {
            // The back-end granted this transaction before its answer could arrive: the menu finishes what followed.
            RecoverGranted(purchase, data);
            return;
        }

        if (IsTransient(error))
        {
            processing.Remove(purchase.Transaction);
            data.ShowMessage("The game server could not be reached. Your purchase is kept and will be delivered the next time the game starts.");
            return;
        }

        Confirm(purchase);
        data.ShowMessage(error.ErrorCode == ErrorCodes.PurchaseRefused
            ? "This pack cannot be delivered now, so nothing was added and the store refunds your payment."
            : "The game server could not verify this purchase, so nothing was added.");
    }

    // A transaction the back-end has already granted: what it granted is in the inventory, so the follow-up steps
    // (recording a daily pack, opening a chapter pack) are taken from there.
    private void RecoverGranted(Purchase purchase, PlayerData data)
    {
        if (GameServices.Of(World).Backend is not { } backend || Catalog?.FirstOrDefault(c => c.ItemId == purchase.Product.DefinitionId) is not { } item)
        {
            Confirm(purchase);
            return;
        }

        if (DailyPackRules.IsDailyPack(item.Tags))
        {
            Deliver(purchase, item, null, data, backend);
            return;
        }

        backend.GetInventory(inventory =>
        {
            if (IsDestroyed)
            {
                return;
            }

            var held = inventory.Inventory.FirstOrDefault(i => i.ItemId == item.ItemId && item.Container is not null);
            if (held is not null)
            {
                data.ShowLock();
                Deliver(purchase, item, held.ItemInstanceId, data, backend);
                return;
            }

            Confirm(purchase);
            data.ShowMessage($"Your purchase of {item.DisplayName} has already been delivered.");
            data.RefreshAfterPurchase();
        }, error => World.Log.Error(error.GenerateErrorReport()));
    }

    private void Confirm(Purchase purchase)
    {
        processing.Remove(purchase.Transaction);
        if (m_StoreController is { } store && purchase.Product.TransactionId == purchase.Transaction)
        {
            store.ConfirmPendingPurchase(purchase.Product);
        }
    }

    // A call that got no answer (or the server's own stand-in for one) may still be finished next time; any other refusal is final.
    private void ConfirmUnlessTransient(Purchase purchase, BackendError error)
    {
        if (IsTransient(error))
        {
            processing.Remove(purchase.Transaction);
            return;
        }

        Confirm(purchase);
    }

    private static bool IsTransient(BackendError error) =>
        error.ErrorCode is ErrorCodes.ConnectionFailed or ErrorCodes.Timeout or ErrorCodes.StoreNotConfigured || error.HttpStatus >= 500;

    private static Dictionary<string, uint> Currencies(CatalogContents contents) =>
        contents.VirtualCurrencies.Where(c => c.Value > 0).ToDictionary(c => c.Key, c => (uint)c.Value, StringComparer.Ordinal);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A purchase being processed: the store's product and the transaction it carried when it arrived.</summary>
    private sealed record Purchase(StoreProduct Product, string Transaction);
}
