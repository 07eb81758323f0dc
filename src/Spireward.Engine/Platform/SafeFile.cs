namespace Spireward.Engine;

/// <summary>Writing the game's small files so that a crash never leaves half of one, and keeping a damaged file aside.</summary>
public static class SafeFile
{
    /// <summary>Writes through a temporary file that is flushed to disk and then renamed over <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temporary = full + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, full, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(text);
        });

    /// <summary>
    /// Renames a damaged file to "NAME.damaged-TIME" (its last write time, UTC), so that nothing is lost and a fresh
    /// file can take its place. Answers the new path.
    /// </summary>
    public static string KeepAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string stamp = File.GetLastWriteTimeUtc(path).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }

        File.Move(path, aside);
        return aside;
    }
}
