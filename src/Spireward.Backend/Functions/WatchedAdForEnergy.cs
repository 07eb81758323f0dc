using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>Pays 5 energy for an advertisement watched at the place "5x Energy"; <c>key</c> carries its reward token.</summary>
public sealed class WatchedAdForEnergy : IServerFunction
{
    public string Name => "IWatchedAdForEnergy";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.OptionalText("key", "The signed advertisement reward token.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        await AdRewards.ConsumeAsync(context, AdPlaces.Energy, context.Parameters.OptionalString("key"));
        var wallet = await context.WalletAsync();

        // Like every grant, an advertisement may lift energy above the recharge cap.
        await wallet.ChangeAsync(EnergyRules.Code, EnergyRules.AdReward, "ad:" + AdPlaces.Energy);
        return true;
    }
}
