using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Destroys one of the player's equipment instances and pays back what the shared recycle rule gives for its type,
/// rarity and level: gold, and (except for capes) the type's material. Equipping is the device's business, so an
/// equipped item is recycled like any other; the client empties its slot.
/// </summary>
public sealed class RecyleItem : IServerFunction
{
    public string Name => "RecyleItem";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.Text("itemInstanceId", "The owned item instance to recycle.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var item = await OwnedEquipment.LoadAsync(context, "itemInstanceId");
        string reason = "recycle:" + item.InstanceId;
        await context.Store.DeleteItemAsync(context.PlayerId, item.InstanceId);
        await ItemLedger.WriteAsync(context.Store, context.PlayerId, item.ItemId, -1, context.Now, reason);
        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync(ItemRules.Gold, RecycleRules.Gold(item.Type, item.Rarity, item.Level), reason);
        await Stacks.AddAsync(context, ItemRules.MaterialOf(item.Type), RecycleRules.Material(item.Type, item.Rarity, item.Level), reason);
        return true;
    }
}
