using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Platform;
using AdminService = Spireward.Backend.Core.AdminService;

namespace Spireward.EndToEnd.Tests;

/// <summary>
/// One player's device and the real back-end, as the game runs them: the embedded server over a SQLite file, the
/// desktop store and ad network with their keys, and the real main menu on a headless world. Server and menu read
/// one clock the test moves by hand. <see cref="RestartAsync"/> closes the game and starts it again over the same
/// data folder and database, with fresh keys, as a player's next start does.
/// </summary>
internal sealed class MetaMenu : IAsyncDisposable
{
    private readonly string deviceId = "meta-" + Guid.NewGuid().ToString("N")[..12];
    private DesktopAdNetwork? ads;
    private PlatformClient? platformClient;

    private MetaMenu(string work, TestClock clock, DesktopStoreSettings store, double storeDecline)
    {
        Work = work;
        Clock = clock;
        StoreSettings = store;
        StoreDecline = storeDecline;
    }

    /// <summary>Share of payments the store's server declines.</summary>
    public double StoreDecline { get; }

    /// <summary>The store's and the ad network's server, started afresh with a new key at every start of the game.</summary>
    public EmbeddedPlatform Platform { get; private set; } = null!;

    /// <summary>The player's purchases the store holds and the game has not yet reported consumed.</summary>
    public IReadOnlyList<SignedReceipt> Unfinished() => Platform.Services.GetRequiredService<StoreService>().Unfinished(PlayerId).Purchases;

    /// <summary>A folder of the test's own, deleted with the menu.</summary>
    public string Work { get; }

    public TestClock Clock { get; }

    public DesktopStoreSettings StoreSettings { get; set; }

    public EmbeddedServer Server { get; private set; } = null!;

    public World World { get; private set; } = null!;

    public BackendClient Backend { get; private set; } = null!;

    public DesktopStore Store { get; private set; } = null!;

    public PlayerData Data { get; private set; } = null!;

    public string PlayerId { get; private set; } = "";

    public IGameStore GameStore => Server.Services.GetRequiredService<IGameStore>();

    public AdminService Admin => Server.Services.GetRequiredService<AdminService>();

    private string DataFolder => Path.Combine(Work, "data");

    /// <summary>
    /// A new player with <paramref name="gold"/> and <paramref name="gems"/> more, <paramref name="items"/> (equipment: item
    /// id, rarity, level) and <paramref name="materials"/> put in place at the store, in the menu on the given tab.
    /// </summary>
    public static async Task<MetaMenu> OpenAsync(
        int gold = 0,
        int gems = 0,
        long? experience = null,
        DateTimeOffset? start = null,
        DesktopStoreSettings? store = null,
        double storeDecline = 0,
        string tab = "Campaign",
        IEnumerable<(string ItemId, string Rarity, int Level)>? items = null,
        IEnumerable<(string Material, int Count)>? materials = null)
    {
        var menu = new MetaMenu(Directory.CreateTempSubdirectory("spireward-meta-").FullName, new TestClock(start ?? new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero)), store ?? new DesktopStoreSettings { ProcessingSeconds = 0.05f }, storeDecline);
        await menu.StartGameAsync(newPlayer: true);
        if (gold != 0)
        {
            await menu.Admin.ChangeCurrencyAsync(menu.PlayerId, "GD", gold, "test", CancellationToken.None);
        }

        if (gems != 0)
        {
            await menu.Admin.ChangeCurrencyAsync(menu.PlayerId, "GM", gems, "test", CancellationToken.None);
        }

        if (experience is { } exp)
        {
            await menu.SetStatisticAsync("EXP", exp);
        }

        foreach (var (itemId, rarity, level) in items ?? [])
        {
            await menu.GiveEquipmentAsync(itemId, rarity, level);
        }

        foreach (var (material, count) in materials ?? [])
        {
            await menu.Admin.GrantItemAsync(menu.PlayerId, material, count, "test", CancellationToken.None);
        }

