namespace Spireward.Engine;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    /// <summary>
    /// The persistent data folder: <c>SPIREWARD_DATA</c> when set, else the user's data folder
    /// (<c>$XDG_DATA_HOME/Spireward</c>, <c>~/.local/share/Spireward</c>, or the platform's equivalent).
    /// </summary>
    public static string Default()
    {
        string? overridden = Environment.GetEnvironmentVariable("SPIREWARD_DATA");
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder))
        {
            baseFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseFolder, "Spireward");
    }
}
