namespace Spireward.Backend.Storage;

/// <summary>What the server fixed when the run started: the seed it drew, the client's build, the hero and the stats it assembled.</summary>
public sealed record RunStartRow(string SessionKey, ulong Seed, string Build, string HeroId, int Chapter, string StatsJson, long StartedAt);
