/*
 * Keeps delayed calls in one list, in scheduling order, each stamped with the game time at which
 * it falls due. RunDue removes the earliest due entry, calls it and scans again until nothing is
 * due. Because each scan starts afresh, a call may itself schedule or cancel others.
 */
namespace Spireward.Engine;

/// <summary>Calls scheduled with <see cref="Component.Invoke"/>: an action on a component after a delay of game time.</summary>
public sealed class TimerQueue
{
    private readonly World world;
    private readonly List<Entry> entries = [];

    internal TimerQueue(World world)
    {
        this.world = world;
    }

    public int Count => entries.Count;

    internal void Schedule(Component owner, Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry(owner, action, world.Time.Time + delaySeconds));
    }

    internal void CancelAll(Component owner) => RemoveWhere(owner, null);

    internal void Cancel(Component owner, Action action) => RemoveWhere(owner, action);

    internal bool HasAny(Component owner)
    {
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.Owner, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls that are due, in the order they fall due.</summary>
    internal void RunDue()
    {
        // The slack lets a call due at 1.0 run when the clock reads 0.9999995.
        double now = world.Time.Time + 1e-6;
        while (true)
        {
            int due = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                // The strict comparison leaves equal due times to the lower index, so they run in
                // scheduling order.
                if (entries[i].DueAt <= now && (due < 0 || entries[i].DueAt < entries[due].DueAt))
                {
                    due = i;
                }
            }

            if (due < 0)
            {
                return;
            }

            var entry = entries[due];
            // Removed before it runs, so a call that throws is not repeated and one that changes
            // the list cannot make this index wrong.
            entries.RemoveAt(due);
            if (entry.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                entry.Action();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Scheduled call on {entry.Owner} failed: {ex}");
            }
        }
    }

    // A plain loop rather than RemoveAll with a closure: pooled objects cancel on every switch-off.
    private void RemoveWhere(Component owner, Action? action)
    {
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            var entry = entries[read];
            // Delegates are equal by target and method, so a newly made delegate for the same
            // method matches too.
            if (ReferenceEquals(entry.Owner, owner) && (action is null || entry.Action.Equals(action)))
            {
                continue;
            }

            entries[write++] = entry;
        }

        entries.RemoveRange(write, entries.Count - write);
    }

    private readonly record struct Entry(Component Owner, Action Action, double DueAt);
}
