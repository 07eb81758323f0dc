namespace Spireward.Game.Platform;

/// <summary>
/// The store's purchasing client, as the game sees it on every platform: it lists the products it was asked
/// about with their localised prices, starts purchases, and hands every completed purchase to its listener until
/// the game reports it processed. Every callback runs on the main thread.
/// </summary>
public interface IStore
{
    /// <summary>Asks the store about <paramref name="products"/>; the listener hears <c>OnInitialized</c> or <c>OnInitializeFailed</c> later.</summary>
    void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener);

    /// <summary>The products the store listed at its last initialisation, each once.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts the purchase of a listed product; it ends in <c>ProcessPurchase</c> or <c>OnPurchaseFailed</c>.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Reports a purchase that the listener answered <see cref="PurchaseProcessingResult.Pending"/> as processed at last.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}
