using System.Collections;

namespace Spireward.Engine;

/// <summary>
/// The handle of a timed sequence, as <see cref="Component.StartSequence"/> returns it. The runner
/// reuses the record behind a sequence once it has ended, so the handle also carries the generation
/// it was issued for: a handle kept after its sequence ended reads as ended and stops nothing, even
/// when the record already runs a newer sequence. The default handle is an ended one. A handle can
/// be yielded by another sequence, which then waits for it to end.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    private readonly SequenceState? state;
    private readonly long generation;

    internal Sequence(SequenceState state)
    {
        this.state = state;
        generation = state.Generation;
    }

    /// <summary>True until the sequence has ended (finished, stopped, or its object was switched off).</summary>
    public bool IsRunning => state is not null && state.Generation == generation;

    public bool IsDone => !IsRunning;

    /// <summary>Ends the sequence at its next wait (at once if it is waiting now); does nothing once it has ended.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            state!.Stop();
        }
    }

    public bool Equals(Sequence other) => ReferenceEquals(state, other.state) && generation == other.generation;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(state, generation);

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);
}

/// <summary>
/// The runner's record of one running sequence: what it runs, what it waits for, on which component.
/// Records are reused; <see cref="Generation"/> moves on each time one ends, which ends every handle issued for it.
/// </summary>
internal sealed class SequenceState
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

    private readonly List<IEnumerator> parents = [];

    internal SequenceState(SequenceRunner runner)
    {
        Runner = runner;
    }

    internal SequenceRunner Runner { get; }

    /// <summary>Moves on when the sequence ends; a handle is running while it holds the value it was issued with.</summary>
    internal long Generation { get; private set; }

    internal Component Owner { get; private set; } = null!;

    internal IEnumerator Current { get; set; } = null!;

    internal int Slot = -1;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal WaitUntil? Condition;
    internal IWaitable? Waitable;
    internal long LastStepFrame = -1;
    internal bool Executing;
    internal bool StopRequested;

    internal void Begin(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Current = routine;
        Kind = WaitKind.NextFrame;
        LastStepFrame = -1;
        Executing = false;
        StopRequested = false;
    }

    internal void Stop()
    {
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
        Routine.Claim(nested);
        parents.Add(Current);
        Current = nested;
    }

    internal bool TryPop()
    {
        if (parents.Count == 0)
        {
            return false;
        }

        Routine.End(Current);
        Current = parents[^1];
        parents.RemoveAt(parents.Count - 1);
        return true;
    }

    /// <summary>Ends every routine of the sequence, innermost first, and lets go of what it held.</summary>
    internal void End()
    {
        Generation++;
        Routine.End(Current);
        for (int i = parents.Count - 1; i >= 0; i--)
        {
            Routine.End(parents[i]);
        }

        parents.Clear();
        Current = null!;
        Owner = null!;
        Condition = null;
        Waitable = null;
    }
}
