/*
 * Checks the inventory page by opening a headless menu over a chosen inventory and wallet,
 * pressing its buttons and reading tiles, badges and panel texts back. The badge and panel tests
 * are tables: each row holds its input and the whole expected outcome. The sorting and equipping
 * tests open several menus over one data folder, so that whatever carries over must have gone
 * through the local save. Instance ids double as tile names, so the expected orders are lists of
 * ids.
 */
using Spireward.Contracts;
using Spireward.Game.Profile;
using static Spireward.Game.Tests.Inventory.InventoryMenu;

namespace Spireward.Game.Tests.Inventory;

/// <summary>The inventory page driven through its widgets: order, badges, the information panel's numbers, equipping across a restart.</summary>
public sealed class InventoryPageTests
{
    /// <summary>
    /// Items a and c are equal in item, rarity and level, which makes them the tie in both sort
    /// orders. The upgrade material m is in the inventory but in none of the expected tile lists,
    /// as it is not equipment.
    /// </summary>
    private static readonly InventoryItem[] Mixed =
    [
        Item("a", "test_legs", Rarity.Rare),
        Item("b", "test_legs", Rarity.Legendary),
        Item("c", "test_legs", Rarity.Rare),
        Item("d", "test_bracer", Rarity.Common),
        Item("e", "test_cape", Rarity.Legendary),
        Item("f", "test_helmet", Rarity.Rare),
        Item("g", "test_chest", Rarity.General),
        new() { ItemId = "um_legs", ItemInstanceId = "m", ItemClass = "upgrade_material", RemainingUses = 5 },
    ];

    /// <summary>
    /// One click goes from rarity to class order and the next one back. The button's label names
    /// the order in force, not the one a click would bring.
    /// </summary>
    [Fact]
    public void TheSortButtonTogglesRarityAndClassOrderAndTheChoiceIsSaved()
    {
        string folder = NewDataFolder();
        var menu = InventoryMenu.Open(Mixed, dataFolder: folder);
        var sortText = menu.Data.inventorySortButton!.SceneObject.Find("Text")!.GetComponent<Engine.UI.Label>()!;

        // Rarity: Legendary first; inside a rarity the types in text order (cape before legs; helmet before legs).
        Assert.Equal("Sort By Rarity", sortText.Text);
        var rarityOrder = menu.ListedIds();
        Assert.Equal(["e", "b"], rarityOrder[..2]);
        Assert.Equal("f", rarityOrder[2]);
        // The order of the equal items a and c is left open here, so the pair is sorted before it
        // is compared.
        Assert.Equal(["a", "c"], rarityOrder[3..5].Order());
        // The two lowest rarities close the list: General g comes before Common d.
        Assert.Equal(["g", "d"], rarityOrder[5..]);

        // Class: bracer, cape, chest, helmet, foot, legs; within a type rarest first, and the later of equals first.
        menu.Click(menu.Data.inventorySortButton!);
        Assert.Equal("Sort By Class", sortText.Text);
        Assert.Equal(["d", "e", "g", "f", "b", "c", "a"], menu.ListedIds());

        // A second menu over the same folder stands for a restart. It must come up in class order
        // without a click, which shows that the choice was read from the save.
        var restarted = InventoryMenu.Open(Mixed, dataFolder: folder);
        Assert.Equal("Class", restarted.Data.localSaveData.sortBy);
        Assert.Equal(["d", "e", "g", "f", "b", "c", "a"], restarted.ListedIds());
        restarted.Click(restarted.Data.inventorySortButton!);
        // Only the first three ids are compared, because the tie between a and c begins at the
        // fourth.
        Assert.Equal(rarityOrder[..3], restarted.ListedIds()[..3]);
    }

