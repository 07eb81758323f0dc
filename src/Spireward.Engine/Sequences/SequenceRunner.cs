using System.Collections;

namespace Spireward.Engine;

internal struct SequenceSlot : ISlotOf<Sequence>
{
    public static int Get(Sequence item) => item.Slot;

    public static void Set(Sequence item, int slot) => item.Slot = slot;
}

/// <summary>
/// Runs the world's timed sequences. A sequence never resumes in the frame in which it last
/// yielded, except for an end-of-frame wait, which resumes after drawing in that same frame.
/// </summary>
public sealed class SequenceRunner
{
    // Waits compare against accumulated float steps; this slack keeps "wait 1 s" from slipping a frame.
    private const double TimeSlack = 1e-6;

    private readonly World world;
    private readonly SlotList<Sequence, SequenceSlot> active = new();

    internal SequenceRunner(World world)
    {
        this.world = world;
    }

    /// <summary>Number of running sequences.</summary>
    public int Count => active.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(this, owner, routine);
        if (owner.SceneObjectOrNull is not { IsLive: true })
        {
            // Like an engine that refuses coroutines on inactive objects: the handle is already ended.
            world.Log.Warning($"Sequence not started: '{owner.SceneObjectOrNull?.Name}' is not active.");
            sequence.MarkEnded();
            return sequence;
        }

        active.Add(sequence);
        owner.SequenceCount++;
        Step(sequence);
        return sequence;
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
            if (sequence is null || sequence.LastStepFrame == frame || sequence.Kind == Sequence.WaitKind.EndOfFrame)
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
            if (sequence is not null && sequence.Kind == Sequence.WaitKind.EndOfFrame)
            {
                Step(sequence);
            }
        }

        active.Compact();
    }

    internal void Finish(Sequence sequence)
    {
        if (!sequence.IsRunning)
        {
            return;
        }

        sequence.MarkEnded();
        sequence.Owner.SequenceCount--;
        active.Remove(sequence);
    }

    private bool IsReady(Sequence sequence) => sequence.Kind switch
    {
        Sequence.WaitKind.NextFrame => true,
        Sequence.WaitKind.GameTime => world.Time.Time >= sequence.ResumeAt - TimeSlack,
        Sequence.WaitKind.RealTime => world.Time.RealTime >= sequence.ResumeAt - TimeSlack,
        Sequence.WaitKind.Condition => EvaluateCondition(sequence),
        Sequence.WaitKind.Waitable => sequence.Waitable!.IsDone,
        _ => false,
    };

    private bool EvaluateCondition(Sequence sequence)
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

    private void Step(Sequence sequence)
    {
        sequence.Executing = true;
        try
        {
            while (true)
            {
                bool moved = sequence.Current.MoveNext();
                if (sequence.StopRequested || !sequence.IsRunning)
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

    private void SetWait(Sequence sequence, object? yielded)
    {
        sequence.Condition = null;
        sequence.Waitable = null;
        switch (yielded)
        {
            case null:
                sequence.Kind = Sequence.WaitKind.NextFrame;
                break;
            case WaitSeconds wait:
                sequence.Kind = Sequence.WaitKind.GameTime;
                sequence.ResumeAt = world.Time.Time + wait.Seconds;
                break;
            case WaitRealSeconds wait:
                sequence.Kind = Sequence.WaitKind.RealTime;
                sequence.ResumeAt = world.Time.RealTime + wait.Seconds;
                break;
            case WaitUntil wait:
                sequence.Kind = Sequence.WaitKind.Condition;
                sequence.Condition = wait;
                break;
            case WaitEndOfFrame:
                sequence.Kind = Sequence.WaitKind.EndOfFrame;
                break;
            case IWaitable waitable:
                sequence.Kind = Sequence.WaitKind.Waitable;
                sequence.Waitable = waitable;
                break;
            default:
                world.Log.Warning($"Sequence on {sequence.Owner} yielded {yielded.GetType().Name}; treated as the next frame.");
                sequence.Kind = Sequence.WaitKind.NextFrame;
                break;
        }
    }

}
