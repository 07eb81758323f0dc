using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Records a daily pack bought in the store as taken today. Its contents were granted when its receipt was
/// validated; this uses that validated receipt, so a pack is recorded once per purchase and never without one.
/// </summary>
public sealed class BoughtDailyPack : IServerFunction
{
    public string Name => "IBoughtDailyPack";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("packId", "The daily pack's catalog id; a validated store receipt for it must be waiting."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var pack = StorePacks.Product(context, context.Parameters.RequireString("packId"),
            item => DailyPackRules.IsDailyPack(item.Tags) && !DailyPackRules.IsAdPack(item.ItemId), "daily pack");
        await StorePacks.SpendReceiptAsync(context, pack.ItemId);
        await (await DailyPackRecord.LoadAsync(context)).TakeAsync(context, pack.ItemId);
        return true;
    }
}
