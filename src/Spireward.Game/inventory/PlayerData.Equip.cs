using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Progression;

namespace Spireward.Game.Profile;

/// <summary>
/// Equipping (kept on this device only) and upgrading (on the server, paid with gold and the type's material),
/// with the cost rules the panel shows; the server charges by the same shared rule.
/// </summary>
public sealed partial class PlayerData
{
    /// <summary>The gold ("GD") or material (any other text) an item at <paramref name="itemLevel"/> pays to go up one level.</summary>
    public static int CalculateUpgradeCost(int itemLevel, string upgradeCurrency) => ItemRules.UpgradeCost(itemLevel, upgradeCurrency);

    /// <summary>Everything paid to bring an item from level 1 to <paramref name="itemLevel"/>.</summary>
    public static int CalculateCumulativeUpgradeCost(int itemLevel, string upgradeCurrency) => ItemRules.CumulativeUpgradeCost(itemLevel, upgradeCurrency);

    /// <summary>False for a cape; otherwise whether the item is below its rarity's highest level.</summary>
    public bool IsUpgradeable(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return ItemRules.IsUpgradeable(GetItemType(item.ItemId), item.Rarity, item.Level);
    }

    /// <summary>The player holds at least <paramref name="amount"/> of <paramref name="currency"/>; a currency the profile lacks is not affordable.</summary>
    public bool IsAffordable(string currency, int amount) => userCurrencies.TryGetValue(currency, out int have) && have >= amount;

    public bool IsAffordableAndUpgradeable(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int level = item.Level;
        return IsUpgradeable(item)
            && IsAffordable(ItemTypes.MaterialFor(GetItemType(item.ItemId)), CalculateUpgradeCost(level, ItemTypes.MaterialPrefix))
            && IsAffordable(CurrencyCodes.Gold, CalculateUpgradeCost(level, CurrencyCodes.Gold));
    }

    /// <summary>The main stat the next level adds: the increase of the item's rarity row.</summary>
    public int GetIncrease(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return GetItemFromCatalog(item.ItemId) is { } catalogItem ? CatalogRecords.ItemData(catalogItem).Row(item.Rarity).Increase : 0;
    }

    /// <summary>Puts the item in the slot of its type; an item there before goes back to the list.</summary>
    public void EquipItem(InventoryItem item, SceneObject tile)
    {
        ArgumentNullException.ThrowIfNull(item);
        SetSlot(GetItemType(item.ItemId), item.ItemInstanceId);
    }

    public void UnequipItem(InventoryItem item, SceneObject tile)
    {
        ArgumentNullException.ThrowIfNull(item);
        SetSlot(GetItemType(item.ItemId), ItemSlot.Empty);
    }

    /// <summary>
    /// Raises the item a level on the server. The button stays off and the busy indicator up while the call is out;
    /// after "true" the client takes exactly the costs the panel showed and reopens the panel on the new level.
    /// </summary>
    public void UpgradeItem(InventoryItem item, SceneObject tile, int goldCost, int materialCost)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(tile);
        SetInteractable(UpgradeButton, false);
        if (Services.Backend is not { } backend)
        {
            World.Log.Error("The item cannot be upgraded: no game server is connected.");
            ShowMessage("No game server is connected.");
            return;
        }

        CallFunctionWithLock(backend, "UpgradeItem", new Dictionary<string, string> { ["itemInstanceId"] = item.ItemInstanceId }, () =>
        {
            item.RaiseLevel();
            SubstractGoldCurrency(goldCost);
            AddToBalance(ItemTypes.MaterialFor(GetItemType(item.ItemId)), -materialCost);
            if (!tile.IsDestroyed)
            {
                tile.GetComponent<Engine.UI.Button>()?.OnClick.Invoke();
            }
        });
    }

    // Equipping is the device's own business: the slot changes, is saved at once and the page shows it.
    private void SetSlot(string itemType, string instanceId)
    {
        if (localSaveData.SlotOf(itemType) is { } slot)
        {
            slot.itemInstanceId = instanceId;
        }

        LocalSave();
        itemInfoPanel?.SetActive(false);
        SetInventoryMenu();
    }
}
