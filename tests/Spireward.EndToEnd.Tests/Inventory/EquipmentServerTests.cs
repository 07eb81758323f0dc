using System.Reflection;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.Inventory;

/// <summary>
/// A player in the real menu against the real back-end: upgrades, fuses, equips and recycles through the inventory
/// page; after each answer the menu's copy matches what the server holds, and the next run's hero carries the stats
/// of the equipped gear.
/// </summary>
public sealed class EquipmentServerTests
{
    [Fact]
    public async Task UpgradeFuseEquipAndRecycleMirrorTheServerAndTheNextRunCarriesTheGear()
    {
        // The starting profile holds one Common iron bracer; two more copies and a helmet join it.
        await using var menu = await MetaMenu.OpenAsync(gold: 20_000, tab: "Inventory", items: [("iron_bracer", "Common", 1), ("iron_bracer", "Common", 1), ("steel_helmet", "Common", 1)], materials: [("um_bracer", 50)]);
        var world = menu.World;
        var data = menu.Data;
        var bracers = data.userInventory.Where(i => i.ItemId == "iron_bracer").Select(i => i.ItemInstanceId).ToList();
        Assert.Equal(3, bracers.Count);
        string main = bracers[0];
        int gold = data.userCurrencies["GD"];

        // Upgrade: the busy indicator stands while the call is out, then the panel reopens on level 2.
        menu.Tap(menu.Tile(main));
        Assert.Equal("Level: 1/20", Text(data.itemInfoPanel!, "BG/LevelText"));
        data.UpgradeButton!.OnClick.Invoke();
        Assert.False(data.UpgradeButton.Interactable);
        Assert.True(data.UILockPanel!.ActiveSelf, "no busy indicator while the upgrade is out");
        Assert.True(await WorldSteps.Until(world, () => Text(data.itemInfoPanel!, "BG/LevelText") == "Level: 2/20", 10), "the panel did not reopen on level 2");
        Assert.False(data.UILockPanel.ActiveSelf);
        Assert.Equal(gold - 100, data.userCurrencies["GD"]);
        Assert.Equal((gold - 100).ToString(System.Globalization.CultureInfo.InvariantCulture), data.goldText!.Text);
        Assert.Equal(49, data.userCurrencies["um_bracer"]);
        await AssertMirrors(menu);

        // Fuse the upgraded bracer with the two others: one General bracer at level 2 remains.
        data.FuseButton!.OnClick.Invoke();
        world.Tick(WorldSteps.Frame);
        foreach (string fodder in bracers.Skip(1))
        {
            menu.Tap(data.FusePanel!.Find("BG/FooderScrollView/Content/" + fodder)!);
        }

        data.performFuseButton!.OnClick.Invoke();
        Assert.True(data.fuseAnimationPanel!.ActiveSelf);
        Assert.True(await WorldSteps.Until(world, () => !data.FusePanel!.ActiveSelf && !data.fuseAnimationPanel.ActiveSelf, 10), "the fuse did not finish");
        var fused = Assert.Single(data.userInventory, i => i.ItemId == "iron_bracer");
        Assert.Equal((main, "General", "2"), (fused.ItemInstanceId, fused.Custom("Rarity"), fused.Custom("Level")));
        var feedback = data.purchaseFeedbackPanel!;
        Assert.True(feedback.ActiveSelf);
        Assert.Equal("ItemFrames[General]", feedback.Find("BG/ItemFrame")!.GetComponent<Image>()!.SpriteKey);
        feedback.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(await WorldSteps.Until(world, () => !feedback.ActiveSelf, 5));
        await AssertMirrors(menu);

        // Equip the fused bracer and the helmet, then recycle the helmet: its slot empties, gold and material come back.
        menu.Tap(menu.Tile(main));
        menu.Tap(data.EquipButton!.SceneObject);
        string helmet = data.userInventory.Single(i => i.ItemId == "steel_helmet").ItemInstanceId;
        menu.Tap(menu.Tile(helmet));
        menu.Tap(data.EquipButton.SceneObject);
        Assert.Equal(helmet, data.localSaveData.SlotOf("helmet")!.itemInstanceId);
        menu.Tap(menu.Tile(helmet));
        menu.Tap(data.RecyleButton!.SceneObject);
        gold = data.userCurrencies["GD"];
        int helmetMaterial = data.userCurrencies["um_helmet"];
        data.performRecyleButton!.OnClick.Invoke();
        Assert.True(await WorldSteps.Until(world, () => !data.recylePanel!.ActiveSelf, 10), "the recycle did not finish");
        Assert.Equal(gold + 300, data.userCurrencies["GD"]);
        Assert.Equal(helmetMaterial + 2, data.userCurrencies["um_helmet"]);
        Assert.Equal(ItemSlot.Empty, data.localSaveData.SlotOf("helmet")!.itemInstanceId);
        Assert.Equal(main, data.localSaveData.SlotOf("bracer")!.itemInstanceId);
        await AssertMirrors(menu);

        // The next run: its hero carries exactly what the menu assembles from that gear.
        var expected = data.CalculateAllStatsForMain();
        var bare = HeroStatAssembly.ForHero("hero_archer", CatalogRecords.HeroData(data.GetItemFromCatalog("hero_archer")!), 1);
        Assert.True(expected.attackDamage > bare.attackDamage, "the bracer adds attack");
        string? failure = null;
        RunStarter.StartRun(world, 1, why => failure = why);
        var level = RunStarter.Controller(world);
        Assert.True(await WorldSteps.Until(world, () => level.character is not null || failure is not null, 30), "the run did not start");
        Assert.Null(failure);
        Assert.Equal("hero_archer", level.sessionData.hero);
        foreach (var field in typeof(HeroStats).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name is not ("cachedMS" or "skillMana" or "health")))
        {
            Assert.True((float)field.GetValue(expected)! == (float)field.GetValue(level.sessionData.stats)!, $"{field.Name}: menu {field.GetValue(expected)}, run {field.GetValue(level.sessionData.stats)}");
        }
    }

    // The menu's copy of every equipment instance and of gold and materials equals the server's profile.
    private static async Task AssertMirrors(MetaMenu menu)
    {
        PlayerRecord? record = null;
        menu.Backend.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await WorldSteps.Until(menu.World, () => record is not null, 10), "the profile did not arrive");
        string Describe(IEnumerable<(string Id, string ItemId, string? Level, string? Rarity)> items) =>
            string.Join("; ", items.OrderBy(i => i.Id, StringComparer.Ordinal).Select(i => $"{i.Id} {i.ItemId} {i.Level ?? "1"} {i.Rarity ?? "Common"}"));
        Assert.Equal(
            Describe(record!.Inventory.Where(i => i.ItemClass == "equipment").Select(i => (i.ItemInstanceId, i.ItemId, i.CustomData?.GetValueOrDefault("Level"), i.CustomData?.GetValueOrDefault("Rarity")))),
            Describe(menu.Data.userInventory.Where(i => i.ItemClass == "equipment").Select(i => (i.ItemInstanceId, i.ItemId, i.Custom("Level"), i.Custom("Rarity")))));
        Assert.Equal(record.Currencies["GD"], menu.Data.userCurrencies["GD"]);
        foreach (string material in ItemTypes.MaterialIds)
        {
            Assert.Equal(record.Inventory.Where(i => i.ItemId == material).Sum(i => i.RemainingUses ?? 0), menu.Data.userCurrencies.GetValueOrDefault(material));
        }
    }

    private static string Text(SceneObject panel, string path) => panel.Find(path)!.GetComponent<Label>()!.Text;
}
