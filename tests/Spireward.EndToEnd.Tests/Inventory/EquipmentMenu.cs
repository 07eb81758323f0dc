using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using AdminService = Spireward.Backend.Core.AdminService;

namespace Spireward.EndToEnd.Tests.Inventory;

/// <summary>
/// The real main menu of a new player on the real back-end (a temporary SQLite file), opened on the inventory
/// tab: the player's items and balances are put in place at the store first, as an operator would.
/// </summary>
internal sealed class EquipmentMenu : IAsyncDisposable
{
    private readonly EmbeddedServer server;

    private EquipmentMenu(EmbeddedServer server, World world, BackendClient backend, PlayerData data, string playerId, string work)
    {
        this.server = server;
        World = world;
        Backend = backend;
        Data = data;
        PlayerId = playerId;
        Work = work;
    }

    public World World { get; }

    public BackendClient Backend { get; }

    public PlayerData Data { get; }

    public string PlayerId { get; }

    /// <summary>A folder of the test's own, deleted with the menu.</summary>
    public string Work { get; }

    /// <summary>Signs a new device in, gives it <paramref name="items"/> (item id, rarity, level) and <paramref name="gold"/> more gold, and opens the menu.</summary>
    public static async Task<EquipmentMenu> OpenAsync(IEnumerable<(string ItemId, string Rarity, int Level)> items, int gold = 0, IEnumerable<(string Material, int Count)>? materials = null)
    {
        string work = Directory.CreateTempSubdirectory("spireward-gear-").FullName;
        var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"));
        var world = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        var backend = new BackendClient(server.BaseUrl, world.MainThread);
        GameServices.Backend = backend;

        LoginResult? login = null;
        backend.LoginWithDevice(new DeviceLoginRequest("gear-" + Guid.NewGuid().ToString("N")[..12], "test", "test", CreateAccount: true), r => login = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await WorldSteps.Until(world, () => login is not null, 10), "the login did not answer");
        bool made = false;
        backend.ExecuteFunction("setNewUserData", null, recordEvent: false, _ => made = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await WorldSteps.Until(world, () => made, 10), "the starting profile was not made");

        string player = login!.PlayerId;
        var store = server.Services.GetRequiredService<IGameStore>();
        foreach (var (itemId, rarity, level) in items)
        {
            string data = JsonSerializer.Serialize(new Dictionary<string, string> { ["Level"] = level.ToString(CultureInfo.InvariantCulture), ["Rarity"] = rarity });
            var row = new ItemRow(Guid.NewGuid().ToString("N"), itemId, "equipment", data, null, null, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await store.WriteAsync(player, async s =>
            {
                await s.InsertItemAsync(player, row);
                return 0;
            }, CancellationToken.None);
        }

        var admin = server.Services.GetRequiredService<AdminService>();
        foreach (var (material, count) in materials ?? [])
        {
            await admin.GrantItemAsync(player, material, count, "test", CancellationToken.None);
        }

        if (gold != 0)
        {
            await admin.ChangeCurrencyAsync(player, "GD", gold, "test", CancellationToken.None);
        }

        world.Scenes.LoadNow("MainMenu");
        var menu = world.Find("Script")!.GetComponent<PlayerData>()!;
        menu.BulkDataCall();
        Assert.True(await WorldSteps.Until(world, () => menu.IsReady, 20), "the menu did not load");
        menu.mainCanvas!.Find("MenuToggles/Inventory")!.GetComponent<Toggle>()!.IsOn = true;
        world.Tick(WorldSteps.Frame);
        return new EquipmentMenu(server, world, backend, menu, player, work);
    }

    /// <summary>The tile of an instance, in the list or in its slot.</summary>
    public SceneObject Tile(string instanceId)
    {
        var root = Data.parent_Inventory_Items!;
        var places = root.Find("EquipmentFrame")!.Transform.Children.SelectMany(c => c.Children);
        return root.Transform.Children.Concat(places).Select(c => c.SceneObject).First(o => o.ActiveSelf && o.Name == instanceId);
    }

    public void Tap(SceneObject obj)
    {
        obj.GetComponent<Button>()!.OnClick.Invoke();
        World.Tick(WorldSteps.Frame);
    }

    public async ValueTask DisposeAsync()
    {
        GameServices.Backend = null;
        Backend.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
            // A file the server still closes; the folder is in the temporary area anyway.
        }
    }
}
