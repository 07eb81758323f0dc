using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>What the idle reward holds now and for how many seconds it has accrued; changes nothing but a first start.</summary>
public sealed class GetTimeBonus : IServerFunction
{
    public string Name => "GetTimeBonus";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var accrual = await TimeBonusAccrual.LoadOrStartAsync(context);
        var (gold, materials, _) = await accrual.AccruedAsync(context);
        int seconds = (int)Math.Min(int.MaxValue, accrual.ElapsedSeconds(context));
        return JsonSerializer.SerializeToNode(TimeRewardResultForJson.Of(materials, gold, seconds), WireJson.Options);
    }
}
