namespace Spireward.App;

/// <summary>
/// One game per data folder: the running game holds an exclusive lock on a file in its folder for as long as it
/// runs (the operating system drops it if the process dies), so a second game on the same folder is refused
/// instead of making a second player. Taking the lock also proves the folder is a writable folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "spireward.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderException"/> with a sentence for the player when it cannot.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (File.Exists(full))
        {
            throw new DataFolderException($"The data folder {full} is a file, not a folder. Remove it or start with --data DIR.", DataFolderException.Unusable);
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {full} cannot be created: {ex.Message}", DataFolderException.Unusable);
        }

        string path = Path.Combine(full, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new DataFolderException($"Spireward is already running with the data folder {full}. Close that game first, or start this one with --data DIR.", DataFolderException.InUse);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {full} cannot be written: {ex.Message}", DataFolderException.Unusable);
        }

        try
        {
            // The holder's process id, for whoever wonders which game has the folder.
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true))
            {
                writer.WriteLine(Environment.ProcessId);
            }

            stream.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            throw new DataFolderException($"The data folder {full} cannot be written: {ex.Message}", DataFolderException.Unusable);
        }

        return new DataFolderLock(stream, full);
    }

    public void Dispose() => stream.Dispose();

    // Another process holds the lock: EWOULDBLOCK from the file lock on Unix, a sharing or lock violation on Windows.
    private static bool IsSharingViolation(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
