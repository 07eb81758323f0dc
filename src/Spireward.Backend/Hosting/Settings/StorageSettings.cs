namespace Spireward.Backend.Hosting;

/// <summary>Section "Storage": which database and how to reach it.</summary>
public sealed class StorageSettings
{
    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    public string ConnectionString { get; set; } = "Data Source=spireward.db";

    /// <summary>SQLite's synchronous mode; FULL makes every answered write survive a power loss, not only a crash.</summary>
    public string SqliteSynchronous { get; set; } = "FULL";
}
