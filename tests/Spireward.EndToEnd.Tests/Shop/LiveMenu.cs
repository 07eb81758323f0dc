using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Contracts;
using Spireward.EndToEnd.Tests.FrontDoor;
using Spireward.Engine.UI;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Platform;
using Spireward.Game.Profile;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// A signed-in player in the real menu against the real back-end, on a clock the test moves: the operator's service
/// changes the profile on the server, and the test compares what the pages show with what the server holds.
/// </summary>
internal sealed class LiveMenu : IAsyncDisposable
{
    private LiveMenu(FrontDoorWorld game)
    {
        Game = game;
        ServerClock = game.Clock!;
        ClientClock = new DeviceClock(ServerClock);
    }

    public FrontDoorWorld Game { get; }

    /// <summary>The server's time: real time at the start, moved on by the game's own time and by the test.</summary>
    public GameClock ServerClock { get; }

    /// <summary>The menu's time: the server's, give or take what the test sets (a device clock that is off).</summary>
    public DeviceClock ClientClock { get; }

    public PlayerData Menu => Game.Menu!;

    public string PlayerId => Game.Backend.PlayerId!;

    /// <summary>The ad network's server, signing with a key the back-end trusts and timing views on the server's clock.</summary>
    private EmbeddedPlatform? platform;

    private DesktopAdNetwork? adNetwork;

    public static async Task<LiveMenu> SignIn()
    {
        // The test moves the clock by days, so the session ticket must outlast it.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var game = await FrontDoorWorld.Start(gameClock: true, new Dictionary<string, string?>([new("Sessions:TicketLifetimeHours", "10000"), TestPlatform.Trusting(key), TestPlatform.SigningPlayerTokens]));
        var live = new LiveMenu(game);
        live.platform = await TestPlatform.StartAsync(ECDsa.Create(key.ExportParameters(includePrivateParameters: true)), game.Clock, adSeconds: 0.5);
        live.adNetwork = new DesktopAdNetwork(game.World, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => game.Backend.PlayerId, new PlatformClient(live.platform.BaseUrl, game.Backend.PlatformTokenAsync));
        AdManager.Create(game.World, live.adNetwork, AdContent.BuildNotReadyNotice());
        await live.OpenMenu();
        return live;
    }

    /// <summary>Watches the advertisement that is on screen to its end and closes it, as a player does.</summary>
    public async Task WatchAdvertisement()
    {
        AdOverlay? overlay = null;
        Assert.True(await Game.Until(() => (overlay = Game.World.FindComponent<AdOverlay>()) is { Finished: true }), "no advertisement was shown to its end");
        overlay!.Close();
        Assert.True(await Game.Until(() => Game.World.FindComponent<AdOverlay>() is null), "the advertisement did not close");
    }

    /// <summary>Waits until the ad manager holds a loaded advertisement.</summary>
    public async Task AdvertisementReady() =>
        Assert.True(await Game.Until(() => AdManager.Of(Game.World)?.rewardedAd?.IsLoaded() == true), "no advertisement loaded");

    /// <summary>Signs in through the login (a new player plays the tutorial on the way) and waits for the drawn menu.</summary>
    public async Task OpenMenu()
    {
        Game.OpenLogin();
        Assert.True(await Game.UntilMenu(), "the menu did not load");
        AdoptMenu();
    }

    /// <summary>Every entry into the menu makes a new controller: it reads the test's clock too, and its shop is drawn by it.</summary>
    public void AdoptMenu()
    {
        Menu.utcClock = ClientClock;
        Menu.SetShopMenu();
    }

    public AdminService Admin => Game.Server.Services.GetRequiredService<AdminService>();

    /// <summary>Changes a balance on the server, then has the menu reload its inventory.</summary>
    public async Task SetBalance(string code, int balance)
    {
        var record = await Record();
        await Admin.ChangeCurrencyAsync(PlayerId, code, balance - record.Currencies.GetValueOrDefault(code), "test", CancellationToken.None);
        await Refresh();
    }

