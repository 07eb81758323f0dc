using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Game.Inventory;

/// <summary>
/// The inventory page: the six equipped items drawn large in their slots, every other item as a small tile in the
/// chosen order, the badges, and the item information panel with its four actions: equipping (kept on this device
/// only) and upgrading (on the server, paid with gold and the type's material, by the shared cost rule) happen here.
/// </summary>
public sealed class InventoryView(PlayerData menu)
{
    public const string SortByRarity = "Rarity";

    public const string SortByClass = "Class";

    /// <summary>The page's children that survive a redraw: the slot frame and the header with the sort button.</summary>
    private static readonly string[] InventoryFixedChildren = ["EquipmentFrame", "Header"];

    // The "Class" order: how the six type lists are split, and the order they are shown in.
    private static readonly string[] ClassSplitOrder = [ItemTypes.Cape, ItemTypes.Foot, ItemTypes.Helmet, ItemTypes.Legs, ItemTypes.Bracer, ItemTypes.Chest];

    private static readonly string[] ClassShowOrder = [ItemTypes.Bracer, ItemTypes.Cape, ItemTypes.Chest, ItemTypes.Helmet, ItemTypes.Foot, ItemTypes.Legs];

    /// <summary>Root of the page: holds "EquipmentFrame" (the slot places) and "Header", and receives the small tiles.</summary>
    public SceneObject? parent_Inventory_Items;

    public SceneObject? itemSmallTemplate;

    public SceneObject? itemBigTemplate;

    /// <summary>The sort button; its child "Text" names the order.</summary>
    public Button? inventorySortButton;

    public SceneObject? itemInfoPanel;

    /// <summary>The information panel's actions; the upgrade and fuse buttons each have a child "Indicator".</summary>
    public Button? EquipButton;

    public Button? UpgradeButton;

    public Button? FuseButton;

    public Button? RecyleButton;

    /// <summary>Shown when the player holds no equipment at all.</summary>
    public SceneObject? inventoryEmptyHint;

    private readonly HashSet<string> missingPictures = new(StringComparer.Ordinal);

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Redraws the whole page from the profile and the local save.</summary>
    public void SetInventoryMenu()
    {
        if (parent_Inventory_Items is not { } root || itemSmallTemplate is null || itemBigTemplate is null)
        {
            return;
        }

        // Items the shared catalog does not know (a newer server's) get their painted pictures too.
        ItemPictures.Register(World.Assets, menu.catalog);
        menu.ClearAllChildren(root, InventoryFixedChildren);
        foreach (var slot in menu.localSaveData.itemSlots)
        {
            if (root.Find(slot.itemSlotPath) is { } place)
            {
                menu.ClearAllChildren(place);
            }
        }

        SetSortButtonText();
        var sorted = SortedInventoryList();
        var copies = menu.userInventory.GroupBy(i => i.ItemId).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        int shown = 0;
        foreach (var item in sorted)
        {
            if (item.ItemClass != ItemClasses.Equipment)
            {
                continue;
            }

            shown++;
            var slot = menu.localSaveData.SlotOf(PlayerData.GetItemType(item.ItemId));
            var place = slot?.itemInstanceId == item.ItemInstanceId ? root.Find(slot.itemSlotPath) : null;
            var tile = World.Instantiate(place is null ? itemSmallTemplate : itemBigTemplate, (place ?? root).Transform, active: true);
            bool fusable = IsFusable(item, copies.GetValueOrDefault(item.ItemId));
            tile.Find("Indicator")?.SetActive(fusable || IsAffordableAndUpgradeable(item));
            tile.Name = item.ItemInstanceId;
            var button = tile.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnItemClick(tile, fusable));
            CreateItemFromInstance(item, tile, withType: true);
        }

