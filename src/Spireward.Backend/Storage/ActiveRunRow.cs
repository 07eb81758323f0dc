namespace Spireward.Backend.Storage;

/// <summary>
/// The player's one run in progress: whether its respawn was paid (gems or an advertisement), and whether an
/// advertisement paid for its gold chest's doubled claim.
/// </summary>
public sealed record ActiveRunRow(string SessionKey, bool Respawned, long StartedAt)
{
    public bool ChestDoubled { get; init; }
}