    public async Task Grant(string itemId, int count)
    {
        await Admin.GrantItemAsync(PlayerId, itemId, count, "test", CancellationToken.None);
        await Refresh();
    }

    public async Task Refresh()
    {
        Menu.RefreshAfterPurchase();
        Assert.True(await Game.Until(() => Menu.flag_inventory), "the inventory did not reload");
    }

    /// <summary>The combined record as the server holds it now.</summary>
    public async Task<PlayerRecord> Record()
    {
        PlayerRecord? record = null;
        BackendError? failed = null;
        Game.Backend.GetPlayerRecord(r => record = r, e => failed = e);
        Assert.True(await Game.Until(() => record is not null || failed is not null), "the record did not arrive");
        Assert.True(failed is null, failed?.GenerateErrorReport());
        return record!;
    }

    /// <summary>Asks the server again and again, for a few seconds, until its record satisfies <paramref name="condition"/>.</summary>
    public async Task<bool> ServerAgrees(Func<PlayerRecord, bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition(await Record()))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Taps through a feedback sequence, writing down each step's caption, until the reload after it has arrived.</summary>
    public Task<List<string>> TapThroughFeedback() => MetaMenu.TapThroughFeedbackAsync(Game.World, Menu);

    /// <summary>
    /// What the pages show matches the server: the top bar's gold, gems and energy, the materials, the chests' key
    /// counts, and the equipment held.
    /// </summary>
    public async Task AssertPagesMatchServer()
    {
        var record = await Record();
        foreach (string code in new[] { "GD", "GM", "EG" })
        {
            Assert.True(record.Currencies.GetValueOrDefault(code) == Menu.userCurrencies.GetValueOrDefault(code), $"{code}: server {record.Currencies.GetValueOrDefault(code)}, menu {Menu.userCurrencies.GetValueOrDefault(code)}");
        }

        Assert.Equal(record.Currencies["GD"].ToString(System.Globalization.CultureInfo.InvariantCulture), Menu.goldText!.Text);
        Assert.Equal(record.Currencies["GM"].ToString(System.Globalization.CultureInfo.InvariantCulture), Menu.gemText!.Text);
        Assert.StartsWith(record.Currencies["EG"] + "/", Menu.energyText!.Text, StringComparison.Ordinal);
        foreach (string material in ItemTypes.MaterialIds)
        {
            Assert.Equal(Uses(record, material), Menu.userCurrencies.GetValueOrDefault(material));
        }

        var keys = Menu.KeyMap();
        Assert.Equal(Uses(record, ChestRules.GoldenKey), keys[ChestRules.GoldenKey]);
        Assert.Equal(Uses(record, ChestRules.DiamondKey), keys[ChestRules.DiamondKey]);
        Assert.Equal(record.Inventory.Count(i => i.ItemClass == "equipment"), Menu.userInventory.Count(i => i.ItemClass == "equipment"));
    }

    public static int Uses(PlayerRecord record, string itemId) => record.Inventory.Where(i => i.ItemId == itemId).Sum(i => i.RemainingUses ?? 0);

    /// <summary>What a chest's button offers now: "WatchAd", "Key N/N", "Key Free" or "Price P".</summary>
    public static string Offer(Button chest)
    {
        var o = chest.SceneObject;
        if (o.Find("WatchAd")?.ActiveSelf == true)
        {
            return "WatchAd";
        }

        return o.Find("Key")!.ActiveSelf
            ? "Key " + o.Find("Key/KeyAmount")!.GetComponent<Label>()!.Text
            : "Price " + o.Find("PriceText")!.GetComponent<Label>()!.Text;
    }

    public async ValueTask DisposeAsync()
    {
        Game.World.Destroy(AdManager.Of(Game.World)?.SceneObject);
        await Game.DisposeAsync();
        adNetwork?.Dispose();
        if (platform is not null)
        {
            await platform.DisposeAsync();
        }
    }

    /// <summary>A device's clock: the server's, plus an offset of its own (a clock that is set wrong).</summary>
    internal sealed class DeviceClock(TimeProvider server) : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => server.GetUtcNow() + Offset;
    }
}
