using System.Text.Json.Nodes;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>
/// Credits a finished run inside the caller's transaction: gold, materials (as the stackable "um_" items),
/// experience, the chapter progress, the achievement containers of thresholds reached for the first time, and the
/// kills when they are known; every change with its ledger row under the run's reason.
/// </summary>
internal static class RunCredit
{
    /// <summary>The statistic of every kill a replay has confirmed.</summary>
    public const string KillsStatistic = "KILLS";

    /// <summary>Credits the run and answers <c>{oldExp, newExp}</c>.</summary>
    public static async Task<JsonObject> CreditAsync(FunctionContext context, FinishReport run, int? kills = null)
    {
        var store = context.Store;
        var player = context.PlayerId;
        var content = context.Content;
        var chapter = content.Chapter(run.Chapter) ?? throw new InvalidOperationException($"There is no chapter {run.Chapter}.");
        int FloorsOf(int c) => content.Chapter(c)?.TOTAL_FLOORS ?? 0;

        string reason = "run:" + run.ClientKey;
        var wallet = await context.WalletAsync();
        if (run.SessionGold > 0)
        {
            await wallet.ChangeAsync("GD", run.SessionGold, reason);
        }

        foreach (var (itemId, amount) in run.Materials.Where(m => m.Amount > 0))
        {
            await context.Granter.GrantAsync(store, wallet, player, content.Items[itemId], context.Now, reason, amount);
        }

        // A player without the statistic is level 1, which experience 1 also shows.
        var statistics = await store.GetStatisticsAsync(player);
        long oldExp = statistics.FirstOrDefault(s => s.Name == FinishSession.ExperienceStatistic)?.Value ?? 1;
        long newExp = oldExp + RunRewardLimits.Experience(chapter, run.Level);
        await store.SetStatisticAsync(player, new StatisticRow(FinishSession.ExperienceStatistic, newExp));
        if (kills is > 0)
        {
            long before = statistics.FirstOrDefault(s => s.Name == KillsStatistic)?.Value ?? 0;
            await store.SetStatisticAsync(player, new StatisticRow(KillsStatistic, before + kills.Value));
        }

        var progress = await ChapterProgress.LoadAsync(store, player);
        int reachedBefore = progress.ReachedIn(run.Chapter, FloorsOf);
        int reachedAfter = Math.Max(reachedBefore, run.Level);
        var updated = run.Chapter > progress.Chapter
            ? new ChapterProgress(run.Chapter, run.Level)
            : run.Chapter == progress.Chapter ? progress with { Level = reachedAfter } : progress;
        await updated.SaveAsync(store, player, context.Now);

        foreach (var (threshold, reward) in content.Achievements[run.Chapter - 1])
        {
            if (threshold > reachedBefore && threshold <= reachedAfter)
            {
                await context.Granter.GrantAsync(store, wallet, player, content.Items[reward], context.Now, "achievement:" + reward);
            }
        }

        return new JsonObject { ["oldExp"] = oldExp, ["newExp"] = newExp };
    }
}
