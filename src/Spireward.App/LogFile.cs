using System.Globalization;

namespace Spireward.App;

/// <summary>
/// The log file in the data folder: the game's own log and the embedded server's, one line per entry with the
/// time and the source. A file grown past a few megabytes is moved to "NAME.1" when the game starts.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "spireward.log";
    private const long MaxBytes = 4 * 1024 * 1024;

    private readonly StreamWriter writer;
    private readonly Lock gate = new();
    private bool disposed;

    private LogFile(StreamWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log; throws <see cref="DataFolderException"/> with one line for the player when it cannot be written.</summary>
    public static LogFile Open(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new LogFile(new StreamWriter(stream) { AutoFlush = true }, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw StartupFiles.Unwritable(path, ex.Message);
        }
    }

    public void Write(string source, string level, string message)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{source}] {level}: {message}");
        lock (gate)
        {
            if (!disposed)
            {
                writer.WriteLine(line);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            writer.Dispose();
        }
    }
}
