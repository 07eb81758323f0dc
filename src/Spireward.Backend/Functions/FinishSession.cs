using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>
/// Ends the run in progress and credits what its report claims, once the claim is checked against what the
/// chapter could pay: gold, materials, experience, chapter progress and the achievement containers of
/// thresholds reached for the first time. A refused report credits nothing and leaves the run active.
/// </summary>
public sealed class FinishSession : IServerFunction
{
    public const string ExperienceStatistic = "EXP";

    public string Name => "finishSession";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("sessionData", "The finish report: a JSON object written as a text."),
    ];

    public void Prefetch(IStoreSession store, string playerId)
    {
        store.Prefetch(playerId, PrefetchRead.Data, ChapterProgress.Key);
        store.Prefetch(playerId, PrefetchRead.Statistics);
    }

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var report = FinishReport.Parse(context.Parameters.RequireString("sessionData"));
        var store = context.Store;
        var player = context.PlayerId;
        var active = await store.GetActiveRunAsync(player);
        if (active is null || active.SessionKey != report.ClientKey)
        {
            throw ServiceException.Refused("The report's clientKey is not the run in progress.");
        }

        var content = context.Content;
        var chapter = content.Chapter(report.Chapter)
            ?? throw ServiceException.Refused($"There is no chapter {report.Chapter}; chapters are 1 to {content.MaxChapter}.");
        int FloorsOf(int c) => content.Chapter(c)?.TOTAL_FLOORS ?? 0;
        var progress = await ChapterProgress.LoadAsync(store, player);
        if (!progress.IsOpen(report.Chapter, FloorsOf))
        {
            throw ServiceException.Refused($"Chapter {report.Chapter} is not open to this player.");
        }

        if (report.Level < 1 || report.Level > chapter.TOTAL_FLOORS)
        {
            throw ServiceException.Refused($"Chapter {report.Chapter} has floors 1 to {chapter.TOTAL_FLOORS}; the report says {report.Level}.");
        }

        // Every floor takes time: a run cannot have climbed further than the server's clock allows since it started.
        long elapsed = context.Now - active.StartedAt;
        int reachable = chapter.FloorsReachableIn(elapsed);
        if (report.Level > reachable)
        {
            throw ServiceException.Refused(
                $"The run started {Math.Max(0, elapsed) / 1000.0:0.#} s ago; in that time it could have reached floor {reachable} of chapter {report.Chapter}, not floor {report.Level}.");
        }

        var (maxGold, maxMaterial) = RunRewardLimits.For(chapter, report.Level);
        if (report.SessionGold > maxGold)
        {
            throw ServiceException.Refused($"The report claims {report.SessionGold} gold; {report.Level} floors of chapter {report.Chapter} can pay at most {maxGold}.");
        }

        foreach (var (itemId, amount) in report.Materials)
        {
            if (amount > maxMaterial)
            {
                throw ServiceException.Refused($"The report claims {amount} {itemId}; {report.Level} floors of chapter {report.Chapter} can pay at most {maxMaterial}.");
            }
        }

        string reason = "run:" + report.ClientKey;
        var wallet = await context.WalletAsync();
        if (report.SessionGold > 0)
        {
            await wallet.ChangeAsync("GD", report.SessionGold, reason);
        }

        foreach (var (itemId, amount) in report.Materials.Where(m => m.Amount > 0))
        {
            await context.Granter.GrantAsync(store, wallet, player, content.Items[itemId], context.Now, reason, amount);
        }

        // A player without the statistic is level 1, which experience 1 also shows.
        var statistic = (await store.GetStatisticsAsync(player)).FirstOrDefault(s => s.Name == ExperienceStatistic);
        long oldExp = statistic?.Value ?? 1;
        long newExp = oldExp + RunRewardLimits.Experience(chapter, report.Level);
        await store.SetStatisticAsync(player, new StatisticRow(ExperienceStatistic, newExp));

        int reachedBefore = progress.ReachedIn(report.Chapter, FloorsOf);
        int reachedAfter = Math.Max(reachedBefore, report.Level);
        var updated = report.Chapter > progress.Chapter
            ? new ChapterProgress(report.Chapter, report.Level)
            : report.Chapter == progress.Chapter ? progress with { Level = reachedAfter } : progress;
        await updated.SaveAsync(store, player, context.Now);

        foreach (var (threshold, reward) in content.Achievements[report.Chapter - 1])
        {
            if (threshold > reachedBefore && threshold <= reachedAfter)
            {
                await context.Granter.GrantAsync(store, wallet, player, content.Items[reward], context.Now, "achievement:" + reward);
            }
        }

        await store.DeleteActiveRunAsync(player);
        await store.DeleteRunStartAsync(player);
        return new JsonObject { ["oldExp"] = oldExp, ["newExp"] = newExp };
    }
}
