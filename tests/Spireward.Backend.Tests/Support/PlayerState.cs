using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// Puts a test player's state in place directly at the store (items, stacks, balances, experience, read-only
/// entries) and reads it back, so a test can start from the situation it is about.
/// </summary>
public sealed class PlayerState(TestServer server, Player player)
{
    /// <summary>A new, set-up player on the fixture's server for that database, with its state handle.</summary>
    public static async Task<(Player Player, PlayerState State)> NewPlayerAsync(ServerFixture fixture, string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        return (player, new PlayerState(server, player));
    }

    private IGameStore Store => server.Services.GetRequiredService<IGameStore>();

    private long Now => server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds an equipment, hero or perk instance with that custom data and answers its instance id.</summary>
    public Task<string> GiveAsync(string itemId, string? rarity = null, int? level = null)
    {
        var item = Content.Items[itemId];
        var data = new Dictionary<string, string>();
        if (level is { } l)
        {
            data["Level"] = l.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (rarity is not null)
        {
            data["Rarity"] = rarity;
        }

        var row = new ItemRow(Guid.NewGuid().ToString("N"), itemId, item.ItemClass, data.Count == 0 ? null : JsonSerializer.Serialize(data), null, null, Now);
        return Store.WriteAsync(player.Id, async s =>
        {
            await s.InsertItemAsync(player.Id, row);
            return row.InstanceId;
        }, CancellationToken.None);
    }

    /// <summary>Sets the uses of a stackable item (0 removes the stack).</summary>
    public Task SetStackAsync(string itemId, int uses) => Store.WriteAsync(player.Id, async s =>
    {
        foreach (var row in await s.GetItemsByIdAsync(player.Id, itemId))
        {
            await s.DeleteItemAsync(player.Id, row.InstanceId);
        }

        if (uses > 0)
        {
            await s.InsertItemAsync(player.Id, new ItemRow(Guid.NewGuid().ToString("N"), itemId, Content.Items[itemId].ItemClass, null, uses, null, Now));
        }

        return true;
    }, CancellationToken.None);

    /// <summary>Sets a balance through the wallet, so the ledger still explains it.</summary>
    public Task SetBalanceAsync(string code, long amount) => Store.WriteAsync(player.Id, async s =>
    {
        var wallet = await PlayerWallet.LoadAsync(s, player.Id, Now);
        await wallet.ChangeAsync(code, amount - wallet.Balance(code), "test");
        return true;
    }, CancellationToken.None);

    public Task SetLevelAsync(string instanceId, int level) => Store.WriteAsync(player.Id, async s =>
    {
        var row = (await s.GetItemAsync(player.Id, instanceId))!;
        var data = row.CustomDataJson is null ? [] : JsonSerializer.Deserialize<Dictionary<string, string>>(row.CustomDataJson)!;
        data["Level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await s.UpdateItemAsync(player.Id, row with { CustomDataJson = JsonSerializer.Serialize(data) });
        return true;
    }, CancellationToken.None);

    public Task SetExperienceAsync(long experience) => Store.WriteAsync(player.Id, async s =>
    {
        await s.SetStatisticAsync(player.Id, new StatisticRow("EXP", experience));
        return true;
    }, CancellationToken.None);

    public Task SetDataAsync(string key, string value) => Store.WriteAsync(player.Id, async s =>
    {
        await s.SetDataAsync(player.Id, new DataRow(key, value, Now));
        return true;
    }, CancellationToken.None);

    public Task<ItemRow?> ItemAsync(string instanceId) => Store.ReadAsync(s => s.GetItemAsync(player.Id, instanceId), CancellationToken.None);

    public Task<IReadOnlyList<ItemRow>> ItemsAsync() => Store.ReadAsync(s => s.GetItemsAsync(player.Id), CancellationToken.None);

    public async Task<int> StackAsync(string itemId) =>
        (await Store.ReadAsync(s => s.GetItemsByIdAsync(player.Id, itemId), CancellationToken.None)).Sum(r => r.RemainingUses ?? 0);

    public async Task<string?> DataAsync(string key) => (await Store.ReadAsync(s => s.GetDataAsync(player.Id, key), CancellationToken.None))?.Value;

    public Task<IReadOnlyList<PlayerEventRow>> EventsAsync() => Store.ReadAsync(s => s.GetEventsAsync(player.Id), CancellationToken.None);

    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync() => Store.ReadAsync(s => s.GetLedgerAsync(player.Id), CancellationToken.None);

    /// <summary>
    /// Everything a refusal must leave alone: balances, instances with their custom data, read-only entries,
    /// statistics, the run in progress with what its start fixed, the replay queue's jobs, and the ledger and event rows (by count and last row).
    /// </summary>
    public async Task<string> SnapshotAsync()
    {
        var record = await player.RecordAsync();
        var items = record.Inventory.OrderBy(i => i.ItemInstanceId, StringComparer.Ordinal)
            .Select(i => $"{i.ItemInstanceId}:{i.ItemId}:{i.RemainingUses}:{(i.CustomData is null ? "" : string.Join(",", i.CustomData.OrderBy(p => p.Key, StringComparer.Ordinal)))}");
        var data = record.ReadOnlyData.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value.Value);
        var statistics = record.Statistics.Select(s => s.Name + "=" + s.Value);
        var (run, ledger, events) = await Store.ReadAsync(
            async s => (await s.GetActiveRunAsync(player.Id), await s.GetLedgerAsync(player.Id), await s.GetEventsAsync(player.Id)), CancellationToken.None);
        var (start, verifications) = await Store.ReadAsync(
            async s => (await s.GetRunStartAsync(player.Id), await s.GetRunVerificationsOfPlayerAsync(player.Id, 100)), CancellationToken.None);
        return string.Join("|", record.Currencies.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + p.Value)) + "\n" + string.Join("\n", items)
            + "\n" + string.Join("\n", data) + "\n" + string.Join(",", statistics) + "\nrun " + run + "\nstart " + start
            + "\nreplays " + string.Join("\n", verifications)
            + $"\nledger {ledger.Count} {ledger.LastOrDefault()}\nevents {events.Count} {events.LastOrDefault()?.Name}";
    }

    public static GameContent Content { get; } = GameContent.LoadShipped();
}
