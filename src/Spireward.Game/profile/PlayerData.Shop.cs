/*
 * Gives the main menu's shop operations a home on PlayerData while one ShopView does the work and
 * holds the state. The first use of an instance member creates that view through the ShopView
 * property, and later uses reach the same object, so a button or panel assigned here is what the
 * view itself sees. Start-up enters through SetShopMenu, and SetStoreOffers is the hook by which
 * StoreView adds its offers to the page.
 */
using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Shop;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="ShopView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Null until the ShopView property is first read, so go through the property and not this
    /// field.
    /// </summary>
    private ShopView? shopView;

    /// <summary>The shop page: the chests, the gold packs and the purchases for virtual currency.</summary>
    public ShopView ShopView => shopView ??= new ShopView(this);

    // The store's own offers on the page (daily and chapter packs, real-money products) hook in here.
    internal partial void SetStoreOffers();

    public const string GoldenChestBundle = ShopView.GoldenChestBundle;

    public const string DiamondChestBundle = ShopView.DiamondChestBundle;

    /// <summary>
    /// Assigning this creates the view if it does not exist yet, so the reference can be set before
    /// SetShopMenu runs.
    /// </summary>
    public Button? goldenChest { get => ShopView.goldenChest; set => ShopView.goldenChest = value; }

    public Button? diamondChest { get => ShopView.diamondChest; set => ShopView.diamondChest = value; }

    public Button? resourceChest { get => ShopView.resourceChest; set => ShopView.resourceChest = value; }

    public SceneObject? goldenChestIndicator { get => ShopView.goldenChestIndicator; set => ShopView.goldenChestIndicator = value; }

    public SceneObject? diamondChestIndicator { get => ShopView.diamondChestIndicator; set => ShopView.diamondChestIndicator = value; }

    public SceneObject? shopToggleIndicator { get => ShopView.shopToggleIndicator; set => ShopView.shopToggleIndicator = value; }

    public SceneObject? shopContent { get => ShopView.shopContent; set => ShopView.shopContent = value; }

    public SceneObject? goldPacks { get => ShopView.goldPacks; set => ShopView.goldPacks = value; }

    /// <summary>
    /// LoadMainMenu calls this after LocalFixes, when the catalog, the inventory and the
    /// upgrade-material entries in userCurrencies are filled in.
    /// </summary>
    public partial void SetShopMenu() => ShopView.SetShopMenu();

    public Dictionary<string, int> KeyMap() => ShopView.KeyMap();

    public bool IsChestReady(string chest) => ShopView.IsChestReady(chest);

    /// <summary>
    /// Hands back the view's enumerator without advancing it; the caller has to run it.
    /// </summary>
    public IEnumerator DiamondChestCountdown(Label label) => ShopView.DiamondChestCountdown(label);

    /// <summary>
    /// Being static, this resolves ShopView to the type and not the property, so no view is
    /// created.
    /// </summary>
    public static string DiamondCountdownText(TimeSpan remaining) => ShopView.DiamondCountdownText(remaining);

    public void BuyItemFromCatalog(CatalogItem item, string currencyCode) => ShopView.BuyItemFromCatalog(item, currencyCode);

    public void BuyGold(string goldId) => ShopView.BuyGold(goldId);

    public void BuyChest(CatalogItem item, string currencyCode, bool open) => ShopView.BuyChest(item, currencyCode, open);

    public void OpenChest(string chestId) => ShopView.OpenChest(chestId);

    public void OpenResourceChest() => ShopView.OpenResourceChest();

    internal void Rebind(Button? button, Action onClick) => ShopView.Rebind(button, onClick);
}
