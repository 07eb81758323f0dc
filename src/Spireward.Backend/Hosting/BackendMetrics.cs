/*
 * Creates the server's own meter and its instruments once, in the constructor, and offers a method
 * for each kind of event to record on them. Callers of the function and store methods pass the
 * Stopwatch timestamp taken when the work began, and the elapsed time is worked out inside the
 * call, so the call belongs right after the work ends. Each distinct set of tag values becomes its
 * own time series, so the strings passed in must come from small, fixed sets.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Spireward.Backend.Hosting;

/// <summary>
/// The back-end's own instruments, beside the web server's request metrics and the database driver's pool:
/// server-function calls and their refusals, every refusal answered, rate-limit refusals, database time, and the
/// replays that verify finished runs.
/// </summary>
public sealed class BackendMetrics
{
    /// <summary>
    /// ServerApp passes this same constant to AddMeter; instruments on a meter whose name is not
    /// listed there are not exported.
    /// </summary>
    public const string MeterName = "Spireward.Backend";

    /// <summary>The function tag of a call to a name that is not a server function, so a caller cannot mint tags.</summary>
    public const string UnknownFunction = "(unknown)";

    private readonly Counter<long> functionCalls;
    private readonly Histogram<double> functionDuration;
    private readonly Counter<long> refusals;
    private readonly Counter<long> rateLimitRefusals;
    private readonly Histogram<double> storeDuration;
    private readonly Counter<long> replayVerdicts;
    private readonly Histogram<double> replayDuration;

    public BackendMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        functionCalls = meter.CreateCounter<long>("spireward.function.calls", "{call}", "Server-function calls by function, outcome (ok, refused, failed) and error code.");
        functionDuration = meter.CreateHistogram<double>("spireward.function.duration", "s", "Time of a server-function call, its transaction included.");
        refusals = meter.CreateCounter<long>("spireward.refusals", "{response}", "Refusals answered with the error shape, by route and error code.");
        rateLimitRefusals = meter.CreateCounter<long>("spireward.rate_limit.refusals", "{request}", "Requests refused by a token bucket, by bucket (address, login, player).");
        replayVerdicts = meter.CreateCounter<long>("spireward.replay.verdicts", "{run}", "Replays of finished runs by verdict (credited, refused, failed: a replay that threw, lost: a verdict not kept because the lease had passed to another node).");
        replayDuration = meter.CreateHistogram<double>("spireward.replay.duration", "s", "Time of one replay of a finished run on this node.");
        storeDuration = meter.CreateHistogram<double>("spireward.db.duration", "s", "Time of one unit of work on the database, its transaction and lock waits included, by kind (write, read, statement, ping) and outcome (completed, or aborted by a refusal or a failure).");
    }

    public void FunctionCalled(string function, long startedTimestamp, string outcome, int? errorCode)
    {
        // A call without an error code gets an empty tag rather than none, so every series of this
        // counter has the same three tags.
        var tags = new TagList { { "function", function }, { "outcome", outcome }, { "error_code", errorCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "" } };
        functionCalls.Add(1, tags);
        // The duration is tagged by function only: a histogram keeps a series per bucket, and
        // outcome and error code would multiply them.
        functionDuration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, new KeyValuePair<string, object?>("function", function));
    }

    public void Refused(string? route, int status, int errorCode) =>
        refusals.Add(1, new TagList { { "http.route", route ?? "" }, { "http.response.status_code", status }, { "error_code", errorCode } });

    public void RateLimited(string bucket) => rateLimitRefusals.Add(1, new KeyValuePair<string, object?>("bucket", bucket));

    /// <summary>
    /// The verdict is counted whatever the time. Zero or negative seconds add no duration sample,
    /// so a verdict that comes without a measured replay does not pull the histogram towards zero.
    /// </summary>
    public void Replayed(string verdict, double seconds)
    {
        replayVerdicts.Add(1, new KeyValuePair<string, object?>("verdict", verdict));
        if (seconds > 0)
        {
            replayDuration.Record(seconds);
        }
    }

    /// <summary>
    /// Aborted work is timed too, under its own outcome, so the histogram's count per outcome also
    /// gives the number of units of work.
    /// </summary>
    public void StoreWork(string kind, long startedTimestamp, bool completed) =>
        storeDuration.Record(
            Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds,
            new KeyValuePair<string, object?>("kind", kind),
            new KeyValuePair<string, object?>("outcome", completed ? "completed" : "aborted"));
}
