using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Profile;

namespace Spireward.Game.Monetisation;

/// <summary>The menu's side of the store: whether it opened without one, and the shop's store offers drawn from it.</summary>
public sealed class StoreView(PlayerData menu)
{
    /// <summary>Set when the store failed to start or did not answer in time: the menu opens without store products.</summary>
    public bool storeUnavailable;

    /// <summary>The chapter pack buttons of the shop page, each named "chapter{N}pack".</summary>
    public SceneObject? packsParent;

    /// <summary>The store manager beside this controller, or null.</summary>
    public IAPManager? Store => menu.GetComponent<IAPManager>();

    /// <summary>
    /// The shop's store offers: the store's prices in the gem and pack buttons, and the packs of chapters that are not
    /// open yet taken off the page (chapter 1 is always open, as the server counts a new player's progress).
    /// </summary>
    internal void SetStoreOffers()
    {
        Store?.SetShopPrices(menu.chapterPackRecord);
        if (packsParent is not { } packs)
        {
            return;
        }

        foreach (var child in packs.Transform.Children)
        {
            var pack = child.SceneObject;
            if (!ChapterPackRules.TryChapterOf(pack.Name, out int chapter))
            {
                continue;
            }

            pack.SetActive(chapter == 1 || menu.IsChapterOpen(chapter));
            if (pack.ActiveSelf && pack.Find("Contents") is { } contents && contents.Transform.Children.Count == 0)
            {
                menu.DrawContentTiles(contents, menu.FindInCatalog(pack.Name)?.Container, faded: false);
            }
        }
    }

    /// <summary>A store product's button: the purchase starts at the store, or the player is told it cannot.</summary>
    public void BuyInStore(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        if (Store is { } store)
        {
            store.BuyProductID(productId);
        }
        else
        {
            menu.ShowMessage("The store is not available right now. Please try again later.");
        }
    }

    /// <summary>Writes the store's prices again and redraws what shows them, for a store that became ready after the menu was drawn.</summary>
    public void RedrawStoreOffers()
    {
        if (!menu.IsReady)
        {
            return;
        }

        Store?.SetShopPrices(menu.chapterPackRecord);
        menu.SetHeroMenu();
        menu.SetDailyPackPanel();
    }

    /// <summary>Starts the purchase feedback for what a store purchase brought.</summary>
    public void ShowPurchase(ContainerResultForJson? granteds, IReadOnlyDictionary<string, int>? bundleStaticItems, IReadOnlyDictionary<string, uint>? virtualCurrencies) =>
        menu.StartSequence(menu.OpenPurchaseFeedbackPanel(granteds, bundleStaticItems, virtualCurrencies));
}
