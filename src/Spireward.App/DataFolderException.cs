namespace Spireward.App;

/// <summary>The data folder cannot be used; the message is one sentence for the player and the exit code says why.</summary>
public sealed class DataFolderException(string message, int exitCode) : Exception(message)
{
    /// <summary>Exit code: another game is running on the folder.</summary>
    public const int InUse = 3;

    /// <summary>Exit code: the folder is a file, cannot be made or cannot be written.</summary>
    public const int Unusable = 4;

    public int ExitCode { get; } = exitCode;
}
