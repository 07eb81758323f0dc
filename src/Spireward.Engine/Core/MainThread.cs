using System.Collections.Concurrent;

namespace Spireward.Engine;

/// <summary>
/// The queue through which other threads hand work to the engine's main thread.
/// Posting is thread-safe; the world drains the queue at the start of every frame.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting to run.</summary>
    public int Pending => queue.Count;

    /// <summary>
    /// Runs what was posted before this call; actions posted while draining wait for the next frame,
    /// so a callback that re-posts itself cannot stall the frame.
    /// </summary>
    internal void Drain(Log log)
    {
        for (int count = queue.Count; count > 0 && queue.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Exception(ex);
            }
        }
    }
}
