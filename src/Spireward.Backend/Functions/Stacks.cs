using Spireward.Backend.Core;

namespace Spireward.Backend.Functions;

/// <summary>Stackable items (upgrade materials, keys) counted and spent by their remaining uses.</summary>
internal static class Stacks
{
    public static async Task<int> CountAsync(FunctionContext context, string itemId) =>
        (await context.Store.GetItemsByIdAsync(context.PlayerId, itemId)).Sum(r => r.RemainingUses ?? 0);

    /// <summary>Takes <paramref name="count"/> uses; refused as not enough when the stack is short. An emptied stack is removed.</summary>
    public static async Task SpendAsync(FunctionContext context, string itemId, int count, string reason)
    {
        if (count <= 0)
        {
            return;
        }

        var row = (await context.Store.GetItemsByIdAsync(context.PlayerId, itemId)).FirstOrDefault();
        int have = row?.RemainingUses ?? 0;
        if (row is null || have < count)
        {
            throw ServiceException.InsufficientFunds(itemId, have, count);
        }

        if (have == count)
        {
            await context.Store.DeleteItemAsync(context.PlayerId, row.InstanceId);
        }
        else
        {
            await context.Store.UpdateItemAsync(context.PlayerId, row with { RemainingUses = have - count });
        }

        await ItemLedger.WriteAsync(context.Store, context.PlayerId, itemId, -count, context.Now, reason);
    }

    /// <summary>Adds uses of a stackable catalog item (creating its stack when the player has none); the granter writes its ledger row.</summary>
    public static async Task AddAsync(FunctionContext context, string itemId, int count, string reason)
    {
        if (count > 0)
        {
            await context.Granter.GrantAsync(context.Store, await context.WalletAsync(), context.PlayerId, context.Content.Items[itemId], context.Now, reason, count);
        }
    }
}
