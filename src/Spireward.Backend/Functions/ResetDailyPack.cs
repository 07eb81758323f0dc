using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>Opens the daily set again once the UTC day of the last taken pack is over; refused before that midnight.</summary>
public sealed class ResetDailyPack : IServerFunction
{
    public string Name => "ResetDailyPack";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var record = await DailyPackRecord.LoadAsync(context);
        if (!DailyPackRules.IsExpired(record.LastTaken, context.NowTime.UtcDateTime))
        {
            throw Refusals.NotReady($"The daily packs open again at {DailyPackRules.FormatTimestamp(DailyPackRules.RestartTime(record.LastTaken))}.");
        }

        await DailyPackRecord.SaveAsync(context, []);
        return true;
    }
}