    /// <summary>
    /// A row holds a name, the inventory, the wallet and the ids that must carry a badge; the other
    /// ids must have none. In the exact payment row a helmet at level 10 costs 1000 gold and 19
    /// material, which the wallet just covers, so u is badged while v, one level higher, is not.
    /// With 999 gold u loses its badge although its 19 material would do.
    /// </summary>
    public static TheoryData<string, InventoryItem[], Dictionary<string, int>, string[]> BadgeCases() => new()
    {
        { "three equal copies can fuse", [Item("x1", "test_legs", Rarity.Common), Item("x2", "test_legs", Rarity.Common), Item("x3", "test_legs", Rarity.Common)], [], ["x1", "x2", "x3"] },
        { "two equal and one of another rarity cannot", [Item("x1", "test_legs", Rarity.Common), Item("x2", "test_legs", Rarity.Common), Item("x3", "test_legs", Rarity.General)], [], [] },
        { "three legendary copies cannot", [Item("x1", "test_foot", Rarity.Legendary), Item("x2", "test_foot", Rarity.Legendary), Item("x3", "test_foot", Rarity.Legendary)], [], [] },
        { "an upgrade paid exactly", [Item("u", "test_helmet", Rarity.Common, 10), Item("v", "test_helmet", Rarity.Common, 11)], new() { ["GD"] = 1000, ["um_helmet"] = 19 }, ["u"] },
        { "one gold or one material short", [Item("u", "test_helmet", Rarity.Common, 10), Item("w", "test_chest", Rarity.Common, 10)], new() { ["GD"] = 999, ["um_helmet"] = 19, ["um_chest"] = 18 }, [] },
        { "a missing material entry is unaffordable", [Item("u", "test_helmet", Rarity.Common, 1)], new() { ["GD"] = 100_000 }, [] },
        { "an item at its cap and a cape never upgrade", [Item("u", "test_helmet", Rarity.Common, 20), Item("k", "test_cape", Rarity.Common, 1)], new() { ["GD"] = 100_000, ["um_helmet"] = 1000 }, [] },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void BadgesShowExactlyWhenAnItemCanFuseOrBePaidToUpgrade(string name, InventoryItem[] inventory, Dictionary<string, int> currencies, string[] badged)
    {
        var menu = InventoryMenu.Open(inventory, currencies);
        foreach (var item in inventory)
        {
            // Comparing the two booleans catches a missing badge as well as a surplus one, and the
            // message names the row and the item.
            Assert.True(badged.Contains(item.ItemInstanceId) == menu.HasBadge(item.ItemInstanceId), $"{name}: badge of {item.ItemInstanceId}");
        }
    }

    /// <summary>
    /// The seven expected strings are, in order, level, rarity, type, stats, price, and the states
    /// of the upgrade and fuse buttons. The item id is "i" in each row because the test opens that
    /// tile. The price reads needed/owned for material and then gold, each part coloured by itself:
    /// 5/50 is green beside a red 300 when only 299 gold is held. The gain of the next level, such
    /// as (+10), appears only in the rows where the upgrade can be paid.
    /// </summary>
    public static TheoryData<InventoryItem, Dictionary<string, int>, string[]> PanelCases() => new()
    {
        // Bracer, Common, one level below its cap, paid exactly: attack 200 + 10 × 18 with the next level's +10.
        { Item("i", "test_bracer", Rarity.Common, 19), new() { ["GD"] = 1900, ["um_bracer"] = 37 },
            ["Level: 19/20", "<color=white>Common", "Bracer", "Attack + 380<color=green> (+10)</color>\n",
             "<color=green>Bracer Material: 37/37</color>\n<color=green>1900<sprite name=\"icon_gold\">", "upgrade:on", "fuse:on"] },
        { Item("i", "test_bracer", Rarity.Common, 20), new() { ["GD"] = 100_000, ["um_bracer"] = 1000 },
            ["Level: MAX", "<color=white>Common", "Bracer", "Attack + 390\n", "Item has reached\nits maximum level.", "upgrade:off", "fuse:on"] },
        // Helmet, Rare: health of the Rare row, the specials of rows 0 to 2; one gold short shows the gold part red.
        { Item("i", "test_helmet", Rarity.Rare, 3), new() { ["GD"] = 299, ["um_helmet"] = 50 },
            ["Level: 3/40", "<color=blue>Rare", "Helmet", "HP + 132\n+5 SkillDamageP\n+25 RageLSP\n+9 RageADP\n",
             "<color=green>Helmet Material: 5/50</color>\n<color=red>300<sprite name=\"icon_gold\">", "upgrade:off", "fuse:on"] },
        // Legs, Legendary at 59: the last step costs 8800 and 175; no material entry at all reads as 0 and red.
        { Item("i", "test_legs", Rarity.Legendary, 59), new() { ["GD"] = 8800 },
            ["Level: 59/60", "<color=red>Legendary", "Legs", "HP + 780\n+2 DodgeP\n+3 DodgeP\n+4 DodgeP\n+50 DodgeP\n+60 DodgeP\n",
             "<color=red>Legs Material: 175/0</color>\n<color=green>8800<sprite name=\"icon_gold\">", "upgrade:off", "fuse:off"] },
        // Chest, General, and boots, Reinforced: the other two health types; the boots' unknown special still reads.
        { Item("i", "test_chest", Rarity.General, 1), new() { ["GD"] = 100, ["um_chest"] = 1 },
            ["Level: 1/30", "<color=green>General", "Chest", "HP + 180<color=green> (+12)</color>\n+50 Health\n+10 MovementSpeedP\n",
             "<color=green>Chest Material: 1/1</color>\n<color=green>100<sprite name=\"icon_gold\">", "upgrade:on", "fuse:on"] },
        { Item("i", "test_foot", Rarity.Reinforced, 2), new() { ["GD"] = 200, ["um_foot"] = 2 },
            ["Level: 2/50", "<color=orange>Reinforced", "Foot", "HP + 75\n+10 AttackSpeedP\n+99 UnknownThing\n",
             "<color=red>Foot Material: 3/2</color>\n<color=green>200<sprite name=\"icon_gold\">", "upgrade:off", "fuse:on"] },
        // A cape: no main stat, no levels.
        { Item("i", "test_cape", Rarity.General, 1), new() { ["GD"] = 100_000 },
            ["Level: MAX", "<color=green>General", "Cape", "+1 CriticalChanceP\n+1 CriticalChanceP\n", "Item has reached\nits maximum level.", "upgrade:off", "fuse:on"] },
    };

    /// <summary>
    /// Each case has a single item in the inventory, yet the fuse button is on for all but the
    /// Legendary one. The button therefore follows rarity, unlike the badge, which needs three
    /// equal copies.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelCases))]
    public void TheInformationPanelShowsTheItemsNumbers(InventoryItem item, Dictionary<string, int> currencies, string[] expected)
    {
        var menu = InventoryMenu.Open([item], currencies);
        menu.Open("i");
        Assert.True(menu.Panel.ActiveSelf);
        Assert.Equal(expected[0], menu.PanelText("LevelText"));
        Assert.Equal(expected[1], menu.PanelText("RarityText"));
        Assert.Equal(expected[2], menu.PanelText("TypeText"));
        Assert.Equal(expected[3], menu.PanelText("StatsText"));
        Assert.Equal(expected[4], menu.PanelText("MaterialText"));
        Assert.Equal(expected[5] == "upgrade:on", menu.PanelButton("UpgradeButton").Interactable);
        // The mark on the upgrade button must agree with the button itself, so one expected string
        // serves both checks.
        Assert.Equal(expected[5] == "upgrade:on", menu.Panel.Find("BG/UpgradeButton/Indicator")!.ActiveSelf);
        Assert.Equal(expected[6] == "fuse:on", menu.PanelButton("FuseButton").Interactable);
        Assert.True(menu.PanelButton("RecyleButton").Interactable);
        Assert.Equal("Equip", menu.Panel.Find("BG/EquipButton/Text")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(item.ItemId == "test_cape" ? "ItemFrames[General]" : "ItemFrames[" + item.Rarity + "]", menu.Panel.Find("BG/Item")!.GetComponent<Engine.UI.Image>()!.SpriteKey);
        // A cape has no upgrade levels, so the picture of its material is hidden and its level
        // reads MAX even at level 1.
        Assert.Equal(item.ItemId != "test_cape", menu.Panel.Find("BG/UpgradeMaterial")!.ActiveSelf);
    }

    [Fact]
    public void EquippingSwapsTheSlotAndSurvivesARestartAsDoesUnequipping()
    {
        // The three menus of this test share this folder and with it the local save; a folder for
        // each would make every restart start from nothing.
        string folder = NewDataFolder();
        InventoryItem[] items = [Item("b1", "test_bracer", Rarity.Common), Item("b2", "test_bracer", Rarity.Rare), Item("h1", "test_helmet", Rarity.Common)];
        var menu = InventoryMenu.Open(items, dataFolder: folder);
        Assert.Null(menu.InSlot("BracerSlot"));

        menu.Open("b1");
        menu.Click(menu.PanelButton("EquipButton"));
        // Equipping closes the panel, which is why each later step opens a tile again before it
        // presses a button.
        Assert.False(menu.Panel.ActiveSelf);
        Assert.Equal("b1", menu.InSlot("BracerSlot"));
        // ListedIds leaves out the equipment frame, so a worn item must be gone from the small
        // tiles and not be drawn twice.
        Assert.DoesNotContain("b1", menu.ListedIds());

        // A second bracer takes the slot; the first goes back to the list.
        menu.Open("b2");
        menu.Click(menu.PanelButton("EquipButton"));
        menu.Open("h1");
        menu.Click(menu.PanelButton("EquipButton"));
        Assert.Equal("b2", menu.InSlot("BracerSlot"));
        Assert.Equal("h1", menu.InSlot("HelmetSlot"));
        Assert.Equal(["b1"], menu.ListedIds());

        var restarted = InventoryMenu.Open(items, dataFolder: folder);
        Assert.Equal("b2", restarted.InSlot("BracerSlot"));
        Assert.Equal("h1", restarted.InSlot("HelmetSlot"));
        // The item is worn now and has no small tile; Open still reaches it because Tile falls
        // back to the slot places.
        restarted.Open("b2");
        Assert.Equal("Unequip", restarted.Panel.Find("BG/EquipButton/Text")!.GetComponent<Engine.UI.Label>()!.Text);
        restarted.Click(restarted.PanelButton("EquipButton"));
        Assert.Null(restarted.InSlot("BracerSlot"));

        // The third menu shows that taking off the bracer was saved too, and that it left the
        // helmet in its slot.
        var again = InventoryMenu.Open(items, dataFolder: folder);
        Assert.Null(again.InSlot("BracerSlot"));
        Assert.Equal("h1", again.InSlot("HelmetSlot"));
        // Sorting and then reversing makes this a check of which ids are listed, not of their
        // order on the page.
        Assert.Equal(["b2", "b1"], again.ListedIds().Order().Reverse());
    }

    [Fact]
    public void AnEmptyInventoryShowsTheHintAndNoTiles()
    {
        var menu = InventoryMenu.Open([]);
        Assert.Empty(menu.ListedIds());
        Assert.True(menu.Data.inventoryEmptyHint!.ActiveSelf);

        // The second menu proves that the hint depends on the inventory and is not simply left on.
        var full = InventoryMenu.Open(Mixed);
        Assert.False(full.Data.inventoryEmptyHint!.ActiveSelf);
    }
}