        inventoryEmptyHint?.SetActive(shown == 0);
        SetInventoryHeadline();
    }

    /// <summary>The inventory in the order of the local save's <c>sortBy</c>.</summary>
    public List<InventoryItem> SortedInventoryList()
    {
        if (menu.localSaveData.sortBy == SortByClass)
        {
            var byType = ClassSplitOrder.ToDictionary(t => t, t => SortByRarityOrder(menu.userInventory.Where(i => PlayerData.GetItemType(i.ItemId) == t).ToList()), StringComparer.Ordinal);
            return [.. ClassShowOrder.SelectMany(t => byType[t])];
        }

        var equipment = menu.userInventory.Where(i => i.ItemClass == ItemClasses.Equipment).ToList();
        return [.. Enum.GetValues<Rarity>().Reverse().SelectMany(r => SortByClassOrder(equipment.Where(i => i.Rarity == r).ToList()))];
    }

    /// <summary>
    /// Legendary first down to Common: each rarity from Common up moves its equipment to the front, so within one
    /// rarity the later item comes first and items that are not equipment end up last.
    /// </summary>
    public static List<InventoryItem> SortByRarityOrder(List<InventoryItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var rarity in Enum.GetValues<Rarity>())
        {
            foreach (var item in list.ToArray())
            {
                if (item.ItemClass == ItemClasses.Equipment && item.Rarity == rarity)
                {
                    list.Remove(item);
                    list.Insert(0, item);
                }
            }
        }

        return list;
    }

    /// <summary>By item type in the ordinary text order; items of one type keep no particular order.</summary>
    public static List<InventoryItem> SortByClassOrder(List<InventoryItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Sort((a, b) => string.Compare(PlayerData.GetItemType(a.ItemId), PlayerData.GetItemType(b.ItemId), StringComparison.CurrentCulture));
        return list;
    }

    /// <summary>The sort button: "Class" and "Rarity" take turns; the choice is kept in the local save.</summary>
    public void InventorySortButton()
    {
        menu.localSaveData.sortBy = menu.localSaveData.sortBy == SortByClass ? SortByRarity : SortByClass;
        SetSortButtonText();
        SetInventoryMenu();
        menu.LocalSave();
    }

    /// <summary>Dresses a tile: rarity frame, icon, type badge (when <paramref name="withType"/>) and level.</summary>
    public void CreateItemFromInstance(InventoryItem item, SceneObject tile, bool withType)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(tile);
        AssignSpriteToImage(ItemPictures.Frame(item.Rarity), tile.GetComponent<Image>());
        AssignSpriteToImage(ItemPictures.Icon(item.ItemId), tile.Find("ItemIcon")?.GetComponent<Image>());
        var typeIcon = tile.Find("ItemType");
        typeIcon?.SetActive(withType);
        if (withType)
        {
            AssignSpriteToImage(ItemPictures.TypeIcon(PlayerData.GetItemType(item.ItemId)), typeIcon?.GetComponent<Image>());
        }

        PlayerData.SetText(tile.Find("TextBG/LevelText")?.GetComponent<Label>(), PlayerData.GetItemType(item.ItemId) == ItemTypes.Cape ? "Level: MAX" : "Level: " + (item.Custom(ItemKeys.Level) ?? "1"));
    }

    /// <summary>Opens the information panel for the item whose instance id is the tile's name, and wires its four actions.</summary>
    public void OnItemClick(SceneObject tile, bool isFusable = false)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (itemInfoPanel is not { } panel || GetItemInstanceFromId(tile.Name) is not { } item || GetItemFromCatalog(item.ItemId) is not { } catalogItem)
        {
            World.Log.Warning($"The item {tile.Name} is no longer in the inventory.");
            return;
        }

        var data = CatalogRecords.ItemData(catalogItem);
        var rarity = item.Rarity;
        int level = item.Level;
        string type = PlayerData.GetItemType(item.ItemId);
        string typeName = TitleCase(type);
        panel.SetActive(true);

        PlayerData.SetText(PanelText(panel, "BG/ItemNameText"), catalogItem.DisplayName);
        var levelText = PanelText(panel, "BG/LevelText");
        PlayerData.SetText(levelText, string.Format(CultureInfo.InvariantCulture, "Level: {0}/{1}", item.Custom(ItemKeys.Level), menu.RARITY_MAX_LEVELS[rarity]));
        PlayerData.SetText(PanelText(panel, "BG/RarityText"), "<color=" + menu.RARITY_COLORS[rarity] + ">" + rarity);
        PlayerData.SetText(PanelText(panel, "BG/TypeText"), typeName);

        string statLine = type switch
        {
            ItemTypes.Bracer => string.Format(CultureInfo.InvariantCulture, "Attack + {0}", CalculateItemBaseStat(item)),
            ItemTypes.Cape => "",
            _ => string.Format(CultureInfo.InvariantCulture, "HP + {0}", CalculateItemBaseStat(item)),
        };
        string stats = statLine.Length == 0 ? "" : statLine + "\n";
        for (int r = 0; r <= (int)rarity; r++)
        {
            var row = data.Row((Rarity)r);
            if (row.HasSpecial)
            {
                stats += row.Special + "\n";
            }
        }

        var materialText = PanelText(panel, "BG/MaterialText");
        var upgradeIndicator = UpgradeButton?.SceneObject.Find("Indicator");
        UpgradeButton?.OnClick.RemoveAllListeners();
        if (IsUpgradeable(item))
        {
            string material = ItemTypes.MaterialFor(type);
            int materialCost = CalculateUpgradeCost(level, material);
            int goldCost = CalculateUpgradeCost(level, CurrencyCodes.Gold);
            bool materialOk = IsAffordable(material, materialCost);
            bool goldOk = IsAffordable(CurrencyCodes.Gold, goldCost);
            PlayerData.SetText(materialText, string.Format(
                CultureInfo.InvariantCulture,
                "<color={0}>{1} Material: {2}/{3}</color>\n<color={4}>{5}{6}",
                materialOk ? "green" : "red",
                typeName,
                materialCost,
                menu.userCurrencies.GetValueOrDefault(material),
                goldOk ? "green" : "red",
                goldCost,
                PlayerData.GoldIcon()));
            bool affordable = materialOk && goldOk;
            if (affordable)
            {
                UpgradeButton?.OnClick.AddListener(() => UpgradeItem(item, tile, goldCost, materialCost));
                stats = stats.Replace(statLine, statLine + string.Format(CultureInfo.InvariantCulture, "<color=green> (+{0})</color>", GetIncrease(item)), StringComparison.Ordinal);
            }

            SetInteractable(UpgradeButton, affordable);
            upgradeIndicator?.SetActive(affordable);
        }
        else
        {
            PlayerData.SetText(levelText, "Level: MAX");
            PlayerData.SetText(materialText, "Item has reached\nits maximum level.");
            SetInteractable(UpgradeButton, false);
            upgradeIndicator?.SetActive(false);
        }

        PlayerData.SetText(PanelText(panel, "BG/StatsText"), stats);

        FuseButton?.OnClick.RemoveAllListeners();
        if (FuseRules.CanFuse(rarity))
        {
            FuseButton?.OnClick.AddListener(() => menu.FuseButtonClick(item));
        }

        SetInteractable(FuseButton, FuseRules.CanFuse(rarity));
        FuseButton?.SceneObject.Find("Indicator")?.SetActive(isFusable);

        RecyleButton?.OnClick.RemoveAllListeners();
        RecyleButton?.OnClick.AddListener(() => menu.RecyleButtonClick(item));
        SetInteractable(RecyleButton, true);

        AssignSpriteToImage(ItemPictures.Frame(rarity), panel.Find("BG/Item")?.GetComponent<Image>());
        AssignSpriteToImage(ItemPictures.Icon(item.ItemId), panel.Find("BG/Item/ItemIcon")?.GetComponent<Image>());
        var materialPlace = panel.Find("BG/UpgradeMaterial");
        materialPlace?.SetActive(ItemRules.HasLevels(type));
        if (ItemRules.HasLevels(type))
        {
            AssignSpriteToImage(ItemPictures.MaterialIcon(type), panel.Find("BG/UpgradeMaterial/MaterialIcon")?.GetComponent<Image>());
        }

        EquipButton?.OnClick.RemoveAllListeners();
        bool equipped = menu.localSaveData.SlotOf(type)?.itemInstanceId == item.ItemInstanceId;
        PlayerData.SetText(EquipButton?.SceneObject.Find("Text")?.GetComponent<Label>(), equipped ? "Unequip" : "Equip");
        EquipButton?.OnClick.AddListener(equipped ? () => UnequipItem(item, tile) : () => EquipItem(item, tile));
    }

    /// <summary>Closes the information panel; the page is redrawn so its levels and badges show what changed meanwhile.</summary>
    public void CloseItemInfoPanel()
    {
        itemInfoPanel?.SetActive(false);
        SetInventoryMenu();
    }

    /// <summary>The first inventory instance with this id; none for "empty".</summary>
    public InventoryItem? GetItemInstanceFromId(string instanceId) => menu.StatAssembly().GetItemInstanceFromId(instanceId);

    public CatalogItem? GetItemFromCatalog(string itemId) => menu.FindInCatalog(itemId);

    /// <summary>The item's main stat at its rarity and level (attack for a bracer, health otherwise); 0 for none.</summary>
    public int CalculateItemBaseStat(InventoryItem? item) => menu.StatAssembly().CalculateItemBaseStat(item);

    /// <summary>True for "empty", else whether the inventory holds that instance.</summary>
    public bool IsItemOwned(string instanceId) => instanceId == ItemSlot.Empty || GetItemInstanceFromId(instanceId) is not null;

    /// <summary>
    /// Puts the picture with this address key into the image. Pictures are painted when first drawn, so the key is
    /// all an image needs; a key nothing is registered under shows the question mark and is logged once.
    /// </summary>
    public void AssignSpriteToImage(string address, Image? image)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (image is null || image.IsDestroyed)
        {
            return;
        }

        if (World.Assets.Contains(address) || DefaultSprites.Keys.Contains(address))
        {
            image.SpriteKey = address;
            return;
        }

        if (missingPictures.Add(address))
        {
            World.Log.Warning($"No picture is registered under {address}.");
        }

        image.SpriteKey = DefaultSprites.Question;
    }

    /// <summary>The badge rule: not Legendary, and three or more copies of the id at this rarity (itself included).</summary>
    private bool IsFusable(InventoryItem item, int copiesOfId) =>
        copiesOfId >= FuseRules.Copies
        && FuseRules.IsFusable(item.Rarity, menu.userInventory.Count(i => i.ItemId == item.ItemId && i.Custom(ItemKeys.Rarity) == item.Custom(ItemKeys.Rarity)));

    private void SetSortButtonText() =>
        PlayerData.SetText(inventorySortButton?.SceneObject.Find("Text")?.GetComponent<Label>(), "Sort By " + menu.localSaveData.sortBy);

    // The header's count of items beside the sort button.
    private void SetInventoryHeadline()
    {
        int count = menu.userInventory.Count(i => i.ItemClass == ItemClasses.Equipment);
        PlayerData.SetText(parent_Inventory_Items?.Find("Header/CountText")?.GetComponent<Label>(), string.Format(CultureInfo.InvariantCulture, "ITEMS: {0}", count));
        if (parent_Inventory_Items?.Find("EquipmentFrame/Summary/StatsText")?.GetComponent<Label>() is { } summary)
        {
            summary.Text = HeroSummary();
        }
    }

    // Attack and health the selected hero would take into a run with this gear.
    private string HeroSummary()
    {
        try
        {
            var stats = menu.CalculateAllStatsForMain();
            return string.Format(CultureInfo.InvariantCulture, "<sprite name=\"icon_sword\"> {0:0}\n<sprite name=\"icon_shield\"> {1:0}", stats.attackDamage, stats.maxHealth);
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    private static Label? PanelText(SceneObject panel, string path) => panel.Find(path)?.GetComponent<Label>();

    internal static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }

    // "bracer" → "Bracer": the title case of the lower-cased type.
    private static string TitleCase(string type) =>
        type.Length == 0 ? type : CultureInfo.InvariantCulture.TextInfo.ToTitleCase(type.ToLowerInvariant());

    /// <summary>The gold ("GD") or material (any other text) an item at <paramref name="itemLevel"/> pays to go up one level.</summary>
    public static int CalculateUpgradeCost(int itemLevel, string upgradeCurrency) => ItemRules.UpgradeCost(itemLevel, upgradeCurrency);

    /// <summary>Everything paid to bring an item from level 1 to <paramref name="itemLevel"/>.</summary>
    public static int CalculateCumulativeUpgradeCost(int itemLevel, string upgradeCurrency) => ItemRules.CumulativeUpgradeCost(itemLevel, upgradeCurrency);

    /// <summary>False for a cape; otherwise whether the item is below its rarity's highest level.</summary>
    public bool IsUpgradeable(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return ItemRules.IsUpgradeable(PlayerData.GetItemType(item.ItemId), item.Rarity, item.Level);
    }

    /// <summary>The player holds at least <paramref name="amount"/> of <paramref name="currency"/>; a currency the profile lacks is not affordable.</summary>
    public bool IsAffordable(string currency, int amount) => menu.userCurrencies.TryGetValue(currency, out int have) && have >= amount;

    public bool IsAffordableAndUpgradeable(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int level = item.Level;
        return IsUpgradeable(item)
            && IsAffordable(ItemTypes.MaterialFor(PlayerData.GetItemType(item.ItemId)), CalculateUpgradeCost(level, ItemTypes.MaterialPrefix))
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
        SetSlot(PlayerData.GetItemType(item.ItemId), item.ItemInstanceId);
    }

    public void UnequipItem(InventoryItem item, SceneObject tile)
    {
        ArgumentNullException.ThrowIfNull(item);
        SetSlot(PlayerData.GetItemType(item.ItemId), ItemSlot.Empty);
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
            menu.ShowMessage("No game server is connected.");
            return;
        }

        menu.CallFunctionWithLock(backend, "UpgradeItem", new Dictionary<string, string> { ["itemInstanceId"] = item.ItemInstanceId }, () =>
        {
            item.RaiseLevel();
            menu.SubstractGoldCurrency(goldCost);
            menu.AddToBalance(ItemTypes.MaterialFor(PlayerData.GetItemType(item.ItemId)), -materialCost);
            if (!tile.IsDestroyed)
            {
                tile.GetComponent<Engine.UI.Button>()?.OnClick.Invoke();
            }
        });
    }

    // Equipping is the device's own business: the slot changes, is saved at once and the page shows it.
    private void SetSlot(string itemType, string instanceId)
    {
        if (menu.localSaveData.SlotOf(itemType) is { } slot)
        {
            slot.itemInstanceId = instanceId;
        }

        menu.LocalSave();
        itemInfoPanel?.SetActive(false);
        SetInventoryMenu();
    }
}
