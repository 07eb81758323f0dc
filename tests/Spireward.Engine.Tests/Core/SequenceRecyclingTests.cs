using System.Collections;

namespace Spireward.Engine.Tests.Core;

/// <summary>
/// The runner reuses the record of an ended sequence and the routines it lent: old handles must stay
/// harmless, stops must keep their timing, and switching an object off must stop only its own sequences.
/// </summary>
public class SequenceRecyclingTests
{
    public enum Ending
    {
        Finished,
        StoppedWhileWaiting,
        StoppedInItsOwnStep,
        ObjectSwitchedOff,
        ObjectDestroyed,
    }

    private sealed class Host : Component
    {
    }

    /// <summary>Counts its steps, a frame apart, and allocates nothing; it may stop its own sequence in one of them.</summary>
    private sealed class Ticker : Routine
    {
        public int Steps;
        public int Length = 1000;
        public int StopItselfAt = -1;
        public bool RanOnAfterStop;
        public Host? Owner;
        public Sequence Self;

        protected override bool Resume()
        {
            Steps++;
            if (Steps == StopItselfAt)
            {
                Owner!.StopSequence(Self);
                RanOnAfterStop = true;
            }

            return Steps < Length && Yield(null, Step + 1);
        }
    }

    private static (World World, Host A, Host B) NewWorld()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        return (world, world.Create("a").AddComponent<Host>(), world.Create("b").AddComponent<Host>());
    }

    private static Sequence EndOne(World world, Host host, Ending ending)
    {
        var ticker = new Ticker { Length = ending == Ending.Finished ? 2 : 1000, Owner = host, StopItselfAt = ending == Ending.StoppedInItsOwnStep ? 2 : -1 };
        var sequence = host.StartSequence(ticker);
        ticker.Self = sequence;
        world.Run(3);
        switch (ending)
        {
            case Ending.StoppedWhileWaiting:
                host.StopSequence(sequence);
                break;
            case Ending.ObjectSwitchedOff:
                host.SceneObject.SetActive(false);
                break;
            case Ending.ObjectDestroyed:
                world.Destroy(host.SceneObject);
                world.Tick(1f / 60f);
                break;
        }

        Assert.False(sequence.IsRunning);
        return sequence;
    }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.StoppedWhileWaiting)]
    [InlineData(Ending.StoppedInItsOwnStep)]
    [InlineData(Ending.ObjectSwitchedOff)]
    [InlineData(Ending.ObjectDestroyed)]
    public void AHandleKeptAfterItsSequenceEndedNeverStopsTheSequenceThatReusedItsRecord(Ending ending)
    {
        var (world, a, b) = NewWorld();
        using var _ = world;
        var stale = EndOne(world, a, ending);

        // Nothing new is made for the next sequence: it runs on the ended one's record.
        var ticker = new Ticker();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var newer = b.StartSequence(ticker);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        stale.Stop();
        b.StopSequence(stale);
        Assert.True(newer.IsRunning);
        Assert.False(stale.IsRunning);
        Assert.NotEqual(stale, newer);
        world.Run(5);
        Assert.Equal(6, ticker.Steps);
    }

    [Fact]
    public void StopsEndASequenceAtItsNextWaitOnAReusedRecordAsOnANewOne()
    {
        var (world, a, _) = NewWorld();
        using var _ = world;

        // A stop from inside a step leaves the record asking to stop; the next sequence on it must not inherit that.
        EndOne(world, a, Ending.StoppedInItsOwnStep);
        var next = new Ticker();
        var running = a.StartSequence(next);
        world.Run(4);
        Assert.True(running.IsRunning);
        Assert.Equal(5, next.Steps);

        // Stopped while waiting: at once, with no further step.
        a.StopSequence(running);
        Assert.False(running.IsRunning);
        world.Run(2);
        Assert.Equal(5, next.Steps);

        // Stopped from inside its own step: that step runs to its end, and the sequence ends at its yield.
        var self = new Ticker { Owner = a, StopItselfAt = 3 };
        var stopping = a.StartSequence(self);
        self.Self = stopping;
        world.Run(4);
        Assert.False(stopping.IsRunning);
        Assert.Equal(3, self.Steps);
        Assert.True(self.RanOnAfterStop);
    }

    [Fact]
    public void SwitchingAnObjectOffStopsOnlyItsOwnSequencesWhenAnotherObjectRunsOnItsOldRecords()
    {
        var (world, a, b) = NewWorld();
        using var _ = world;
        var first = a.StartSequence(new Ticker());
        a.SceneObject.SetActive(false);
        Assert.False(first.IsRunning);

        var other = new Ticker();
        var onB = b.StartSequence(other);
        a.SceneObject.SetActive(true);
        var again = a.StartSequence(new Ticker());
        a.SceneObject.SetActive(false);
        Assert.False(again.IsRunning);
        Assert.True(onB.IsRunning);
        world.Run(3);
        Assert.Equal(4, other.Steps);

        b.SceneObject.SetActive(false);
        Assert.False(onB.IsRunning);
        world.Run(3);
        Assert.Equal(4, other.Steps);
    }

    [Fact]
    public void ASequenceWaitingOnAHandleResumesWhenItEndsEvenOnceItsRecordRunsAnother()
    {
        var (world, a, _) = NewWorld();
        using var _ = world;
        Sequence awaited = default;
        bool resumed = false;
        IEnumerator Waiter()
        {
            yield return null;
            yield return awaited;
            resumed = true;
        }

        // The waiter comes first in the frame, so it sees the awaited sequence end only on the next frame,
        // by which time a long sequence has taken over the record.
        a.StartSequence(Waiter());
        awaited = a.StartSequence(new Ticker { Length = 3 });
        world.Run(2);
        Assert.False(awaited.IsRunning);
        Assert.False(resumed);
        var takeover = a.StartSequence(new Ticker());
        world.Run(1);
        Assert.True(takeover.IsRunning);
        Assert.True(resumed);
    }

    private sealed class Pooled : Routine
    {
        public int Length;
        public Routine? Inner;

        protected override bool Resume()
        {
            if (Step == 0 && Inner is not null)
            {
                return Yield(Inner, 1);
            }

            return Step < Length && Yield(null, Step + 1);
        }

        protected override void Clear() => Inner = null;
    }

    [Fact]
    public void RentedRoutinesComeBackHoweverTheirSequenceEndsAndAreNeverRunTwiceAtOnce()
    {
        var (world, a, b) = NewWorld();
        using var _ = world;
        var runner = world.Sequences;
        var outer = runner.Rent<Pooled>();
        var inner = runner.Rent<Pooled>();
        Assert.NotSame(outer, inner);
        inner.Length = 2;
        outer.Inner = inner;
        outer.Length = 100;
        var sequence = a.StartSequence(outer);
        Assert.Throws<InvalidOperationException>(() => b.StartSequence(outer));

        // The nested one is taken back as soon as the outer one moves past it.
        world.Run(4);
        Assert.Same(inner, runner.Rent<Pooled>());

        // The outer one when its object is switched off.
        a.SceneObject.SetActive(false);
        Assert.False(sequence.IsRunning);
        Assert.Null(outer.Inner);
        Assert.Same(outer, runner.Rent<Pooled>());
    }

    [Fact]
    public void StartingAndEndingRentedRoutinesAgainAndAgainAllocatesNothing()
    {
        var (world, a, b) = NewWorld();
        using var _ = world;
        void Round()
        {
            for (int i = 0; i < 20; i++)
            {
                var routine = world.Sequences.Rent<Pooled>();
                routine.Length = 1 + (i % 3);
                (i % 2 == 0 ? a : b).StartSequence(routine);
            }

            world.Run(4);
        }

        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, world.Sequences.Count);
    }
}
