/*
 * Runs the recycle confirmation as an object of its own, holding just the panel and its button,
 * while the profile it reads and changes belongs to the PlayerData passed in as menu. Opening the
 * confirmation computes the returns and binds them to the button; clicking it calls the server,
 * and the callback then updates the balances, slot, save and inventory through menu. The page is
 * rebuilt last, once those changes are in place.
 */
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Inventory;

/// <summary>
/// Recycling an item for gold and material: the server decides; after "true" the client makes the same change to
/// its copy of the inventory.
/// </summary>
public sealed class RecycleView(PlayerData menu)
{
    /// <summary>The recycle confirmation: "BG/GoldText", "BG/MaterialText", "BG/MaterialIcon".</summary>
    public SceneObject? recylePanel;

    /// <summary>
    /// May be null, in which case the confirmation still opens but nothing is wired to start the
    /// recycling.
    /// </summary>
    public Button? performRecyleButton;

    /// <summary>
    /// Looked up from the menu's world at each use rather than stored, so PerformRecyle sees the
    /// backend as it is at the click.
    /// </summary>
    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Opens the recycle confirmation with what the item pays back.</summary>
    public void RecyleButtonClick(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // With no panel assigned the method ends before touching the button, which keeps whatever
        // listener it had.
        if (recylePanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        int gold = CalculateRecyleGold(item);
        int material = CalculateRecyleMaterial(item);
        string type = PlayerData.GetItemType(item.ItemId);
        PlayerData.SetText(panel.Find("BG/GoldText")?.GetComponent<Label>(), gold.ToString(CultureInfo.InvariantCulture));
        PlayerData.SetText(panel.Find("BG/MaterialText")?.GetComponent<Label>(), material.ToString(CultureInfo.InvariantCulture));
        // Falls back to the raw item id when the catalog has no entry for the item or the entry
        // has no display name.
        PlayerData.SetText(panel.Find("BG/ItemNameText")?.GetComponent<Label>(), menu.GetItemFromCatalog(item.ItemId)?.DisplayName ?? item.ItemId);
        bool hasMaterial = ItemRules.HasLevels(type);
        panel.Find("BG/MaterialText")?.SetActive(hasMaterial);
        panel.Find("BG/MaterialIcon")?.SetActive(hasMaterial);
        if (hasMaterial)
        {
            menu.AssignSpriteToImage(ItemPictures.MaterialIcon(type), panel.Find("BG/MaterialIcon")?.GetComponent<Image>());
        }

        if (performRecyleButton is { } recycle)
        {
            // Needed on each opening, because PerformRecyle leaves the button switched off.
            recycle.Interactable = true;
            recycle.OnClick.RemoveAllListeners();
            // The listener keeps this item and these two amounts, so a level change while the
            // panel is open does not alter what is credited.
            recycle.OnClick.AddListener(() => PerformRecyle(item, gold, material));
        }
    }

    /// <summary>Recycles the item on the server; after "true" the returns are added and the item leaves the inventory and its slot.</summary>
    public void PerformRecyle(InventoryItem item, int returnGold, int returnMaterial)
    {
        ArgumentNullException.ThrowIfNull(item);
        PlayerData.SetInteractable(performRecyleButton, false);
        if (Services.Backend is not { } backend)
        {
            menu.ShowMessage("No game server is connected.");
            return;
        }

        // Only the instance id is sent; the returns passed in serve the client's own balances and
        // do not reach the server through this call.
        menu.CallFunctionWithLock(backend, "RecyleItem", new Dictionary<string, string> { ["itemInstanceId"] = item.ItemInstanceId }, () =>
        {
            string type = PlayerData.GetItemType(item.ItemId);
            menu.AddGoldCurrency(returnGold);
            // A type without levels pays gold only, matching the material text and icon hidden in
            // the confirmation.
            if (ItemRules.HasLevels(type))
            {
                menu.AddToBalance(ItemTypes.MaterialFor(type), returnMaterial);
            }

            // Emptied only if this very instance is equipped; another item of the same type stays
            // in the slot.
            if (menu.localSaveData.SlotOf(type) is { } slot && slot.itemInstanceId == item.ItemInstanceId)
            {
                slot.itemInstanceId = ItemSlot.Empty;
            }

            menu.LocalSave();
            menu.userInventory.Remove(item);
            recylePanel?.SetActive(false);
            menu.itemInfoPanel?.SetActive(false);
            // Comes after the removal and the slot change, so the page is rebuilt without the
            // recycled item.
            menu.SetInventoryMenu();
        });
    }

    public static int CalculateRecyleGold(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Depends on type, rarity and level alone, so the returns can be computed without a view
        // or a loaded profile.
        return RecycleRules.Gold(PlayerData.GetItemType(item.ItemId), item.Rarity, item.Level);
    }

    public static int CalculateRecyleMaterial(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return RecycleRules.Material(PlayerData.GetItemType(item.ItemId), item.Rarity, item.Level);
    }
}
