using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Pays out a container's contents: each of its items, one draw of each of its drop tables (from the server's
/// random source), and its currencies. The answer lists the equipment drawn and the materials per slot, which is
/// what the purchase feedback shows; the fixed keys and currencies it can read from the catalog.
/// </summary>
internal static class ContainerOpening
{
    public static async Task<ContainerResultForJson> GrantAsync(FunctionContext context, CatalogItem container, string reason)
    {
        var contents = container.Container ?? throw Refusals.WrongKind($"{container.ItemId} is not a container.");
        var wallet = await context.WalletAsync();
        var equipment = new List<ItemAndRarityForJson>();
        var materials = new Dictionary<string, int>(StringComparer.Ordinal);

        async Task GrantAsync(CatalogItem item, int count, string? rarity)
        {
            var granted = await context.Granter.GrantAsync(context.Store, wallet, context.PlayerId, item, context.Now, reason, count, rarity);
            if (item.ItemClass == "equipment")
            {
                equipment.AddRange(granted.Where(i => i.ItemId == item.ItemId).Select(i => new ItemAndRarityForJson(i.ItemId, i.CustomData![InstanceData.Rarity])));
            }
            else if (item.ItemClass == "upgrade_material")
            {
                materials[item.ItemId] = materials.GetValueOrDefault(item.ItemId) + count;
            }
        }

        foreach (var group in contents.ItemIds.GroupBy(id => id, StringComparer.Ordinal))
        {
            await GrantAsync(context.Content.Items[group.Key], group.Count(), null);
        }

        foreach (var tableId in contents.DropTableIds)
        {
            var (entry, rarity) = context.Granter.Roll(tableId, null, 0);
            await GrantAsync(context.Content.Items[entry.ItemId!], entry.Count, rarity);
        }

        foreach (var (code, amount) in contents.VirtualCurrencies)
        {
            await wallet.ChangeAsync(code, amount, reason);
        }

        var m = TimeRewardMaterialsForJson.From(materials);
        return new ContainerResultForJson(GrantedItemsText.Write(equipment), m.Helmet, m.Bracer, m.Chest, m.Legs, m.Foot);
    }

    /// <summary>Takes the player's instance out of the inventory and pays its contents.</summary>
    public static async Task<ContainerResultForJson> OpenHeldAsync(FunctionContext context, Storage.ItemRow instance)
    {
        var item = context.Content.Items[instance.ItemId];
        if (item.Container is null)
        {
            throw Refusals.WrongKind($"{item.ItemId} is not a container.");
        }

        string reason = "open:" + item.ItemId;
        await context.Store.DeleteItemAsync(context.PlayerId, instance.InstanceId);
        await ItemLedger.WriteAsync(context.Store, context.PlayerId, item.ItemId, -1, context.Now, reason);
        return await GrantAsync(context, item, reason);
    }
}
