namespace Spireward.Engine;

/// <summary>Severity of a debug-log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The debug log. Every entry is kept (up to a bound) so tests can read what the game wrote,
/// and is also handed to an optional sink such as the console.
/// </summary>
public sealed class Log
{
    private const int MaxKeptEntries = 10_000;
    private readonly Queue<LogEntry> entries = new();
    private readonly Lock gate = new();

    /// <summary>Receives every entry as it is written (the desktop host prints them).</summary>
    public Action<LogEntry>? Sink { get; set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            entries.Enqueue(entry);
            if (entries.Count > MaxKeptEntries)
            {
                entries.Dequeue();
            }
        }

        Sink?.Invoke(entry);
    }

    /// <summary>A snapshot of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>True when some entry contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var entry in entries)
            {
                if (entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
