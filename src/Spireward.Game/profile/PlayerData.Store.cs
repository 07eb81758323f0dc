using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Monetisation;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="StoreView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private StoreView? storeView;

    /// <summary>The menu's side of the store.</summary>
    public StoreView StoreView => storeView ??= new StoreView(this);

    public bool storeUnavailable { get => StoreView.storeUnavailable; set => StoreView.storeUnavailable = value; }

    public SceneObject? packsParent { get => StoreView.packsParent; set => StoreView.packsParent = value; }

    public IAPManager? Store => StoreView.Store;

    internal partial void SetStoreOffers() => StoreView.SetStoreOffers();

    public void BuyInStore(string productId) => StoreView.BuyInStore(productId);

    public void RedrawStoreOffers() => StoreView.RedrawStoreOffers();

    public void ShowPurchase(ContainerResultForJson? granteds, IReadOnlyDictionary<string, int>? bundleStaticItems, IReadOnlyDictionary<string, uint>? virtualCurrencies) => StoreView.ShowPurchase(granteds, bundleStaticItems, virtualCurrencies);
}
