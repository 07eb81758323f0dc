namespace Spireward.Backend.Tests.Support;

/// <summary>A SQLite file name in the temporary folder for a server process to open; the file and its journals go when disposed.</summary>
public sealed class ScratchSqliteFile(string purpose) : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"spireward-{purpose}-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(Path + suffix);
        }
    }
}
