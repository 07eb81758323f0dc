using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// The recordings of the last finished runs, kept in the data folder's "replays" folder (the newest
/// <see cref="Kept"/>), each written whole beside its place and moved into it, for <c>--replay FILE</c> and the bench.
/// </summary>
public static class RunRecordings
{
    public const string FolderName = "replays";

    public const string Extension = ".run";

    /// <summary>How many recordings are kept; the oldest goes when a newer one comes.</summary>
    public const int Kept = 20;

    public static string Folder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Path.Combine(world.DataFolder, FolderName);
    }

    /// <summary>Keeps <paramref name="recording"/> of the run keyed <paramref name="runKey"/>; the path, or null (logged) when it cannot be written.</summary>
    public static string? Keep(World world, RunRecording recording, string runKey)
    {
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(runKey);
        string folder = Folder(world);
        string name = string.Concat(runKey.Where(char.IsAsciiLetterOrDigit).Take(36));
        string path = Path.Combine(folder, (name.Length == 0 ? "run" : name) + Extension);
        string temporary = path + ".new";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temporary, recording.ToBytes());
            File.Move(temporary, path, overwrite: true);
            DropOldest(folder, path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error("The run's recording could not be kept: " + ex.Message);
            return null;
        }
    }

    /// <summary>The kept recordings' paths, newest first.</summary>
    public static IReadOnlyList<string> List(World world)
    {
        string folder = Folder(world);
        return Directory.Exists(folder)
            ? [.. new DirectoryInfo(folder).GetFiles("*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => f.FullName)]
            : [];
    }

    // The one just written stays, whatever the file clock's grain makes of its time.
    private static void DropOldest(string folder, string newest)
    {
        var files = new DirectoryInfo(folder).GetFiles("*" + Extension)
            .Where(f => !string.Equals(f.FullName, Path.GetFullPath(newest), StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        foreach (var old in files.Skip(Kept - 1))
        {
            old.Delete();
        }
    }
}
