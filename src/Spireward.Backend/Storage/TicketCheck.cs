namespace Spireward.Backend.Storage;

/// <summary>
/// A session ticket that names its player but has not been looked up yet. It travels with the call, and the
/// store's first unit of work for the call checks it in its own first round trip (the player's lock is taken only
/// for a ticket that checks out), so a signed-in call costs no round trip of its own for its ticket. A unit whose
/// ticket does not check out changes nothing: the check never travels with the commit of a write.
/// </summary>
public sealed class TicketCheck(string playerId, string ticketHash, long now, Action verified, Func<Exception> refused)
{
    private static readonly AsyncLocal<TicketCheck?> Pending = new();

    /// <summary>The check of the call in progress, until it is settled.</summary>
    public static TicketCheck? Current
    {
        get => Pending.Value is { Settled: false } check ? check : null;
        set => Pending.Value = value;
    }

    public string PlayerId { get; } = playerId;

    public string TicketHash { get; } = ticketHash;

    /// <summary>The server's time the ticket must not have expired by (Unix milliseconds).</summary>
    public long Now { get; } = now;

    /// <summary>Checked, one way or the other.</summary>
    public bool Settled { get; private set; }

    /// <summary>Settles the check with what the database answered; throws the call's refusal when it failed.</summary>
    public void Settle(bool found)
    {
        Settled = true;
        if (!found)
        {
            throw refused();
        }

        verified();
    }
}
