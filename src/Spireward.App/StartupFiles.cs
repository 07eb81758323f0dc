using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.App;

/// <summary>
/// The files the game opens in its data folder. Each one that exists is opened for writing before anything else starts,
/// so that a file the game could not write (read-only, locked by the system, a folder in its place) stops the game
/// with one line and exit code 4, instead of an unhandled error later in the middle of play.
/// </summary>
public static class StartupFiles
{
    /// <summary>Every file of the data folder that the game or its embedded server writes.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        LogFile.FileName,
        LogFile.FileName + ".1",
        "settings.json",
        DesktopGameAccount.FileName,
        DeviceIdentity.FileName,
        PlayerData.LocalSaveFileName,
        LevelManager.RunFileName,
        Program.PurchasesFileName,
        Program.DatabaseFileName,
        Program.DatabaseFileName + "-wal",
        Program.DatabaseFileName + "-shm",
    ];

    /// <summary>Throws <see cref="DataFolderException"/> naming the first file of <paramref name="folder"/> that cannot be written.</summary>
    public static void Check(string folder)
    {
        foreach (string name in Names)
        {
            string path = Path.Combine(folder, name);
            if (Directory.Exists(path))
            {
                throw Unwritable(path, "it is a folder, not a file.");
            }

            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw Unwritable(path, ex.Message);
            }
        }
    }

    internal static DataFolderException Unwritable(string path, string why) =>
        new($"The file {path} in the data folder cannot be written: {why} Fix its permissions, or start with --data DIR.", DataFolderException.Unusable);
}
