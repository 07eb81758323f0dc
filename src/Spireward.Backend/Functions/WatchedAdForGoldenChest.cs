using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The free golden chest, once every 24 hours by the server's clock, paid for by an advertisement watched at
/// "Golden Chest" (<c>adToken</c>): it grants the golden key that the "OpenChest" call which follows spends.
/// </summary>
public sealed class WatchedAdForGoldenChest : IServerFunction
{
    public string Name => "IWatchedAdForGoldenChest";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.OptionalText("adToken", "The signed advertisement reward token."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        await AdRewards.ConsumeAsync(context, AdPlaces.GoldenChest, context.Parameters.OptionalString("adToken"));
        await ClaimTimes.ClaimAsync(context, ChestRules.GoldenClaimKey, ChestRules.GoldenInterval, "golden");
        await Stacks.AddAsync(context, ChestRules.GoldenKey, 1, "ad:" + AdPlaces.GoldenChest);
        return true;
    }
}
