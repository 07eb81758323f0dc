using Spireward.Backend.Core;
using Spireward.Backend.Functions;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Verification;

/// <summary>
/// The operator's look at a player's last runs: each stored recording replayed again here, with the server's own start
/// values, and its figures beside what the report claimed. Changes nothing.
/// </summary>
public sealed class RunReplayCheck(IGameStore store, IRunReplays replays)
{
    /// <summary>One replayed run: its stored job, what the replay earned and the CPU time it took on this machine.</summary>
    public sealed record Replayed(RunVerificationRow Job, FinishReport Claimed, RunReplayOutcome? Outcome, string? Failure, TimeSpan Cpu)
    {
        public bool Agrees => Outcome is { FirstDivergentStep: null } o && o.Earned.ClaimsEqual(Claimed);
    }

    public async Task<IReadOnlyList<Replayed>> ReplayLastAsync(string playerId, int count, CancellationToken cancellationToken)
    {
        var (exists, jobs) = await store.ReadAsync(
            async s => (await s.PlayerExistsAsync(playerId), await s.GetRunVerificationsOfPlayerAsync(playerId, count)), cancellationToken);
        if (!exists)
        {
            throw new ServiceException(404, "NotFound", Contracts.ErrorCodes.AccountNotFound, $"There is no player {playerId}.");
        }

        var replayed = new List<Replayed>(jobs.Count);
        foreach (var job in jobs)
        {
            var claimed = FinishReport.Parse(job.ReportJson);
            // One replay at a time on this thread, so the process's CPU time is the replay's.
            var before = Environment.CpuUsage.TotalTime;
            try
            {
                var outcome = replays.Replay(Convert.FromBase64String(job.Recording), job.Start, job.SessionKey, cancellationToken);
                replayed.Add(new Replayed(job, claimed, outcome, null, Environment.CpuUsage.TotalTime - before));
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidOperationException)
            {
                replayed.Add(new Replayed(job, claimed, null, ex.Message, Environment.CpuUsage.TotalTime - before));
            }
        }

        return replayed;
    }
}
