namespace Spireward.Engine.Animation;

/// <summary>
/// The one timing rule for clip events, shared by <see cref="Animator"/> and <see cref="ClipPlayer"/>.
/// Time is the normalised time since the clip was (re)started, growing past 1 on loops: pass k covers
/// [k, k + 1]. Each frame covers the window (from, to]; the first window after a start is [from, to],
/// so an event at the very start fires too. An event at time e of pass k fires when k + e lies in the
/// window. Successive windows meet without overlap, so every event fires exactly once per pass, however
/// the time is cut into frames; a frame that adds no time fires nothing. On a loop an event at 1 and
/// one at 0 both fire where two passes meet (the end of one, then the start of the next). A clip
/// that does not loop has only pass 0.
/// </summary>
internal static class AnimationEvents
{
    /// <summary>Bound on the passes one frame can cover, so an absurd speed cannot stall the frame.</summary>
    public const int MaxPassesPerFrame = 1000;

    public static AnimationEvent Validate(float normalizedTime, string handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(handler);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An event's time is a normalised time from 0 to 1.");
        }

        return new AnimationEvent(normalizedTime, handler);
    }

    /// <summary>Inserts keeping the array ordered by time, events at the same time in the order they were added.</summary>
    public static AnimationEvent[] Insert(AnimationEvent[] sorted, AnimationEvent added)
    {
        int at = sorted.Length;
        while (at > 0 && sorted[at - 1].Time > added.Time)
        {
            at--;
        }

        var result = new AnimationEvent[sorted.Length + 1];
        Array.Copy(sorted, result, at);
        result[at] = added;
        Array.Copy(sorted, at, result, at + 1, sorted.Length - at);
        return result;
    }

    /// <summary>Fires the events of <paramref name="events"/> (ordered by time) that fall in the window; false when the target stopped it.</summary>
    public static bool FireWindow(AnimationEvent[] events, double from, double to, bool includeFrom, bool loop, IEventTarget target)
    {
        if (events.Length == 0 || !(to > from || (includeFrom && to == from)))
        {
            return true;
        }

        long firstPass = 0;
        long lastPass = 0;
        if (loop)
        {
            firstPass = (long)Math.Floor(from);
            lastPass = (long)Math.Floor(to);
            if (lastPass - firstPass > MaxPassesPerFrame)
            {
                firstPass = lastPass - MaxPassesPerFrame;
            }
        }

        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Length; i++)
            {
                double at = pass + (double)events[i].Time;
                if (at > to)
                {
                    break;
                }

                if ((at > from || (includeFrom && at == from)) && !target.FireEvent(events[i]))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
