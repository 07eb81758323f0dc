using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Pays the idle reward once two hours have accrued and starts the next accrual. With <c>_adWatched</c> true it
/// needs the token of an advertisement watched at "Time Reward" (<c>adToken</c>) and pays each amount × 1.5.
/// The answer holds the amounts before the bonus, since the client applies the same bonus to what it shows,
/// and 0 seconds: the new accrual has just begun.
/// </summary>
public sealed class ClaimTimeBonus : IServerFunction
{
    public string Name => "ClaimTimeBonus";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Boolean("_adWatched", "True to claim twice the reward for a watched advertisement."),
        FunctionParameter.OptionalText("adToken", "The signed advertisement reward token; needed when _adWatched is true."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        bool adWatched = context.Parameters.RequireBool("_adWatched");
        if (adWatched)
        {
            await AdRewards.ConsumeAsync(context, AdPlaces.TimeReward, context.Parameters.OptionalString("adToken"));
        }

        var accrual = await TimeBonusAccrual.LoadOrStartAsync(context);
        long elapsed = accrual.ElapsedSeconds(context);
        if (!TimeBonusRules.CanClaim(elapsed))
        {
            var left = TimeSpan.FromSeconds(TimeBonusRules.MinimumSeconds - elapsed);
            throw Refusals.NotReady($"The time reward can be claimed after two hours; {(int)left.TotalMinutes} min {left.Seconds} s to go.");
        }

        var (gold, materials, units) = await accrual.AccruedAsync(context);
        int Paid(int amount) => adWatched ? TimeBonusRules.WithAdBonus(amount) : amount;
        string reason = adWatched ? "ad:" + AdPlaces.TimeReward : "time_bonus";
        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync(ItemRules.Gold, Paid(gold), reason);
        foreach (var (material, amount) in materials.ByMaterial())
        {
            await Stacks.AddAsync(context, material, Paid(amount), reason);
        }

        await new TimeBonusAccrual(context.Now, (accrual.NextMaterial + units) % TimeBonusRules.Materials.Count).SaveAsync(context);
        return JsonSerializer.SerializeToNode(TimeRewardResultForJson.Of(materials, gold, 0), WireJson.Options);
    }
}
