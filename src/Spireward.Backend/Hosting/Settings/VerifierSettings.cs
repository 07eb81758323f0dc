namespace Spireward.Backend.Hosting;

/// <summary>Section "Verifier": the replays that check a run's recording before it is credited.</summary>
public sealed class VerifierSettings
{
    /// <summary>Replays this node runs at once; 0 runs none (another node does the work).</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Seconds a claimed replay is this node's; a node that dies mid-replay leaves it to be claimed again after this.</summary>
    public int LeaseSeconds { get; set; } = 120;

    /// <summary>Seconds between looks at the queue while it is empty (a report this node takes wakes it at once).</summary>
    public double PollSeconds { get; set; } = 2;

    /// <summary>Largest recording a finish report may carry, in bytes before base64.</summary>
    public int MaxRecordingBytes { get; set; } = 32768;

    /// <summary>
    /// Whether a report the server cannot replay (a run started by a client that names no build, or by another build)
    /// is credited within the ceilings; false refuses it (1082) once no older build is left in players' hands.
    /// </summary>
    public bool CreditUnreplayedRuns { get; set; } = true;

    /// <summary>Claims of one replay before it is given up as failing (a replay that crashes its node every time).</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>Days a replayed run (its recording and verdict) is kept for the operator's look; housekeeping removes older ones.</summary>
    public double RetentionDays { get; set; } = 30;
}
