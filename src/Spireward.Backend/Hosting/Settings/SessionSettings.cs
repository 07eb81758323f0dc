namespace Spireward.Backend.Hosting;

/// <summary>Section "Sessions".</summary>
public sealed class SessionSettings
{
    public double TicketLifetimeHours { get; set; } = 24;

    /// <summary>How long a one-time server authorisation code of the desktop game account stays redeemable.</summary>
    public int AuthCodeLifetimeSeconds { get; set; } = 300;

    /// <summary>Tickets a player may hold at once; a login beyond it retires the ticket that expires first.</summary>
    public int MaxLiveTickets { get; set; } = 10;
}
