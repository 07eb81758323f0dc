using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>Takes the gems of the one respawn a run allows; refused without a run in progress or after its respawn.</summary>
public sealed class RespawnWithGem : IServerFunction
{
    public string Name => "RespawnWithGem";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var active = await context.Store.GetActiveRunAsync(context.PlayerId)
            ?? throw ServiceException.Refused("There is no run in progress to respawn in.");
        if (active.Respawned)
        {
            throw ServiceException.Refused("This run has already used its respawn.");
        }

        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync("GM", -RunRules.RespawnGemCost, "respawn:" + active.SessionKey);
        await context.Store.SetActiveRunAsync(context.PlayerId, active with { Respawned = true });
        return true;
    }
}
