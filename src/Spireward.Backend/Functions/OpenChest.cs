using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Opens a golden or diamond chest: one the player holds (bought as a chest bundle) if there is one, otherwise
/// for one of its keys. The equipment is drawn from the chest's drop table on the server.
/// </summary>
public sealed class OpenChest : IServerFunction
{
    public string Name => "OpenChest";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.Text("containerId", "The chest's catalog id.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var chestId = context.Parameters.RequireString("containerId");
        var key = ChestRules.KeyOf(chestId)
            ?? throw Refusals.WrongKind($"\"{chestId}\" is not a chest; chests are {ChestRules.GoldenChest} and {ChestRules.DiamondChest}.");

        var held = (await context.Store.GetItemsByIdAsync(context.PlayerId, chestId)).FirstOrDefault();
        string reason = "open:" + chestId;
        if (held is not null)
        {
            await context.Store.DeleteItemAsync(context.PlayerId, held.InstanceId);
            await ItemLedger.WriteAsync(context.Store, context.PlayerId, chestId, -1, context.Now, reason);
        }
        else
        {
            await Stacks.SpendAsync(context, key, 1, reason);
        }

        var result = await ContainerOpening.GrantAsync(context, context.Content.Items[chestId], reason);
        return JsonSerializer.SerializeToNode(new ChestResultForJson(result.GrantedItems), WireJson.Options);
    }
}
