using System.Collections;

namespace Spireward.Engine;

/// <summary>
/// A timed sequence written as a small step machine rather than an iterator method, so that one
/// object runs again and again: an iterator method makes a new object at every start, which a
/// behaviour started at every entry into a state would do many times a second.
/// </summary>
/// <remarks>
/// <para><see cref="Resume"/> runs from where the routine left off (<see cref="Step"/>, 0 at its
/// start) up to its next wait, which it hands over with <see cref="Yield"/>, or returns false at its
/// end. Anything an iterator may yield may be yielded, another routine included.</para>
/// <para>Take one from <see cref="SequenceRunner.Rent{T}"/>, set it up and start it; the runner takes
/// it back when its sequence ends, however it ends, so the caller keeps no reference to it. A routine
/// made with <c>new</c> is simply ready to start again once its sequence has ended. A routine runs in
/// one sequence at a time: starting it while it runs is an error.</para>
/// </remarks>
public abstract class Routine : IEnumerator
{
    private object? current;
    private bool running;

    /// <summary>The idle routines of this type in the world that lent it out; none for one made with <c>new</c>.</summary>
    internal Stack<Routine>? Home { get; set; }

    /// <summary>Where the routine resumes: 0 at its start, then the step it last gave <see cref="Yield"/>.</summary>
    protected int Step { get; private set; }

    object? IEnumerator.Current => current;

    bool IEnumerator.MoveNext()
    {
        current = null;
        return Resume();
    }

    void IEnumerator.Reset() => Step = 0;

    /// <summary>Runs on to the next wait and returns <see cref="Yield"/>'s true, or returns false when the routine is over.</summary>
    protected abstract bool Resume();

    /// <summary>Waits for <paramref name="wait"/> (as an iterator's <c>yield return</c>), then resumes at step <paramref name="next"/>.</summary>
    protected bool Yield(object? wait, int next)
    {
        current = wait;
        Step = next;
        return true;
    }

    /// <summary>Lets go of what the last run worked on, so that a routine waiting to be reused keeps nothing alive.</summary>
    protected virtual void Clear()
    {
    }

    /// <summary>Marks a routine as running when a sequence takes it up.</summary>
    internal static void Claim(IEnumerator routine)
    {
        if (routine is not Routine own)
        {
            return;
        }

        if (own.running)
        {
            throw new InvalidOperationException($"The routine {own.GetType().Name} is already running in a sequence.");
        }

        own.running = true;
        own.Step = 0;
        own.current = null;
    }

    /// <summary>Ends what a sequence ran: an iterator is disposed, a routine is made ready again and goes back to its pool.</summary>
    internal static void End(IEnumerator routine)
    {
        if (routine is not Routine own)
        {
            (routine as IDisposable)?.Dispose();
            return;
        }

        if (!own.running)
        {
            return;
        }

        own.running = false;
        own.current = null;
        own.Clear();
        own.Home?.Push(own);
    }
}
