using System.Collections;

namespace Spireward.Engine;

internal struct SequenceSlot : ISlotOf<SequenceState>
{
    public static int Get(SequenceState item) => item.Slot;

    public static void Set(SequenceState item, int slot) => item.Slot = slot;
}

/// <summary>
/// Runs the world's timed sequences. A sequence never resumes in the frame in which it last
/// yielded, except for an end-of-frame wait, which resumes after drawing in that same frame.
/// </summary>
/// <remarks>
/// Starting a sequence allocates nothing once the world has run as many at once before: the record
/// of an ended sequence is reused (see <see cref="Sequence"/> for why old handles stay safe), and so
/// are routines taken with <see cref="Rent{T}"/>. When none is idle, more are made at once than are
/// out (see <see cref="Rent{T}"/>), so a fight whose crowd reaches a new high now and then stops
/// making any soon after.
/// </remarks>
public sealed class SequenceRunner
{
    // Waits compare against accumulated float steps; this slack keeps "wait 1 s" from slipping a frame.
    private const double TimeSlack = 1e-6;

    private readonly World world;
    private readonly SlotList<SequenceState, SequenceSlot> active = new();
    private readonly Stack<SequenceState> idle = new();
    private readonly Dictionary<Type, RoutinePool> idleRoutines = [];
    private int statesMade;

    internal SequenceRunner(World world)
    {
        this.world = world;
    }

    /// <summary>Number of running sequences.</summary>
    public int Count => active.Count;

    /// <summary>
    /// A routine of type <typeparamref name="T"/> to set up and start: an idle one of an ended
    /// sequence when there is one, else a new one. It comes back by itself when its sequence ends.
    /// </summary>
    public T Rent<T>()
        where T : Routine, new()
    {
        if (!idleRoutines.TryGetValue(typeof(T), out var pool))
        {
            pool = new RoutinePool();
            idleRoutines.Add(typeof(T), pool);
        }

        if (pool.TryPop(out var routine))
        {
            return (T)routine;
        }

        // None idle: make enough for twice as many as are out, and at least one for each sequence running now, since a
        // kind that a crowd runs (a mob's attack) soon runs in as many sequences as there are mobs.
        int more = Math.Max(1, Math.Max(pool.Made * 2, active.Count) - pool.Made);
        pool.Made += more;
        pool.EnsureCapacity(pool.Made);
        for (int i = 1; i < more; i++)
        {
            pool.Push(new T { Home = pool });
        }

        return new T { Home = pool };
    }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Routine.Claim(routine);
        if (owner.SceneObjectOrNull is not { IsLive: true })
        {
            // Like an engine that refuses coroutines on inactive objects: the handle is already ended.
            world.Log.Warning($"Sequence not started: '{owner.SceneObjectOrNull?.Name}' is not active.");
            Routine.End(routine);
            return default;
        }

        if (!idle.TryPop(out var sequence))
        {
            int more = Math.Max(1, statesMade);
            statesMade += more;
            idle.EnsureCapacity(statesMade);
            for (int i = 1; i < more; i++)
            {
                idle.Push(new SequenceState(this));
            }

            sequence = new SequenceState(this);
        }

        sequence.Begin(owner, routine);
        active.Add(sequence);
        owner.SequenceCount++;

        // Issued before the first step, which may already end the sequence.
        var handle = new Sequence(sequence);
        Step(sequence);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        if (owner.SequenceCount == 0)
        {
            return;
        }

