using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Run;

/// <summary>
/// The finish report of a run that has ended, kept on the device until the server has answered it: a run's gold,
/// materials and experience are not lost to an outage. Every send carries the report's own idempotency key, so a
/// report the server did take is answered as it was the first time instead of being credited twice.
/// </summary>
public static class FinishReportOutbox
{
    /// <summary>Name of the report's file in the persistent data folder.</summary>
    public const string FileName = "finish-report.json";

    /// <summary>What the end panel says while the report waits for the server.</summary>
    public const string WaitingText = "Your rewards are kept and sent when the server is back";

    /// <summary>One kept report: the key every send of it carries and the report's JSON.</summary>
    public sealed record Pending(string Key, string SessionData);

    /// <summary>Where the report is kept.</summary>
    public static string FilePath(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Path.Combine(world.DataFolder, FileName);
    }

    /// <summary>What the end panel says while the server replays the run.</summary>
    public const string CheckingText = "Checking the run…";

    /// <summary>What the end panel says when the server's replay did not confirm the run.</summary>
    public const string RefusedText = "The server could not confirm this run: nothing was credited";

    /// <summary>Keeps a new report, replacing one that may be there; false (and logged) when it cannot be written.</summary>
    public static bool Keep(World world, SessionDataForJson report, out Pending pending) => Keep(world, report, null, out pending);

    /// <summary>
    /// Keeps a new report with the run's recording (base64, or null for a run that has none, such as a resumed one),
    /// replacing one that may be there; false (and logged) when it cannot be written.
    /// </summary>
    public static bool Keep(World world, SessionDataForJson report, string? recording, out Pending pending)
    {
        ArgumentNullException.ThrowIfNull(report);
        pending = new Pending(Guid.NewGuid().ToString("N"), ReportText(report, recording));
        return Write(world, pending);
    }

    /// <summary>The report as "finishSession" reads it: the report's JSON, with the recording when there is one.</summary>
    public static string ReportText(SessionDataForJson report, string? recording)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (recording is null || JsonNode.Parse(report.ToJson()) is not JsonObject json)
        {
            return report.ToJson();
        }

        json[RecordingMember] = recording;
        return json.ToJsonString();
    }

    private const string RecordingMember = "recording";

    private static bool Write(World world, Pending pending)
    {
        string path = FilePath(world);
        string temporary = path + ".new";
        try
        {
            // Written whole beside the old one, then moved over it: a crash leaves one report or the other, never half.
            File.WriteAllText(temporary, JsonSerializer.Serialize(new JsonObject { ["key"] = pending.Key, ["sessionData"] = pending.SessionData }));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error("The finish report could not be kept on the device: " + ex.Message);
            return false;
        }
    }

    /// <summary>The kept report, or null when there is none or it cannot be read (a file that cannot be read is dropped).</summary>
    public static Pending? Read(World world)
    {
        string path = FilePath(world);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject json
                && json["key"]?.GetValue<string>() is { Length: > 0 } key
                && json["sessionData"]?.GetValue<string>() is { Length: > 0 } data)
            {
                return new Pending(key, data);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            world.Log.Error("The kept finish report cannot be read: " + ex.Message);
        }

        Forget(world);
        return null;
    }

    /// <summary>True while a report waits for the server.</summary>
    public static bool IsWaiting(World world) => File.Exists(FilePath(world));

    /// <summary>
    /// Sends the kept report, if there is one, and calls <paramref name="done"/> once its fate is known: true when the
    /// server answered it (the answer is handed over, and the report is forgotten), false when it stays kept for a
    /// later try. A report the server refuses for good is logged and forgotten; done then hears true with no answer.
    /// </summary>
    public static void SendKept(World world, Action<bool, JsonNode?>? done = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Read(world) is not { } pending)
        {
            done?.Invoke(true, null);
            return;
        }

        if (GameServices.Of(world).Backend is not { } backend)
        {
            done?.Invoke(false, null);
            return;
        }

        var parameters = new Dictionary<string, string> { ["sessionData"] = pending.SessionData };
        backend.ExecuteFunction("finishSession", parameters, recordEvent: true, result =>
        {
            ForgetIf(world, pending);
            done?.Invoke(true, result);
        }, error =>
        {
            if (IsRefusedForGood(error))
            {
                world.Log.Error("The server refused the finish report for good; it is dropped: " + error.GenerateErrorReport());
                ForgetIf(world, pending);
                done?.Invoke(true, null);
                return;
            }

            world.Log.Warning("The finish report is kept for a later try: " + error.GenerateErrorReport());
            done?.Invoke(false, null);
        }, idempotencyKey: pending.Key);
    }

    /// <summary>
    /// The server answered and said no: a refusal of the report itself. Failures to reach it, its own outages, a
    /// ticket to renew and a request to slow down leave the report for a later try.
    /// </summary>
    public static bool IsRefusedForGood(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.HttpStatus is >= 400 and < 500
            && error.ErrorCode is not (ErrorCodes.NotAuthenticated or ErrorCodes.SessionExpired or ErrorCodes.TooManyRequests);
    }

    // A newer report (another run ended meanwhile) is not the one answered, and stays.
    private static void ForgetIf(World world, Pending answered)
    {
        if (Read(world) is { } kept && kept.Key == answered.Key)
        {
            Forget(world);
        }
    }

    private static void Forget(World world)
    {
        try
        {
            File.Delete(FilePath(world));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error("The kept finish report could not be deleted: " + ex.Message);
        }
    }
}
