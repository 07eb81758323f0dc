/*
 * Drives the hero and perk pages through the loaded menu scene and reads back what the player
 * would see: label texts, button states, sprites and hero models. Open builds a profile from a
 * hero level, experience, gold and perk levels, hands it to a MenuWorld and runs it until the menu
 * is ready. Tests then switch toggles or press buttons and compare the exact text, rich text tags
 * included. Hero upgrades depend on the player level, which PlayerData works out from experience,
 * so the experience values are picked to land on a given level.
 */
using System.Numerics;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Progression;

/// <summary>The hero and perk pages of the real menu scene, drawn from a profile the test hands over.</summary>
public sealed class HeroAndPerkPageTests
{
    /// <summary>
    /// Prices are compared as whole strings, so this tag must match the one the pages write,
    /// character for character.
    /// </summary>
    private const string Gold = "<sprite name=\"icon_gold\">";

    /// <summary>
    /// 216 experience is player level 5, which blocks a level 5 hero; 343 is level 6 and allows it.
    /// One gold short, 999 against 1000, keeps the hero upgradeable but the button off. At hero
    /// level 60 the cost is 0 and no upgrade is offered, although 300,000 experience gives a player
    /// level of 66.
    /// </summary>
    [Theory]
    [InlineData(5, 216, 1000, 1000, false, false)]
    [InlineData(5, 343, 1000, 1000, true, true)]
    [InlineData(5, 343, 999, 1000, true, false)]
    [InlineData(31, 64_000, 9200, 9200, true, true)]
    [InlineData(60, 300_000, 1_000_000, 0, false, false)]
    public void AnOwnedHeroUpgradesForGoldUpToThePlayersLevel(int heroLevel, int exp, int gold, int cost, bool upgradeable, bool pressable)
    {
        using var menu = Open(heroLevel, exp, gold);
        var data = menu.Data;
        Assert.Equal(cost, data.CalculateHeroUpgradeCost("hero_archer"));
        Assert.Equal(upgradeable, data.IsUpgradeable("hero_archer"));

        var info = data.heroInfoContainer!;
        Assert.Equal("Archer", Text(info, "HeroName"));
        Assert.Equal($"{heroLevel}/{data.CalculatePlayerLevel()}", Text(info, "LevelBar/Needle/LevelText"));
        // The archer starts at 100 attack and gains 8 per level above the first, so level 5 shows
        // 132.
        string attack = (100 + (8 * (heroLevel - 1))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The green gain depends on upgradeable and not on gold, so it still shows in the row with
        // 999 gold.
        Assert.Equal(upgradeable ? attack + "<color=green> (+8)" : attack, Text(info, "AD/Text"));
        Assert.Equal(upgradeable, Text(info, "HP/Text").Contains("<color=green> (+40)", StringComparison.Ordinal));

        var upgrade = data.heroOwnedButtons!.Find("Upgrade")!;
        Assert.Equal($"{cost} {Gold}", Text(upgrade, "Text"));
        Assert.Equal(pressable, upgrade.GetComponent<Button>()!.Interactable);
        // A button that can't be pressed has no listener, and one that can has exactly one, so
        // drawing the page again must not stack listeners and charge twice.
        Assert.Equal(pressable ? 1 : 0, upgrade.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void EveryCatalogHeroIsAToggleAndTheToggledOneShowsItsStatsSkillModelAndPrice()
    {
        // The profile owns only the archer, which leaves the other heroes to show the not-owned
        // buttons.
        using var menu = Open(1, 1, 0);
        var data = menu.Data;
        // The order matters below, where the spear and the wizard are picked by index 1 and 3.
        Assert.Equal(["hero_archer", "hero_spear", "hero_ninja", "hero_wizard"], data.heroToggles.Select(t => t.SceneObject.Name));
        Assert.Equal("hero_archer", data.parent_HeroList!.GetComponent<ToggleGroup>()!.ActiveToggle!.SceneObject.Name);
        Assert.Equal("Icon_archer", data.heroToggles[0].SceneObject.Find("Background")!.GetComponent<Image>()!.SpriteKey);
        Assert.Equal(["Hero_No_Component_archer"], Models(data));

        // Switching fires the old toggle's switch-off first, then the new one's switch-on, which draws the page.
        data.heroToggles[1].IsOn = true;
        menu.World.Run(2);
        var info = data.heroInfoContainer!;
        Assert.Equal(("Spear Knight", "0.9", "1.1", "5"), (Text(info, "HeroName"), Text(info, "AS/Text"), Text(info, "MS/Text"), Text(info, "CC/Text")));
        Assert.Equal("<b>Skill: </b>Passive: rage also raises lifesteal and attack speed.", Text(info, "Skill/SkillText"));
        Assert.Equal("Skill_Sprite[Icon_Skill_spear_On]", info.Find("Skill")!.GetComponent<Image>()!.SpriteKey);
        // The list holding a single name also proves that the archer's model was removed when the
        // spear's was added.
        Assert.Equal(["Hero_No_Component_spear"], Models(data));
        Assert.False(data.heroOwnedButtons!.ActiveSelf);
        Assert.True(data.heroNotOwnedButtons!.ActiveSelf);
        Assert.Equal("500 <sprite name=\"icon_gem\">", Text(data.heroNotOwnedButtons, "Price"));

        // A hero sold through the store shows the store's price; a menu opened without a store has none to show.
        data.heroToggles[3].IsOn = true;
        menu.World.Run(2);
        Assert.Equal("none", Text(data.heroNotOwnedButtons, "Price"));
        Assert.Equal(["Hero_No_Component_wizard"], Models(data));
    }

    /// <summary>
    /// Looking at a hero and selecting it are separate steps: the toggle only shows the ninja, and
    /// the Select button makes it the chosen one.
    /// </summary>
    [Fact]
    public void SelectingAnOwnedHeroMakesItTheOneRunsUseAndTheSaveKeepsIt()
    {
        // Both menus share this folder. Disposing a MenuWorld deletes its data folder, so the
        // first must not be disposed before the second has loaded the save.
        string folder = Directory.CreateTempSubdirectory("spireward-heroes-").FullName;
        var menu = Open(1, 1, 0, extraHeroes: ["hero_ninja"], dataFolder: folder);
        var data = menu.Data;
        var select = data.heroOwnedButtons!.Find("Select")!;
        Assert.Equal(("Selected", false), (Text(select, "Text"), select.GetComponent<Button>()!.Interactable));

        data.heroToggles.Single(t => t.SceneObject.Name == "hero_ninja").IsOn = true;
        menu.World.Run(1);
        Assert.Equal(("Select", true), (Text(select, "Text"), select.GetComponent<Button>()!.Interactable));
        select.GetComponent<Button>()!.OnClick.Invoke();
        // The button changes within the click itself; no frame is run between the press and this
        // check.
        Assert.Equal(("Selected", false), (Text(select, "Text"), select.GetComponent<Button>()!.Interactable));
        Assert.Equal("hero_ninja", data.localSaveData.selectedHeroId);

        // A menu opened again over the same folder runs with the ninja.
        var again = Open(1, 1, 0, extraHeroes: ["hero_ninja"], dataFolder: folder);
        Assert.Equal("hero_ninja", again.Data.localSaveData.selectedHeroId);
        Assert.Equal("Shadow Dancer", Text(again.Data.heroInfoContainer!, "HeroName"));
    }

    /// <summary>
    /// Level 0 costs nothing; from level 1 the cost is 500 times 2 to the power of level minus 1,
    /// so level 4 costs 4000. Level 24 gives 4,194,304,000, which no longer fits an int, hence the
    /// long.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 500L)]
    [InlineData(2, 1000L)]
    [InlineData(4, 4000L)]
    [InlineData(24, 4_194_304_000L)]
    public void APerkCostsFiveHundredGoldDoubledPerLevel(int level, long cost) => Assert.Equal(cost, PlayerData.CalculatePerkUpgradeCost(level));

    /// <summary>
    /// The rows cover gold to spare, one gold short, the maximum level and exactly enough gold.
    /// Being short turns the price red and drops the green from the next level; at the maximum both
    /// the gain and the price disappear. The shown value grows by the gain per level above 1: Power
    /// at level 3 has gained 10 twice and shows +20.
    /// </summary>
    [Theory]
    [InlineData("perk_power", 3, 5000, "<size=45>Power</size>\nAttack +20 <color=green>(+10)", "<u>POWER</u>\n<size=75%>Lv.3 -> <color=green>Lv.4", "2000 " + Gold, true)]
    [InlineData("perk_agility", 2, 999, "<size=45>Agility</size>\nAttack speed +2% <color=green>(+2%)", "<u>AGILITY</u>\n<size=75%>Lv.2 -> Lv.3", "<color=red>1000 " + Gold, false)]
    [InlineData("perk_dodge", 10, 1_000_000, "<size=45>Evasion</size>\nDodge chance +9%", "<u>EVASION</u>\n<size=75%>Lv.10<color=red>(MAX)", "", false)]
    [InlineData("perk_idlebonus", 1, 500, "<size=45>Idle Bonus</size>\nIdle rewards +5 gold/min <color=green>(+1 gold/min)", "<u>IDLE BONUS</u>\n<size=75%>Lv.1 -> <color=green>Lv.2", "500 " + Gold, true)]
    public void APerkOpensItsDialogWithValueGainAndPrice(string perk, int level, int gold, string dialog, string button, string price, bool pressable)
    {
        var menu = Open(1, 1, gold, perkLevels: new Dictionary<string, int> { [perk] = level });
        var data = menu.Data;
        var place = data.perkList.Single(p => p.Name == perk);
        Assert.Equal($"Level: {level}", Text(place, "TextBG/LevelText"));

        // Switching the toggle opens the dialog at once, without running a frame.
        place.GetComponent<Toggle>()!.IsOn = true;
        Assert.True(data.perkDialogBox!.ActiveSelf);
        Assert.Equal(dialog, Text(data.perkDialogBox, "Text"));
        var upgrade = data.perkUpgradeButton!;
        // The button is visible even when the perk can't be bought or is at its maximum; only
        // Interactable and the listener differ.
        Assert.True(upgrade.SceneObject.ActiveSelf);
        Assert.Equal((button, price, pressable), (Text(upgrade.SceneObject, "Text"), Text(upgrade.SceneObject, "PriceText"), upgrade.Interactable));
        Assert.Equal(pressable ? 1 : 0, upgrade.OnClick.ListenerCount);

        place.GetComponent<Toggle>()!.IsOn = false;
        Assert.False(data.perkDialogBox.ActiveSelf);
        Assert.False(upgrade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePerkDialogSitsUnderItsPerkWithTheNeedlePointingUp()
    {
        using var menu = Open(1, 1, 0);
        var data = menu.Data;
        // Each row is 370 units lower than the last. The needle shifts 205 units to either side
        // while the box shifts only 110 or 115, so the needle has to move within the box to stay
        // on its perk.
        var places = new (string Perk, Vector2 Box, float Needle)[] { ("perk_power", new(425f, -601f), -205f), ("perk_equipmentbonus", new(535f, -971f), 0f), ("perk_idlebonus", new(650f, -1341f), 205f) };
        foreach (var (perk, box, needle) in places)
        {
            // The previous perk is not switched off by hand first, so this also covers the dialog
            // moving straight from one perk to the next.
            data.perkList.Single(p => p.Name == perk).GetComponent<Toggle>()!.IsOn = true;
            Assert.Equal(box, data.perkDialogBox!.GetComponent<RectTransform>()!.AnchoredPosition);
            Assert.Equal(new Vector2(needle, 115f), data.perkDialogBox.Find("Needle")!.GetComponent<RectTransform>()!.AnchoredPosition);

            // The needle's tip lies inside the perk it points at.
            menu.World.Interface.UpdateLayout();
            var tip = data.perkDialogBox.Find("Needle")!.GetComponent<RectTransform>()!.Rect;
            var cell = data.perkList.Single(p => p.Name == perk).GetComponent<RectTransform>()!.Rect;
            // The needle's middle must fall within the perk's width, and its YMax may differ from
            // the perk's Y by at most 30 units.
            Assert.InRange(tip.X + (tip.Width / 2f), cell.X, cell.X + cell.Width);
            Assert.InRange(tip.YMax, cell.Y - 30f, cell.Y + 30f);
        }
    }

    /// <summary>
    /// A replaced model can still be a child while its destruction is pending. Without the filter
    /// it would be listed beside the new one.
    /// </summary>
    private static List<string> Models(PlayerData data) =>
        [.. data.parent_3DHero!.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyPending && !o.IsDestroyed).Select(o => o.Name)];

    /// <summary>
    /// A wrong path or a missing Label ends in a null reference exception, not in a failed
    /// comparison.
    /// </summary>
    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The archer is in the inventory at the given level, extra heroes come at level 1, and each
    /// catalog perk is at level 1 unless perkLevels names another. Without a dataFolder each call
    /// gets a new temporary folder, so a hero saved by one test can't show up in another.
    /// </summary>
    private static MenuWorld Open(int heroLevel, int exp, int gold, string[]? extraHeroes = null, Dictionary<string, int>? perkLevels = null, string? dataFolder = null)
    {
        var inventory = new List<ItemInstance> { Leveled("hero_archer", "hero", heroLevel) };
        inventory.AddRange((extraHeroes ?? []).Select(h => Leveled(h, "hero", 1)));
        foreach (var perk in ProfileModelTests.Catalog().Where(c => c.ItemClass == "perk"))
        {
            inventory.Add(Leveled(perk.ItemId, "perk", perkLevels?.GetValueOrDefault(perk.ItemId, 1) ?? 1));
        }

        var menu = new MenuWorld(dataFolder ?? Directory.CreateTempSubdirectory("spireward-heroes-").FullName);
        menu.AnswerAll(ProfileModelTests.Record(inventory, new Dictionary<string, int> { ["GD"] = gold, ["GM"] = 0, ["EG"] = 20 }, exp));
        // Runs two more frames after the menu reports ready, before a test reads the pages.
        menu.World.Run(2);
        return menu;
    }

    /// <summary>
    /// The instance id is the item id plus "-1", so it stays unique only while an inventory holds
    /// each item once.
    /// </summary>
    private static ItemInstance Leveled(string itemId, string itemClass, int level) =>
        new(itemId, itemId + "-1", itemClass, new Dictionary<string, string> { ["Level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
}
