using System.Diagnostics;
using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Functions;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Verification;

/// <summary>
/// The replay workers of this node: up to "Verifier:Workers" replays at once, each a job claimed from the shared
/// queue under a lease. A replay that agrees with its report credits what it earned, in one transaction with the
/// job's verdict; one that does not is refused and changes nothing else. Several nodes share the queue: a job is
/// claimed by one at a time, and a verdict is kept only while its lease is still the claimer's, so no run is
/// credited twice, and a node that dies mid-replay leaves the job to be claimed again once its lease expires.
/// </summary>
public sealed class RunVerifier(
    IGameStore store,
    IRunReplays replays,
    GameContent content,
    ItemGranter granter,
    TimeProvider clock,
    BackendSettings settings,
    RunVerificationSignal signal,
    BackendMetrics metrics,
    ILogger<RunVerifier> logger) : BackgroundService
{
    private VerifierSettings Settings => settings.Verifier;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        int workers = Settings.Workers;
        if (workers <= 0)
        {
            return;
        }

        var poll = TimeSpan.FromSeconds(Math.Max(0.05, Settings.PollSeconds));
        using var slots = new SemaphoreSlim(workers);
        var running = new HashSet<Task>();
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await slots.WaitAsync(stoppingToken);
                RunVerificationRow? job = null;
                string lease = Guid.NewGuid().ToString("N");
                try
                {
                    job = await ClaimAsync(lease, stoppingToken);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // A database away now may be back at the next look.
                    logger.LogWarning("The replay queue could not be read: {Error}", ex.Message);
                }

                if (job is null)
                {
                    slots.Release();
                    await signal.WaitAsync(poll, stoppingToken);
                    continue;
                }

                var work = Task.Run(() => VerifyAsync(job, lease, stoppingToken), CancellationToken.None);
                lock (running)
                {
                    running.Add(work);
                }

                _ = work.ContinueWith(
                    done =>
                    {
                        lock (running)
                        {
                            running.Remove(done);
                        }

                        slots.Release();
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }

        Task[] left;
        lock (running)
        {
            left = [.. running];
        }

        await Task.WhenAll(left);
    }

    private Task<RunVerificationRow?> ClaimAsync(string lease, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(null, s => s.ClaimRunVerificationAsync(lease, now, now + (Settings.LeaseSeconds * 1000L), Settings.MaxAttempts), cancellationToken);
    }

    /// <summary>Replays one claimed job and records its verdict; never throws.</summary>
    internal async Task VerifyAsync(RunVerificationRow job, string lease, CancellationToken stoppingToken)
    {
        RunReplayOutcome outcome;
        long started = Stopwatch.GetTimestamp();
        // A replay must end within its lease, or another node would claim the job and replay it too.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
        deadline.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, Settings.LeaseSeconds * 0.9)));
        try
        {
            outcome = replays.Replay(Convert.FromBase64String(job.Recording), job.Start, job.SessionKey, deadline.Token);
        }
        catch (Exception ex)
        {
            if (!stoppingToken.IsCancellationRequested)
            {
                logger.LogError("The replay of run {RunKey} of player {PlayerId} failed (attempt {Attempt}): {Error}", job.SessionKey, job.PlayerId, job.Attempts, ex.Message);
            }

            metrics.Replayed("failed", Stopwatch.GetElapsedTime(started).TotalSeconds);
            await ReleaseAsync(job, lease);
            return;
        }

        double replayMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        try
        {
            var claimed = FinishReport.Parse(job.ReportJson);
            string? unpaid = Unpaid(job.Paid, outcome);
            bool agrees = outcome.FirstDivergentStep is null && outcome.Earned.ClaimsEqual(claimed) && unpaid is null;
            bool kept = agrees
                ? await CreditAsync(job, lease, outcome, replayMs, stoppingToken)
                : await RefuseAsync(job, lease, claimed, outcome, unpaid, replayMs, stoppingToken);
            metrics.Replayed(!kept ? "lost" : agrees ? "credited" : "refused", replayMs / 1000);
            if (!kept)
            {
                logger.LogWarning("The verdict on run {RunKey} of player {PlayerId} was not kept: its lease had passed to another node", job.SessionKey, job.PlayerId);
            }
        }
        catch (Exception ex)
        {
            logger.LogError("The verdict on run {RunKey} of player {PlayerId} could not be recorded: {Error}", job.SessionKey, job.PlayerId, ex.Message);
            await ReleaseAsync(job, lease);
        }
    }

    private async Task<bool> CreditAsync(RunVerificationRow job, string lease, RunReplayOutcome outcome, double replayMs, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            return await store.WriteAsync(job.PlayerId, async s =>
            {
                var context = new FunctionContext(s, job.PlayerId, now, new FunctionParameters(null), content, granter);
                var answer = await RunCredit.CreditAsync(context, outcome.Earned, outcome.Kills);
                var verdict = Figures(outcome, replayMs);
                verdict["oldExp"] = answer["oldExp"]!.DeepClone();
                verdict["newExp"] = answer["newExp"]!.DeepClone();
                // The credit and the verdict commit together, and only under this node's lease.
                return await s.FinishRunVerificationAsync(job.JobId, lease, RunVerificationRow.Credited, verdict.ToJsonString(), now)
                    ? true
                    : throw new LeaseLostException();
            }, cancellationToken);
        }
        catch (LeaseLostException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why the replay used a choice the server never saw paid (a respawn, or the chest's doubled claim, which a client
    /// may log for free), or null. A job queued before the server kept what was paid is not held to it.
    /// </summary>
    private static string? Unpaid(RunPaidChoices? paid, RunReplayOutcome outcome) => paid switch
    {
        null => null,
        { Respawn: false } when outcome.RespawnUsed => "the replay got up without a paid respawn",
        { ChestDoubled: false } when outcome.ChestDoubled => "the replay doubled the gold chest without a paid advertisement",
        _ => null,
    };

    private async Task<bool> RefuseAsync(RunVerificationRow job, string lease, FinishReport claimed, RunReplayOutcome outcome, string? unpaid, double replayMs, CancellationToken cancellationToken)
    {
        string why = outcome.FirstDivergentStep is { } step
            ? $"its state left the recording's checkpoints at step {step}"
            : unpaid ?? $"the replay earned floor {outcome.Earned.Level}, {outcome.Earned.SessionGold} gold and {Describe(outcome.Earned)}; the report claims floor {claimed.Level}, {claimed.SessionGold} gold and {Describe(claimed)}";
        logger.LogWarning("Run {RunKey} of player {PlayerId} is refused: {Why} (first divergent step {Step})", job.SessionKey, job.PlayerId, why, outcome.FirstDivergentStep?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
        var verdict = Figures(outcome, replayMs);
        verdict["errorCode"] = ErrorCodes.RunNotReplayed;
        verdict["errorMessage"] = "The run's replay does not agree with its report: " + why + ".";
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.WriteAsync(job.PlayerId, s => s.FinishRunVerificationAsync(job.JobId, lease, RunVerificationRow.Refused, verdict.ToJsonString(), now), cancellationToken);
    }

    private static string Describe(FinishReport report) => string.Join(", ", report.Materials.Select(m => $"{m.Amount} {m.ItemId}"));

    /// <summary>The replay's figures, as the verdict keeps them and the client and the operator read them.</summary>
    internal static JsonObject Figures(RunReplayOutcome outcome, double replayMs)
    {
        var earned = outcome.Earned;
        return new JsonObject
        {
            ["level"] = earned.Level,
            ["sessionGold"] = earned.SessionGold,
            ["bracerMat"] = earned.BracerMat,
            ["legsMat"] = earned.LegsMat,
            ["chestMat"] = earned.ChestMat,
            ["footsMat"] = earned.FootsMat,
            ["helmetMat"] = earned.HelmetMat,
            ["kills"] = outcome.Kills,
            ["firstDivergentStep"] = outcome.FirstDivergentStep,
            ["steps"] = outcome.Steps,
            ["playedSeconds"] = Math.Round(outcome.PlayedSeconds, 3),
            ["replayMilliseconds"] = Math.Round(replayMs, 1),
        };
    }

    // Best effort: a job that cannot be handed back is claimed again once its lease expires.
    private async Task ReleaseAsync(RunVerificationRow job, string lease)
    {
        try
        {
            await store.WriteAsync(null, async s =>
            {
                await s.ReleaseRunVerificationAsync(job.JobId, lease);
                return true;
            }, CancellationToken.None);
        }
        catch (Exception ex)
        {
            logger.LogWarning("Run {RunKey} could not be handed back to the queue; it waits for its lease to expire: {Error}", job.SessionKey, ex.Message);
        }
    }

    private sealed class LeaseLostException : Exception
    {
    }
}
