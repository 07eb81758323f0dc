/*
 * Charges the gem price through the wallet, draws the chest's contents through ContainerOpening,
 * and answers with just the five material counts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>Buys and opens the resource chest at its catalog gem price: upgrade materials drawn on the server.</summary>
public sealed class OpenResourceChest : IServerFunction
{
    public string Name => "OpenResourceChest";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var chest = context.Content.Items[ChestRules.ResourceChest];
        var wallet = await context.WalletAsync();
        // The price is negated to make a debit; it shares the grant's transaction, so a grant that
        // throws also undoes the charge.
        await wallet.ChangeAsync("GM", -chest.VirtualCurrencyPrices["GM"], "purchase:" + chest.ItemId);
        var result = await ContainerOpening.GrantAsync(context, chest, "open:" + chest.ItemId);
        var materials = new TimeRewardMaterialsForJson(result.Bracer, result.Chest, result.Foot, result.Helmet, result.Legs);
        return JsonSerializer.SerializeToNode(materials, WireJson.Options);
    }
}
