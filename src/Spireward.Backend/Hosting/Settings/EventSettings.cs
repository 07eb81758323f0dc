namespace Spireward.Backend.Hosting;

/// <summary>Section "Events": how large a player event's body may be and how long events are kept.</summary>
public sealed class EventSettings
{
    /// <summary>The largest event body, in bytes of its JSON text.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    public int RetentionDays { get; set; } = 90;
}
