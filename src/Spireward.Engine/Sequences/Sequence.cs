using System.Collections;

namespace Spireward.Engine;

/// <summary>
/// A running timed sequence and its handle. A sequence can be yielded by another one, which then
/// waits for it to end.
/// </summary>
public sealed class Sequence : IWaitable
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Condition,
        Waitable,
        EndOfFrame,
    }

    private List<IEnumerator>? parents;

    internal Sequence(SequenceRunner runner, Component owner, IEnumerator routine)
    {
        Runner = runner;
        Owner = owner;
        Current = routine;
    }

    /// <summary>The component the sequence runs on.</summary>
    public Component Owner { get; }

    /// <summary>True until the sequence has ended (finished, stopped, or its object was switched off).</summary>
    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    internal SequenceRunner Runner { get; }

    internal IEnumerator Current { get; set; }

    internal int Slot = -1;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal WaitUntil? Condition;
    internal IWaitable? Waitable;
    internal long LastStepFrame = -1;
    internal bool Executing;
    internal bool StopRequested;

    /// <summary>Ends the sequence at its next wait (at once if it is waiting now).</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        if (Executing)
        {
            StopRequested = true;
        }
        else
        {
            Runner.Finish(this);
        }
    }

    internal void Push(IEnumerator nested)
    {
        parents ??= [];
        parents.Add(Current);
        Current = nested;
    }

    internal bool TryPop()
    {
        if (parents is not { Count: > 0 })
        {
            return false;
        }

        (Current as IDisposable)?.Dispose();
        Current = parents[^1];
        parents.RemoveAt(parents.Count - 1);
        return true;
    }

    internal void MarkEnded()
    {
        IsRunning = false;
        (Current as IDisposable)?.Dispose();
        if (parents is not null)
        {
            for (int i = parents.Count - 1; i >= 0; i--)
            {
                (parents[i] as IDisposable)?.Dispose();
            }

            parents.Clear();
        }
    }
}
