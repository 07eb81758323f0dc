namespace Spireward.Game.Platform;

/// <summary>What the store tells the game: that it is ready or why not, each completed purchase, each failed one.</summary>
public interface IStoreListener
{
    void OnInitialized(IStore controller);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A completed purchase, with its receipt and transaction id on <paramref name="purchase"/>. Answer
    /// <see cref="PurchaseProcessingResult.Complete"/> when it is dealt with, or
    /// <see cref="PurchaseProcessingResult.Pending"/> to keep it open: the store offers it again at every start until
    /// it is confirmed.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct purchase);

    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);
}
