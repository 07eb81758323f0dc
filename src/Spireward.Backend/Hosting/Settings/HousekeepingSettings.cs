namespace Spireward.Backend.Hosting;

/// <summary>Section "Housekeeping": how often expired tickets and codes, old events and old idempotent answers are removed.</summary>
public sealed class HousekeepingSettings
{
    /// <summary>Minutes between rounds; 0 turns the schedule off (the operator's tool can still run a round).</summary>
    public double IntervalMinutes { get; set; } = 60;
}
