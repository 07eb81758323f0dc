using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// Puts catalog items into a player's inventory: stackable items add uses to the one instance of their id,
/// others get a new instance each; a bundle also grants its items, rolls its drop tables and pays its
/// virtual currencies. A container is granted as itself and opened later. A hero or a perk already held is not
/// granted again. Every item granted, a bundle's contents included, gets its item ledger row with the grant's reason.
/// </summary>
public sealed class ItemGranter(GameContent content, Random random)
{
    private const int MaxTableDepth = 8;

    public async Task<List<ItemInstance>> GrantAsync(
        IStoreSession store, PlayerWallet wallet, string playerId, CatalogItem item, long now, string reason, int count = 1, string? rarity = null)
    {
        var granted = new List<ItemInstance>();
        await GrantIntoAsync(granted, store, wallet, playerId, item, now, reason, count, rarity);
        return granted;
    }

    public static bool IsUnique(CatalogItem item) => item.ItemClass is "hero" or "perk";

    private async Task GrantIntoAsync(
        List<ItemInstance> granted, IStoreSession store, PlayerWallet wallet, string playerId, CatalogItem item, long now, string reason, int count, string? rarity)
    {
        string? bundleContents = item.Bundle is { ItemIds.Count: > 0 } ? JsonSerializer.Serialize(item.Bundle.ItemIds) : null;
        if (item.IsStackable)
        {
            var stacks = await store.GetItemsByIdAsync(playerId, item.ItemId);
            var existing = stacks.FirstOrDefault();
            ItemRow row;
            if (existing is null)
            {
                row = new ItemRow(NewInstanceId(), item.ItemId, item.ItemClass, null, count, bundleContents, now);
                await store.InsertItemAsync(playerId, row);
            }
            else
            {
                row = existing with { RemainingUses = checked((existing.RemainingUses ?? 0) + count) };
                await store.UpdateItemAsync(playerId, row);
            }

            granted.Add(InstanceMapper.ToInstance(row));
            await ItemLedger.WriteAsync(store, playerId, item.ItemId, count, now, reason, ItemLedger.Held(stacks) + count);
        }
        else
        {
            if (IsUnique(item))
            {
                // A hero or a perk is held once, whichever path grants it (a bundle, a drop table, the operator).
                count = (await store.GetItemsByIdAsync(playerId, item.ItemId)).Count > 0 ? 0 : 1;
            }

            for (int i = 0; i < count; i++)
            {
                var row = new ItemRow(NewInstanceId(), item.ItemId, item.ItemClass, DefaultCustomData(item, rarity), null, bundleContents, now);
                await store.InsertItemAsync(playerId, row);
                granted.Add(InstanceMapper.ToInstance(row));
            }

            if (count > 0)
            {
                await ItemLedger.WriteAsync(store, playerId, item.ItemId, count, now, reason);
            }
        }

        if (item.Bundle is null)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            foreach (var group in item.Bundle.ItemIds.GroupBy(id => id, StringComparer.Ordinal))
            {
                await GrantIntoAsync(granted, store, wallet, playerId, content.Items[group.Key], now, reason, group.Count(), null);
            }

            foreach (var tableId in item.Bundle.DropTableIds)
            {
                var (entry, entryRarity) = Roll(tableId, null, 0);
                await GrantIntoAsync(granted, store, wallet, playerId, content.Items[entry.ItemId!], now, reason, entry.Count, entryRarity);
            }

            foreach (var (code, amount) in item.Bundle.VirtualCurrencies)
            {
                await wallet.ChangeAsync(code, amount, reason);
            }
        }
    }

    /// <summary>Rolls a table down to one item entry; the rarity of the outermost entry that names one wins.</summary>
    public (DropTableEntry Entry, string? Rarity) Roll(string tableId, string? rarity, int depth)
    {
        if (depth > MaxTableDepth)
        {
            throw new InvalidDataException($"Drop table {tableId} nests too deeply.");
        }

        var table = content.DropTables[tableId];
        int pick = random.Next(table.Entries.Sum(e => e.Weight));
        foreach (var entry in table.Entries)
        {
            pick -= entry.Weight;
            if (pick < 0)
            {
                var chosenRarity = rarity ?? entry.Rarity;
                return entry.TableId is null ? (entry, chosenRarity) : Roll(entry.TableId, chosenRarity, depth + 1);
            }
        }

        throw new InvalidDataException($"Drop table {tableId} is empty.");
    }

    private static string? DefaultCustomData(CatalogItem item, string? rarity) => item.ItemClass switch
    {
        "equipment" => JsonSerializer.Serialize(new Dictionary<string, string> { ["Level"] = "1", ["Rarity"] = rarity ?? "Common" }),
        "hero" or "perk" => JsonSerializer.Serialize(new Dictionary<string, string> { ["Level"] = "1" }),
        _ => null,
    };

    private static string NewInstanceId() => Guid.NewGuid().ToString("N");
}
