namespace Spireward.Backend.Storage;

/// <summary>
/// One finished run in the replay queue: the server's own start values, the claimed report and the recording
/// (base64), and, once replayed, its status ("credited", "refused" or "failed") and outcome (JSON).
/// </summary>
public sealed record RunVerificationRow(
    long JobId,
    string PlayerId,
    string SessionKey,
    RunStartRow Start,
    string ReportJson,
    string Recording,
    string Status,
    int Attempts,
    long CreatedAt,
    long? FinishedAt,
    string? Outcome)
{
    public const string Queued = "queued";
    public const string Running = "running";
    public const string Credited = "credited";
    public const string Refused = "refused";
    public const string Failed = "failed";

    public bool IsFinal => Status is Credited or Refused or Failed;
}
