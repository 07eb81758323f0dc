using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Raises one of the player's equipment instances a level, paying the gold and the type's material that the shared
/// cost rule asks for that level. Capes and items at their rarity's highest level are refused.
/// </summary>
public sealed class UpgradeItem : IServerFunction
{
    public string Name => "UpgradeItem";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.Text("itemInstanceId", "The owned item instance to upgrade.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var item = await OwnedEquipment.LoadAsync(context, "itemInstanceId");
        if (!ItemRules.HasLevels(item.Type))
        {
            throw Refusals.MaxLevel($"{item.ItemId} is a cape; capes have no levels.");
        }

        if (!ItemRules.IsUpgradeable(item.Type, item.Rarity, item.Level))
        {
            throw Refusals.MaxLevel($"{item.ItemId} is at level {item.Level}, the highest of a {item.Rarity} item.");
        }

        string material = ItemRules.MaterialOf(item.Type);
        string reason = "upgrade_item:" + item.InstanceId;
        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync(ItemRules.Gold, -ItemRules.UpgradeCost(item.Level, ItemRules.Gold), reason);
        await Stacks.SpendAsync(context, material, ItemRules.UpgradeCost(item.Level, material), reason);
        await context.Store.UpdateItemAsync(context.PlayerId, InstanceData.WithLevel(item.Row, item.Level + 1));
        return true;
    }
}
