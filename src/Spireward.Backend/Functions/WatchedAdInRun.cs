using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Records on the run in progress what an advertisement watched in it paid for: its one respawn ("Respawn") or its
/// gold chest's doubled claim ("Main Gold Chest"). The run's replay is credited only with what was paid here or by
/// "RespawnWithGem", so a token must be redeemed as its advertisement pays, within its life.
/// </summary>
public sealed class WatchedAdInRun : IServerFunction
{
    public string Name => "WatchedAdInRun";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("place", $"The advertisement's place: \"{AdPlaces.Respawn}\" or \"{AdPlaces.MainGoldChest}\"."),
        FunctionParameter.OptionalText("key", "The signed advertisement reward token."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        string place = context.Parameters.RequireString("place");
        if (place is not (AdPlaces.Respawn or AdPlaces.MainGoldChest))
        {
            throw ServiceException.InvalidParameters($"\"place\" must be \"{AdPlaces.Respawn}\" or \"{AdPlaces.MainGoldChest}\".");
        }

        var active = await context.Store.GetActiveRunAsync(context.PlayerId)
            ?? throw ServiceException.Refused("There is no run in progress for this advertisement to pay in.");
        if (place == AdPlaces.Respawn ? active.Respawned : active.ChestDoubled)
        {
            throw ServiceException.Refused(place == AdPlaces.Respawn
                ? "This run has already used its respawn."
                : "This run's gold chest has already been doubled.");
        }

        await AdRewards.ConsumeAsync(context, place, context.Parameters.OptionalString("key"));
        await context.Store.SetActiveRunAsync(context.PlayerId, place == AdPlaces.Respawn ? active with { Respawned = true } : active with { ChestDoubled = true });
        return true;
    }
}
