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

    /// <summary>What the server had seen paid in the run when it was queued; null on a job queued before it kept this.</summary>
    public RunPaidChoices? Paid { get; init; }
}

/// <summary>The run's choices the server saw paid: its respawn (gems or an advertisement) and its chest's doubled claim.</summary>
public sealed record RunPaidChoices(bool Respawn, bool ChestDoubled)
{
    /// <summary>The flags of the "paid" column: 1 the respawn, 2 the doubled chest.</summary>
    public long Flags => (Respawn ? 1 : 0) | (ChestDoubled ? 2 : 0);

    public static RunPaidChoices FromFlags(long flags) => new((flags & 1) != 0, (flags & 2) != 0);
}
