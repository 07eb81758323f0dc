/*
 * Puts the inventory page, the item information panel and the item rules behind the menu object's
 * own names. Instance members share one InventoryView, built on first use with this PlayerData, so
 * the tiles, panel and buttons set here are those its methods work with. Sorting a given list,
 * pricing an upgrade by level and switching a button are static: they depend on no menu object and
 * build no view. Equipping, unequipping and upgrading take both the item and the tile that shows
 * it, so the caller must pass a matching pair.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="InventoryView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Created by the property below and then reused, so page state outlasts a single call.
    /// </summary>
    private InventoryView? inventoryView;

    /// <summary>The inventory page and its item information panel.</summary>
    public InventoryView InventoryView => inventoryView ??= new InventoryView(this);

    /// <summary>
    /// VerifyLocalSaveData tests the saved sortBy against the literals "Rarity" and "Class" and
    /// resets anything else to "Rarity". A new sort name has to be added there too, or it is lost
    /// at the next load.
    /// </summary>
    public const string SortByRarity = InventoryView.SortByRarity;

    public const string SortByClass = InventoryView.SortByClass;

    public SceneObject? parent_Inventory_Items { get => InventoryView.parent_Inventory_Items; set => InventoryView.parent_Inventory_Items = value; }

    public SceneObject? itemSmallTemplate { get => InventoryView.itemSmallTemplate; set => InventoryView.itemSmallTemplate = value; }

    public SceneObject? itemBigTemplate { get => InventoryView.itemBigTemplate; set => InventoryView.itemBigTemplate = value; }

    /// <summary>
    /// The button widget; InventorySortButton, which differs only in its first letter, is the click
    /// action.
    /// </summary>
    public Button? inventorySortButton { get => InventoryView.inventorySortButton; set => InventoryView.inventorySortButton = value; }

    public SceneObject? itemInfoPanel { get => InventoryView.itemInfoPanel; set => InventoryView.itemInfoPanel = value; }

    public Button? EquipButton { get => InventoryView.EquipButton; set => InventoryView.EquipButton = value; }

    public Button? UpgradeButton { get => InventoryView.UpgradeButton; set => InventoryView.UpgradeButton = value; }

    public Button? FuseButton { get => InventoryView.FuseButton; set => InventoryView.FuseButton = value; }

    public Button? RecyleButton { get => InventoryView.RecyleButton; set => InventoryView.RecyleButton = value; }

    public SceneObject? inventoryEmptyHint { get => InventoryView.inventoryEmptyHint; set => InventoryView.inventoryEmptyHint = value; }

    public partial void SetInventoryMenu() => InventoryView.SetInventoryMenu();

    public List<InventoryItem> SortedInventoryList() => InventoryView.SortedInventoryList();

    /// <summary>
    /// Works on the list it is given, whereas SortedInventoryList takes no list and goes through
    /// the view. Use the returned list rather than relying on the argument being reordered.
    /// </summary>
    public static List<InventoryItem> SortByRarityOrder(List<InventoryItem> list) => InventoryView.SortByRarityOrder(list);

    public static List<InventoryItem> SortByClassOrder(List<InventoryItem> list) => InventoryView.SortByClassOrder(list);

    public void InventorySortButton() => InventoryView.InventorySortButton();

    public void CreateItemFromInstance(InventoryItem item, SceneObject tile, bool withType) => InventoryView.CreateItemFromInstance(item, tile, withType);

    /// <summary>
    /// The default here decides for callers that omit isFusable: they send false explicitly,
    /// whatever default the view's method may have.
    /// </summary>
    public void OnItemClick(SceneObject tile, bool isFusable = false) => InventoryView.OnItemClick(tile, isFusable);

    public void CloseItemInfoPanel() => InventoryView.CloseItemInfoPanel();

    /// <summary>
    /// Expects an instance id, which names one owned copy, such as the id an item slot stores. The
    /// result can be null, for example for an item that has since been fused away.
    /// </summary>
    public InventoryItem? GetItemInstanceFromId(string instanceId) => InventoryView.GetItemInstanceFromId(instanceId);

    /// <summary>
    /// Expects the catalog's item id, not an instance id. Both are strings, so the compiler does
    /// not catch a mix-up; the result can be null.
    /// </summary>
    public CatalogItem? GetItemFromCatalog(string itemId) => InventoryView.GetItemFromCatalog(itemId);

    public int CalculateItemBaseStat(InventoryItem? item) => InventoryView.CalculateItemBaseStat(item);

    public bool IsItemOwned(string instanceId) => InventoryView.IsItemOwned(instanceId);

    public void AssignSpriteToImage(string address, Image? image) => InventoryView.AssignSpriteToImage(address, image);

    internal static void SetInteractable(Button? button, bool interactable) => InventoryView.SetInteractable(button, interactable);

    /// <summary>
    /// Static, so the caller supplies the level and the currency, and gets a price without an owned
    /// item. IsAffordable is the separate question of whether a balance covers it.
    /// </summary>
    public static int CalculateUpgradeCost(int itemLevel, string upgradeCurrency) => InventoryView.CalculateUpgradeCost(itemLevel, upgradeCurrency);

    public static int CalculateCumulativeUpgradeCost(int itemLevel, string upgradeCurrency) => InventoryView.CalculateCumulativeUpgradeCost(itemLevel, upgradeCurrency);

    /// <summary>
    /// Shares its name with the hero check, which takes a string id; pass the item itself, since
    /// its ItemId would select the hero overload.
    /// </summary>
    public bool IsUpgradeable(InventoryItem item) => InventoryView.IsUpgradeable(item);

    public bool IsAffordable(string currency, int amount) => InventoryView.IsAffordable(currency, amount);

    public bool IsAffordableAndUpgradeable(InventoryItem item) => InventoryView.IsAffordableAndUpgradeable(item);

    public int GetIncrease(InventoryItem item) => InventoryView.GetIncrease(item);

    public void EquipItem(InventoryItem item, SceneObject tile) => InventoryView.EquipItem(item, tile);

    public void UnequipItem(InventoryItem item, SceneObject tile) => InventoryView.UnequipItem(item, tile);

    /// <summary>
    /// Gold comes before material. Both are plain ints, so swapped arguments would compile and
    /// charge the wrong amounts.
    /// </summary>
    public void UpgradeItem(InventoryItem item, SceneObject tile, int goldCost, int materialCost) => InventoryView.UpgradeItem(item, tile, goldCost, materialCost);
}
