/*
 * Shows what an item pays back when recycled, then has the server recycle it and repeats the
 * result on the client. RecyleButtonClick fills the confirmation and hands the amounts it
 * displayed to PerformRecyle through the button's listener. PerformRecyle sends just the instance
 * id and leaves balances, slot, save and inventory alone until its callback runs. The slot it may
 * clear is the one that equipping fills.
 */
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;

namespace Spireward.Game.Profile;

/// <summary>
/// Recycling an item for gold and material: the server decides; after "true" the client makes the same change to
/// its copy of the inventory.
/// </summary>
public sealed partial class PlayerData
{
    /// <summary>The recycle confirmation: "BG/GoldText", "BG/MaterialText", "BG/MaterialIcon".</summary>
    public SceneObject? recylePanel;

    /// <summary>
    /// Its click listeners are replaced each time the confirmation opens, so a listener added
    /// elsewhere lasts only until then.
    /// </summary>
    public Button? performRecyleButton;

    /// <summary>Opens the recycle confirmation with what the item pays back.</summary>
    public void RecyleButtonClick(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (recylePanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        // Both amounts are worked out once and captured by the listener below, so the player is
        // credited with the numbers shown.
        int gold = CalculateRecyleGold(item);
        int material = CalculateRecyleMaterial(item);
        string type = GetItemType(item.ItemId);
        SetText(panel.Find("BG/GoldText")?.GetComponent<Label>(), gold.ToString(CultureInfo.InvariantCulture));
        SetText(panel.Find("BG/MaterialText")?.GetComponent<Label>(), material.ToString(CultureInfo.InvariantCulture));
        SetText(panel.Find("BG/ItemNameText")?.GetComponent<Label>(), GetItemFromCatalog(item.ItemId)?.DisplayName ?? item.ItemId);
        // The same test in PerformRecyle decides whether material is credited, so the two must
        // stay in step.
        bool hasMaterial = ItemRules.HasLevels(type);
        // Set in both directions because the panel is reused: an item without material hides
        // these, and the next one must bring them back.
        panel.Find("BG/MaterialText")?.SetActive(hasMaterial);
        panel.Find("BG/MaterialIcon")?.SetActive(hasMaterial);
        if (hasMaterial)
        {
            AssignSpriteToImage(ItemPictures.MaterialIcon(type), panel.Find("BG/MaterialIcon")?.GetComponent<Image>());
        }

        if (performRecyleButton is { } recycle)
        {
            recycle.Interactable = true;
            // Without this, opening the panel for item A and then for item B would make one click
            // recycle both.
            recycle.OnClick.RemoveAllListeners();
            recycle.OnClick.AddListener(() => PerformRecyle(item, gold, material));
        }
    }

    /// <summary>Recycles the item on the server; after "true" the returns are added and the item leaves the inventory and its slot.</summary>
    public void PerformRecyle(InventoryItem item, int returnGold, int returnMaterial)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Switched off before the call goes out, so a second click cannot send the same item
        // again; the next RecyleButtonClick switches it back on.
        SetInteractable(performRecyleButton, false);
        if (Services.Backend is not { } backend)
        {
            ShowMessage("No game server is connected.");
            return;
        }

        CallFunctionWithLock(backend, "RecyleItem", new Dictionary<string, string> { ["itemInstanceId"] = item.ItemInstanceId }, () =>
        {
            string type = GetItemType(item.ItemId);
            AddGoldCurrency(returnGold);
            if (ItemRules.HasLevels(type))
            {
                AddToBalance(ItemTypes.MaterialFor(type), returnMaterial);
            }

            // The instance is compared, not just the type: recycling bracer "a" while the slot
            // holds bracer "b" leaves "b" equipped.
            if (localSaveData.SlotOf(type) is { } slot && slot.itemInstanceId == item.ItemInstanceId)
            {
                slot.itemInstanceId = ItemSlot.Empty;
            }

            // Saved after the slot is emptied, so the stored slot does not name an item that is
            // gone.
            LocalSave();
            userInventory.Remove(item);
            recylePanel?.SetActive(false);
            itemInfoPanel?.SetActive(false);
            SetInventoryMenu();
        });
    }

    public static int CalculateRecyleGold(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return RecycleRules.Gold(GetItemType(item.ItemId), item.Rarity, item.Level);
    }

    public static int CalculateRecyleMaterial(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return RecycleRules.Material(GetItemType(item.ItemId), item.Rarity, item.Level);
    }
}
