namespace Spireward.Contracts;

/// <summary>The read-only entry "daily_pack": when a daily pack was last taken (a UTC time text) and which packs that day.</summary>
public sealed record DailyPackForJSON(string Timestamp, IReadOnlyList<string> Packs);
