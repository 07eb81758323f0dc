using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Backend.Verification;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Ends the run in progress. Every report is first checked against what the chapter could pay. A report that carries
/// a recording the server can replay is queued for its replay and answered "checking": the replay workers credit
/// what the replay earned ("GetRunVerification" tells the outcome). Any other report is credited as it claims, within
/// those ceilings: gold, materials, experience, chapter progress and the achievement containers of thresholds reached
/// for the first time. A refused report credits nothing and leaves the run active.
/// </summary>
public sealed class FinishSession(IRunReplays replays, RunVerificationSignal signal, BackendSettings settings, ILogger<FinishSession> logger) : IServerFunction
{
    public const string ExperienceStatistic = "EXP";

    /// <summary>The answer's "credit" for a report credited on the request, within the ceilings, without a replay.</summary>
    public const string CreditedByCeilings = "ceilings";

    private readonly ConcurrentDictionary<string, bool> fallbackBuilds = new(StringComparer.Ordinal);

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

        if (await QueueAsync(context, report, active) is { } queued)
        {
            return queued;
        }

        var answer = await RunCredit.CreditAsync(context, report);
        answer["credit"] = CreditedByCeilings;
        await store.DeleteActiveRunAsync(player);
        await store.DeleteRunStartAsync(player);
        return answer;
    }

    /// <summary>
    /// Queues the run for its replay when the server can replay it: a run it started for a build that names itself
    /// (so it holds the seed and the stats), recorded by the build this server runs. Answers null when the run is
    /// to be credited by the ceilings instead (and says why, once per build). A run this server's own build started
    /// is credited by its replay or not at all: that build always records, so a report without its recording is
    /// refused rather than credited by the ceilings.
    /// </summary>
    private async Task<JsonNode?> QueueAsync(FunctionContext context, FinishReport report, ActiveRunRow active)
    {
        var store = context.Store;
        var start = await store.GetRunStartAsync(context.PlayerId);
        if (start?.SessionKey != report.ClientKey)
        {
            start = null;
        }

        string? build = null;
        if (report.Recording is { } recording)
        {
            try
            {
                build = replays.BuildOf(RecordingBytes(recording));
            }
            catch (InvalidDataException ex)
            {
                throw ServiceException.InvalidParameters("\"recording\" is not a run recording: " + ex.Message);
            }
        }

        if (start?.Build == replays.Build && build != replays.Build)
        {
            throw new ServiceException(409, "RecordingRequired", ErrorCodes.RecordingRequired, build is null
                ? $"The run was started by build {replays.Build}, which records its runs; its report must carry the recording."
                : $"The run was started by build {replays.Build}; its recording says build {build}.");
        }

        string? fallback = start is null ? "the run was started without a build, so the server holds no seed for it"
            : start.Build != replays.Build ? $"the run was started by build {start.Build}, and this server replays build {replays.Build}"
            : null;
        if (fallback is not null)
        {
            if (!settings.Verifier.CreditUnreplayedRuns)
            {
                throw new ServiceException(409, "RecordingRequired", ErrorCodes.RecordingRequired, $"This server credits only runs it can replay: {fallback}.");
            }

            NoteFallback(build ?? start?.Build ?? "", fallback);
            return null;
        }

        if (start!.Chapter != report.Chapter)
        {
            throw ServiceException.Refused($"The run was started in chapter {start.Chapter}; the report says {report.Chapter}.");
        }

        var job = new RunVerificationRow(0, context.PlayerId, report.ClientKey, start, report.ClaimsJson(), report.Recording!, RunVerificationRow.Queued, 0, context.Now, null, null)
        {
            // The replay may use only the respawn and the doubled chest that were paid here ("RespawnWithGem", "WatchedAdInRun").
            Paid = new RunPaidChoices(active.Respawned, active.ChestDoubled),
        };
        if (!await store.TryAddRunVerificationAsync(job))
        {
            throw ServiceException.Refused("That run's report is being checked already.");
        }

        await store.DeleteActiveRunAsync(context.PlayerId);
        await store.DeleteRunStartAsync(context.PlayerId);
        context.AfterCommit(signal.Raise);
        return new JsonObject { ["status"] = RunVerificationAnswer.Checking, ["clientKey"] = report.ClientKey };
    }

    private byte[] RecordingBytes(string recording)
    {
        int most = settings.Verifier.MaxRecordingBytes;
        // Four base64 characters carry three bytes: a longer text is refused before it is decoded.
        if (recording.Length > ((most + 2) / 3 * 4))
        {
            throw new ServiceException(413, "RecordingTooLarge", ErrorCodes.RecordingTooLarge, $"The run's recording is larger than the {most} bytes the server accepts.");
        }

        var bytes = new byte[(recording.Length / 4 * 3) + 3];
        return Convert.TryFromBase64String(recording, bytes, out int written)
            ? bytes[..written]
            : throw ServiceException.InvalidParameters("\"recording\" is not base64 text.");
    }

    private void NoteFallback(string build, string why)
    {
        if (fallbackBuilds.TryAdd(build, true))
        {
            logger.LogWarning("Finish reports recorded by build {Build} are credited by the ceilings: {Why}", build, why);
        }
    }
}