        for (int i = 0; i < active.PassLength; i++)
        {
            var sequence = active[i];
            if (sequence is not null && ReferenceEquals(sequence.Owner, owner))
            {
                sequence.Stop();
            }
        }
    }

    /// <summary>Frame phase 5: resume sequences waiting on time, the next frame, a condition or a load.</summary>
    internal void ResumeWaiting()
    {
        long frame = world.Time.FrameCount;
        int count = active.PassLength;
        for (int i = 0; i < count; i++)
        {
            var sequence = active[i];
            if (sequence is null || sequence.LastStepFrame == frame || sequence.Kind == SequenceState.WaitKind.EndOfFrame)
            {
                continue;
            }

            if (IsReady(sequence))
            {
                Step(sequence);
            }
        }

        active.Compact();
    }

    /// <summary>Frame phase 9: resume sequences waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int count = active.PassLength;
        for (int i = 0; i < count; i++)
        {
            var sequence = active[i];
            if (sequence is not null && sequence.Kind == SequenceState.WaitKind.EndOfFrame)
            {
                Step(sequence);
            }
        }

        active.Compact();
    }

    internal void Finish(SequenceState sequence)
    {
        if (!active.Contains(sequence))
        {
            return;
        }

        active.Remove(sequence);
        sequence.Owner.SequenceCount--;
        sequence.End();
        idle.Push(sequence);
    }

    private bool IsReady(SequenceState sequence) => sequence.Kind switch
    {
        SequenceState.WaitKind.NextFrame => true,
        SequenceState.WaitKind.GameTime => world.Time.Time >= sequence.ResumeAt - TimeSlack,
        SequenceState.WaitKind.RealTime => world.Time.RealTime >= sequence.ResumeAt - TimeSlack,
        SequenceState.WaitKind.Condition => EvaluateCondition(sequence),
        SequenceState.WaitKind.Waitable => sequence.Waitable!.IsDone,
        _ => false,
    };

    private bool EvaluateCondition(SequenceState sequence)
    {
        try
        {
            return sequence.Condition!.Condition() == sequence.Condition.ResumeWhen;
        }
        catch (Exception ex)
        {
            world.Log.Error($"Sequence condition on '{sequence.Owner.SceneObjectOrNull?.Name}' failed: {ex}");
            Finish(sequence);
            return false;
        }
    }

    private void Step(SequenceState sequence)
    {
        sequence.Executing = true;
        try
        {
            while (true)
            {
                bool moved = sequence.Current.MoveNext();
                if (sequence.StopRequested)
                {
                    Finish(sequence);
                    return;
                }

                if (!moved)
                {
                    if (sequence.TryPop())
                    {
                        continue;
                    }

                    Finish(sequence);
                    return;
                }

                if (sequence.Current.Current is IEnumerator nested)
                {
                    sequence.Push(nested);
                    continue;
                }

                SetWait(sequence, sequence.Current.Current);
                sequence.LastStepFrame = world.Time.FrameCount;
                return;
            }
        }
        catch (Exception ex)
        {
            world.Log.Error($"Sequence on {sequence.Owner} failed: {ex}");
            Finish(sequence);
        }
        finally
        {
            sequence.Executing = false;
        }
    }

    private void SetWait(SequenceState sequence, object? yielded)
    {
        sequence.Condition = null;
        sequence.Waitable = null;
        switch (yielded)
        {
            case null:
                sequence.Kind = SequenceState.WaitKind.NextFrame;
                break;
            case WaitSeconds wait:
                sequence.Kind = SequenceState.WaitKind.GameTime;
                sequence.ResumeAt = world.Time.Time + wait.Seconds;
                break;
            case WaitRealSeconds wait:
                sequence.Kind = SequenceState.WaitKind.RealTime;
                sequence.ResumeAt = world.Time.RealTime + wait.Seconds;
                break;
            case WaitUntil wait:
                sequence.Kind = SequenceState.WaitKind.Condition;
                sequence.Condition = wait;
                break;
            case WaitEndOfFrame:
                sequence.Kind = SequenceState.WaitKind.EndOfFrame;
                break;
            case IWaitable waitable:
                sequence.Kind = SequenceState.WaitKind.Waitable;
                sequence.Waitable = waitable;
                break;
            default:
                world.Log.Warning($"Sequence on {sequence.Owner} yielded {yielded.GetType().Name}; treated as the next frame.");
                sequence.Kind = SequenceState.WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>The idle routines of one type, and how many of them the world has made.</summary>
    private sealed class RoutinePool : Stack<Routine>
    {
        public int Made { get; set; }
    }
}
