/*
 * Drives hero and perk upgrades through a menu opened by MetaMenu, then compares two separate
 * readings: the labels on the page, and the balances and items the server returns. Each test opens
 * its own menu and disposes it at the end, so no state passes between them. The answer to a tap
 * arrives later, so the tests first wait with Until for a visible change and only then read the
 * rest.
 */
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>Hero and perk upgrades from their pages against the real server: the page's copy follows each "true", and a refusal changes nothing.</summary>
public sealed class ProgressionServerTests
{
    [Fact]
    public async Task A_hero_upgrade_raises_the_level_on_both_sides_and_one_past_the_players_level_is_refused()
    {
        await using var menu = await MetaMenu.OpenAsync(gold: 4000, experience: 343, tab: "Heroes");
        var data = menu.Data;
        var upgrade = data.heroOwnedButtons!.Find("Upgrade")!;
        Assert.Equal("1/6", Text(data.heroInfoContainer!, "LevelBar/Needle/LevelText"));

        menu.Tap(upgrade);
        Assert.True(await menu.Until(() => Text(data.heroInfoContainer!, "LevelBar/Needle/LevelText") == "2/6"), "the page did not show the new level");
        // The page's gold and the server's are read separately, since a page that only predicted
        // the result could show 4800 by itself.
        Assert.Equal(("108<color=green> (+8)", "4800"), (Text(data.heroInfoContainer!, "AD/Text"), data.goldText!.Text));
        Assert.Equal(4800, await menu.BalanceAsync("GD"));
        Assert.Equal("2", Level(await menu.ItemsAsync(), "hero_archer"));

        // The server has since been told the player is level 1 again: the page still offers the upgrade, the server refuses it.
        await menu.SetStatisticAsync("EXP", 1);
        // The menu still holds the experience it loaded at the start, so the button stays enabled
        // and the tap reaches the server, whose refusal is what is tested.
        Assert.True(upgrade.GetComponent<Button>()!.Interactable);
        menu.Tap(upgrade);
        Assert.True(await menu.Until(() => data.messagePanel!.ActiveSelf), "the refusal was not shown");
        Assert.Equal(("2/6", "4800"), (Text(data.heroInfoContainer!, "LevelBar/Needle/LevelText"), data.goldText.Text));
        Assert.Equal(4800, await menu.BalanceAsync("GD"));
        Assert.Equal("2", Level(await menu.ItemsAsync(), "hero_archer"));
    }

    [Fact]
    public async Task A_perk_upgrade_from_its_dialog_raises_it_on_both_sides_and_the_dialog_shows_the_next_step()
    {
        await using var menu = await MetaMenu.OpenAsync(tab: "Perks");
        var data = menu.Data;
        var agility = data.perkList.Single(p => p.Name == "perk_agility");
        agility.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal("500 <sprite name=\"icon_gold\">", Text(data.perkUpgradeButton!.SceneObject, "PriceText"));

        menu.Tap(data.perkUpgradeButton.SceneObject);
        Assert.True(await menu.Until(() => Text(agility, "TextBG/LevelText") == "Level: 2"), "the perk's level did not change on the page");
        Assert.Equal("<u>AGILITY</u>\n<size=75%>Lv.2 -> Lv.3", Text(data.perkUpgradeButton.SceneObject, "Text"));
        // The first step's 500 has left 500 gold, short of the 1000 now asked, so the price turns
        // red.
        Assert.Equal("<color=red>1000 <sprite name=\"icon_gold\">", Text(data.perkUpgradeButton.SceneObject, "PriceText"));
        Assert.Contains("Attack speed +2% <color=green>(+2%)", Text(data.perkDialogBox!, "Text"), StringComparison.Ordinal);
        Assert.Equal(500, await menu.BalanceAsync("GD"));
        Assert.Equal("500", data.goldText!.Text);
        Assert.Equal("2", Level(await menu.ItemsAsync(), "perk_agility"));
    }

    /// <summary>
    /// Reads the level from the item's custom data, where it is a JSON string: a number there would
    /// make GetString throw. Single also fails the test when the item is missing or held twice.
    /// </summary>
    private static string? Level(IReadOnlyList<Spireward.Backend.Storage.ItemRow> items, string itemId) =>
        System.Text.Json.JsonDocument.Parse(items.Single(i => i.ItemId == itemId).CustomDataJson!).RootElement.GetProperty("Level").GetString();

    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<Label>()!.Text;
}
