using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using AdminService = Spireward.Backend.Core.AdminService;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Hero;
using Spireward.Game.Inventory;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;
using Spireward.Game.UI;
using Spireward.EndToEnd.Tests.Run;

namespace Spireward.EndToEnd.Tests.Inventory;

/// <summary>
/// A player in the real menu against the real back-end on a temporary SQLite file: upgrades, fuses, equips and
/// recycles through the inventory page; after each answer the menu's copy matches what the server holds, and the
/// next run's hero carries the stats of the equipped gear.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class EquipmentServerTests
{
    private const float Frame = WorldSteps.Frame;

    [Fact]
    public async Task UpgradeFuseEquipAndRecycleMirrorTheServerAndTheNextRunCarriesTheGear()
    {
        string work = Directory.CreateTempSubdirectory("spireward-gear-").FullName;
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"));
        var world = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        using var backend = new BackendClient(server.BaseUrl, world.MainThread);
        GameServices.Backend = backend;
        try
        {
            LoginResult? login = null;
            backend.LoginWithDevice(new DeviceLoginRequest("gear-test-device", "test", "test", CreateAccount: true), r => login = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
            Assert.True(await Until(world, () => login is not null, 10));
            bool made = false;
            backend.ExecuteFunction("setNewUserData", null, recordEvent: false, _ => made = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
            Assert.True(await Until(world, () => made, 10));

            // Two more copies of the starting bracer, a helmet, gold and material, put in by the operator's service.
            var admin = server.Services.GetRequiredService<AdminService>();
            await admin.GrantItemAsync(login!.PlayerId, "iron_bracer", 2, "test", CancellationToken.None);
            await admin.GrantItemAsync(login.PlayerId, "steel_helmet", 1, "test", CancellationToken.None);
            await admin.GrantItemAsync(login.PlayerId, "um_bracer", 50, "test", CancellationToken.None);
            await admin.ChangeCurrencyAsync(login.PlayerId, "GD", 20_000, "test", CancellationToken.None);

            world.Scenes.LoadNow("MainMenu");
            var data = world.Find("Script")!.GetComponent<PlayerData>()!;
            if (data.parent_Inventory_Items is null)
            {
                // A menu without its inventory page yet: the page is built on a canvas of its own.
                var canvas = world.Create("InventoryCanvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                InventoryPageBuilder.Build(UiKit.Fill(canvas, "InventoryPage").SceneObject, data);
            }

            data.BulkDataCall();
            Assert.True(await Until(world, () => data.IsReady, 20), "the menu did not load");
            var bracers = data.userInventory.Where(i => i.ItemId == "iron_bracer").Select(i => i.ItemInstanceId).ToList();
            Assert.Equal(3, bracers.Count);
            string main = bracers[0];
            int gold = data.userCurrencies["GD"];

            // Upgrade: the busy indicator stands while the call is out, then the panel reopens on level 2.
            Tap(world, Tile(data, main));
            Assert.Equal("Level: 1/20", Text(data.itemInfoPanel!, "BG/LevelText"));
            data.UpgradeButton!.OnClick.Invoke();
            Assert.False(data.UpgradeButton.Interactable);
            Assert.True(data.UILockPanel is null || data.UILockPanel.ActiveSelf, "no busy indicator while the upgrade is out");
            Assert.True(await Until(world, () => Text(data.itemInfoPanel!, "BG/LevelText") == "Level: 2/20", 10), "the panel did not reopen on level 2");
            Assert.Equal(gold - 100, data.userCurrencies["GD"]);
            Assert.Equal(49, data.userCurrencies["um_bracer"]);
            await AssertMirrors(world, backend, data);

            // Fuse the upgraded bracer with the two others: one General bracer at level 2 remains.
            data.FuseButton!.OnClick.Invoke();
            world.Tick(Frame);
            foreach (string fodder in bracers.Skip(1))
            {
                data.FusePanel!.Find("BG/FooderScrollView/Content/" + fodder)!.GetComponent<Button>()!.OnClick.Invoke();
                world.Tick(Frame);
            }

            data.performFuseButton!.OnClick.Invoke();
            Assert.True(data.fuseAnimationPanel!.ActiveSelf);
            Assert.True(await Until(world, () => !data.FusePanel!.ActiveSelf && !data.fuseAnimationPanel.ActiveSelf, 10), "the fuse did not finish");
            var fused = Assert.Single(data.userInventory, i => i.ItemId == "iron_bracer");
            Assert.Equal((main, "General", "2"), (fused.ItemInstanceId, fused.Custom("Rarity"), fused.Custom("Level")));
            Assert.True(data.purchaseFeedbackPanel!.ActiveSelf);
            Assert.Equal("ItemFrames[General]", data.purchaseFeedbackPanel.Find("BG/ItemFrame")!.GetComponent<Image>()!.SpriteKey);
            data.purchaseFeedbackPanel.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await Until(world, () => !data.purchaseFeedbackPanel.ActiveSelf, 5));
            await AssertMirrors(world, backend, data);

            // Equip the fused bracer and the helmet, then recycle the helmet: its slot empties, gold and material come back.
            Tap(world, Tile(data, main));
            data.EquipButton!.OnClick.Invoke();
            world.Tick(Frame);
            string helmet = data.userInventory.Single(i => i.ItemId == "steel_helmet").ItemInstanceId;
            Tap(world, Tile(data, helmet));
            data.EquipButton.OnClick.Invoke();
            world.Tick(Frame);
            Assert.Equal(helmet, data.localSaveData.SlotOf("helmet")!.itemInstanceId);
            Tap(world, Tile(data, helmet));
            data.RecyleButton!.OnClick.Invoke();
            world.Tick(Frame);
            gold = data.userCurrencies["GD"];
            int helmetMaterial = data.userCurrencies["um_helmet"];
            data.performRecyleButton!.OnClick.Invoke();
            Assert.True(await Until(world, () => !data.recylePanel!.ActiveSelf, 10), "the recycle did not finish");
            Assert.Equal(gold + 300, data.userCurrencies["GD"]);
            Assert.Equal(helmetMaterial + 2, data.userCurrencies["um_helmet"]);
            Assert.Equal(ItemSlot.Empty, data.localSaveData.SlotOf("helmet")!.itemInstanceId);
            Assert.Equal(main, data.localSaveData.SlotOf("bracer")!.itemInstanceId);
            await AssertMirrors(world, backend, data);

            // The next run: its hero carries exactly what the menu assembles from that gear.
            var expected = data.CalculateAllStatsForMain();
            var bare = HeroStatAssembly.ForHero("hero_archer", CatalogRecords.HeroData(data.GetItemFromCatalog("hero_archer")!), 1);
            Assert.True(expected.attackDamage > bare.attackDamage, "the bracer adds attack");
            string? failure = null;
            RunStarter.StartRun(world, 1, why => failure = why);
            var level = RunStarter.Controller(world);
            Assert.True(await Until(world, () => level.character is not null || failure is not null, 30), "the run did not start");
            Assert.Null(failure);
            Assert.Equal("hero_archer", level.sessionData.hero);
            foreach (var field in typeof(HeroStats).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name is not ("cachedMS" or "skillMana" or "health")))
            {
                Assert.True((float)field.GetValue(expected)! == (float)field.GetValue(level.sessionData.stats)!, $"{field.Name}: menu {field.GetValue(expected)}, run {field.GetValue(level.sessionData.stats)}");
            }
        }
        finally
        {
            GameServices.Backend = null;
        }
    }

    // The menu's copy of every equipment instance and of gold and materials equals the server's profile.
    private static async Task AssertMirrors(World world, BackendClient backend, PlayerData data)
    {
        PlayerRecord? record = null;
        backend.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await Until(world, () => record is not null, 10), "the profile did not arrive");
        string Describe(IEnumerable<(string Id, string ItemId, string? Level, string? Rarity)> items) =>
            string.Join("; ", items.OrderBy(i => i.Id, StringComparer.Ordinal).Select(i => $"{i.Id} {i.ItemId} {i.Level ?? "1"} {i.Rarity ?? "Common"}"));
        Assert.Equal(
            Describe(record!.Inventory.Where(i => i.ItemClass == "equipment").Select(i => (i.ItemInstanceId, i.ItemId, i.CustomData?.GetValueOrDefault("Level"), i.CustomData?.GetValueOrDefault("Rarity")))),
            Describe(data.userInventory.Where(i => i.ItemClass == "equipment").Select(i => (i.ItemInstanceId, i.ItemId, i.Custom("Level"), i.Custom("Rarity")))));
        Assert.Equal(record.Currencies["GD"], data.userCurrencies["GD"]);
        foreach (string material in ItemTypes.MaterialIds)
        {
            Assert.Equal(record.Inventory.Where(i => i.ItemId == material).Sum(i => i.RemainingUses ?? 0), data.userCurrencies.GetValueOrDefault(material));
        }
    }

    private static SceneObject Tile(PlayerData data, string instanceId)
    {
        var root = data.parent_Inventory_Items!;
        var places = root.Find("EquipmentFrame")!.Transform.Children.SelectMany(c => c.Children);
        return root.Transform.Children.Concat(places).Select(c => c.SceneObject).First(o => o.ActiveSelf && o.Name == instanceId);
    }

    private static void Tap(World world, SceneObject tile)
    {
        tile.GetComponent<Button>()!.OnClick.Invoke();
        world.Tick(Frame);
    }

    private static string Text(SceneObject panel, string path) => panel.Find(path)!.GetComponent<Label>()!.Text;

    private static Task<bool> Until(World world, Func<bool> condition, double seconds) => WorldSteps.Until(world, condition, seconds);
}
