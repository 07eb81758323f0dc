using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The free diamond chest, once every 96 hours by the server's clock: grants a diamond key, which the shop then
/// shows and "OpenChest" spends. A client that says the wait is over early is refused.
/// </summary>
public sealed class CompletedTimeForDiamondChest : IServerFunction
{
    public string Name => "ICompletedTimeForDiamondChest";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        await ClaimTimes.ClaimAsync(context, ChestRules.DiamondClaimKey, ChestRules.DiamondInterval, "diamond");
        await Stacks.AddAsync(context, ChestRules.DiamondKey, 1, "free:" + ChestRules.DiamondChest);
        return true;
    }
}