        await menu.OpenMenuAsync(tab);
        return menu;
    }

    /// <summary>Closes the game (nothing more is stepped), then starts it again over the same folder and database with new keys.</summary>
    public async Task RestartAsync(string tab = "Campaign", Func<Task>? whileClosed = null)
    {
        await CloseGameAsync();
        if (whileClosed is not null)
        {
            await whileClosed();
        }

        await StartGameAsync(newPlayer: false);
        await OpenMenuAsync(tab);
    }

    public Task SetStatisticAsync(string name, long value) => GameStore.WriteAsync(PlayerId, async s =>
    {
        await s.SetStatisticAsync(PlayerId, new StatisticRow(name, value));
        return true;
    }, CancellationToken.None);

    public Task SetDataAsync(string key, string value) => GameStore.WriteAsync(PlayerId, async s =>
    {
        await s.SetDataAsync(PlayerId, new DataRow(key, value, Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return true;
    }, CancellationToken.None);

    /// <summary>Puts an equipment instance of <paramref name="itemId"/> in the player's inventory at the store, as an operator would.</summary>
    public Task GiveEquipmentAsync(string itemId, string rarity, int level)
    {
        string data = JsonSerializer.Serialize(new Dictionary<string, string> { ["Level"] = level.ToString(CultureInfo.InvariantCulture), ["Rarity"] = rarity });
        var row = new ItemRow(Guid.NewGuid().ToString("N"), itemId, "equipment", data, null, null, Clock.GetUtcNow().ToUnixTimeMilliseconds());
        return GameStore.WriteAsync(PlayerId, async s =>
        {
            await s.InsertItemAsync(PlayerId, row);
            return true;
        }, CancellationToken.None);
    }

    public Task<IReadOnlyList<ItemRow>> ItemsAsync() => GameStore.ReadAsync(s => s.GetItemsAsync(PlayerId), CancellationToken.None);

    public async Task<int> BalanceAsync(string code) =>
        (int)((await GameStore.ReadAsync(s => s.GetCurrenciesAsync(PlayerId), CancellationToken.None)).FirstOrDefault(c => c.Code == code)?.Amount ?? 0);

    public Task<bool> Until(Func<bool> condition, double seconds = 20) => WorldSteps.Until(World, condition, seconds);

    /// <summary>Asks the server side until <paramref name="condition"/> holds, for up to five seconds, without stepping the game.</summary>
    public static async Task<bool> Eventually(Func<Task<bool>> condition)
    {
        for (int i = 0; i < 200; i++)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(25);
        }

        return false;
    }

    /// <summary>Clicks a button and lets a frame pass.</summary>
    public void Tap(SceneObject obj)
    {
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"{obj.Name} is not a button.");
        Assert.True(button.Interactable, $"{obj.Name} is not interactable");
        button.OnClick.Invoke();
        World.Tick(WorldSteps.Frame);
    }

    /// <summary>The inventory page's tile of an instance, in the list or in its slot.</summary>
    public SceneObject Tile(string instanceId)
    {
        var root = Data.parent_Inventory_Items!;
        var places = root.Find("EquipmentFrame")!.Transform.Children.SelectMany(c => c.Children);
        return root.Transform.Children.Concat(places).Select(c => c.SceneObject).First(o => o.ActiveSelf && o.Name == instanceId);
    }

    /// <summary>Taps through the purchase feedback that opens, step by step, and waits for the reload after it; answers the captions.</summary>
    public Task<List<string>> TapThroughFeedbackAsync() => TapThroughFeedbackAsync(World, Data);

    /// <summary>Taps the feedback panel of <paramref name="menu"/> through its steps, writing down each caption, until the reload after it has arrived.</summary>
    public static async Task<List<string>> TapThroughFeedbackAsync(World world, PlayerData menu)
    {
        var panel = menu.purchaseFeedbackPanel!;
        Assert.True(await WorldSteps.Until(world, () => panel.ActiveSelf, 20), "the purchase feedback did not open");
        var captions = new List<string>();
        while (panel.ActiveSelf)
        {
            captions.Add(panel.Find("BG/ItemText")!.GetComponent<Label>()!.Text);
            panel.GetComponent<Button>()!.OnClick.Invoke();
            world.Run(3);
            Assert.True(captions.Count < 40, "the feedback did not end");
        }

        Assert.True(await WorldSteps.Until(world, () => menu.flag_inventory && !menu.IsShowingFeedback, 20), "the inventory did not reload after the feedback");
        return captions;
    }

    /// <summary>The store's confirmation, once it is on screen.</summary>
    public async Task<StoreDialog> DialogAsync()
    {
        Assert.True(await Until(() => Store.Dialog is not null), "the store's confirmation did not open");
        return Store.Dialog!;
    }

    public async ValueTask DisposeAsync()
    {
        await CloseGameAsync();
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
            // A file the server still closes; the folder is in the temporary area anyway.
        }
    }

    private async Task StartGameAsync(bool newPlayer)
    {
        // Advertisements end at once: the server's clock is the test's, which only the test moves.
        Platform = await TestPlatform.StartAsync(clock: Clock, adSeconds: 0, decline: StoreDecline, purchasesFile: Path.Combine(Work, "store-purchases.json"));
        Server = await EmbeddedServer.StartAsync(Path.Combine(Work, "server.sqlite"), TestPlatform.ServerSettings(Platform), Clock);
        World = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = DataFolder });
        GameContent.Register(World);
        Backend = new BackendClient(Server.BaseUrl, World.MainThread);
        GameServices.Of(World).Backend = Backend;
        platformClient = new PlatformClient(Platform.BaseUrl, Backend.PlatformTokenAsync);
        Store = new DesktopStore(World, StoreSettings, platformClient, () => Backend.PlayerId);
        GameServices.Of(World).Store = Store;
        ads = new DesktopAdNetwork(World, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => Backend.PlayerId, platformClient);
        AdManager.Create(World, ads, AdContent.BuildNotReadyNotice()).clock = Clock;

        LoginResult? login = null;
        Backend.LoginWithDevice(new DeviceLoginRequest(deviceId, "test", "test", CreateAccount: true), r => login = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await WorldSteps.Until(World, () => login is not null, 10), "the login did not answer");
        PlayerId = login!.PlayerId;
        if (newPlayer)
        {
            bool made = false;
            Backend.ExecuteFunction("setNewUserData", null, recordEvent: false, _ => made = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
            Assert.True(await WorldSteps.Until(World, () => made, 10), "the starting profile was not made");
        }
    }

    private async Task OpenMenuAsync(string tab)
    {
        World.Scenes.LoadNow("MainMenu");
        Data = World.Find("Script")!.GetComponent<PlayerData>()!;
        Data.utcClock = Clock;
        Data.BulkDataCall();
        // The store answers over loopback HTTP; on a busy machine the menu may open before it, and every test here buys.
        Assert.True(await Until(() => Data.IsReady && Data.flag_iap), "the menu did not load with the store ready");
        Data.mainCanvas!.Find("MenuToggles/" + tab)!.GetComponent<Toggle>()!.IsOn = true;
        World.Tick(WorldSteps.Frame);
    }

    private async Task CloseGameAsync()
    {
        if (Server is null)
        {
            return;
        }

        Backend.Dispose();
        ads?.Dispose();
        platformClient?.Dispose();
        await Server.DisposeAsync();
        await Platform.DisposeAsync();
        Server = null!;
    }

    /// <summary>A clock the test moves by hand, read by the server and the menu alike.</summary>
    internal sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
