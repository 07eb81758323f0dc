namespace Spireward.Backend.Storage;

/// <summary>The player's one run in progress.</summary>
public sealed record ActiveRunRow(string SessionKey, bool Respawned, long StartedAt);
