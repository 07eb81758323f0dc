using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The free daily pack, once per UTC day, paid for by an advertisement watched at "Daily Pack" (<c>adToken</c>):
/// grants the pack's contents and records it as taken.
/// </summary>
public sealed class WatchedAdForDailyPack : IServerFunction
{
    public string Name => "IWatchedAdForDailyPack";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.OptionalText("adToken", "The signed advertisement reward token."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        await AdRewards.ConsumeAsync(context, AdPlaces.DailyPack, context.Parameters.OptionalString("adToken"));
        var record = await DailyPackRecord.LoadAsync(context);
        if (record.TakenNow(context).Contains(DailyPackRules.AdPack))
        {
            throw Refusals.AlreadyTaken("The free daily pack has been taken today; it is offered again after midnight UTC.");
        }

        await context.Granter.GrantAsync(context.Store, await context.WalletAsync(), context.PlayerId,
            context.Content.Items[DailyPackRules.AdPack], context.Now, "ad:" + AdPlaces.DailyPack);
        await record.TakeAsync(context, DailyPackRules.AdPack);
        return true;
    }
}
