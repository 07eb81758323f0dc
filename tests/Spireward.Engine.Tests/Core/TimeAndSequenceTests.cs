/*
 * Tests game time and the sequences that wait on it: timed, conditional and nested waits, fixed
 * steps, scheduled calls, and the ways a sequence is stopped. A runner component supplies routines
 * that log each step, and the tests advance the world by a known number of frames and then read
 * the log. Since a sequence's first step runs inside StartSequence, the log has an entry before
 * any frame has passed.
 */
using System.Collections;

namespace Spireward.Engine.Tests.Core;

public class TimeAndSequenceTests
{
    private sealed class Runner : Component
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Logs one entry before each wait and an "-end" entry after the last, so with a count of 1
        /// "-end" appears exactly when the single wait is over.
        /// </summary>
        public IEnumerator Steps(string name, object wait, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add($"{name}{i}");
                yield return wait;
            }

            Log.Add($"{name}-end");
        }

        /// <summary>
        /// Takes a function rather than the handle, because the handle is assigned only after
        /// StartSequence returns; the first yield puts the stop after that moment.
        /// </summary>
        public IEnumerator StopsItselfMidStep(Func<Sequence?> self)
        {
            yield return null;
            Log.Add("before-stop");
            StopSequence(self());
            Log.Add("after-stop-same-step");
            yield return null;
            Log.Add("never");
        }
    }

    /// <summary>
    /// The caller owns the world and must dispose it.
    /// </summary>
    private static (World World, Runner Runner) NewWorld()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        var runner = world.Create("runner").AddComponent<Runner>();
        return (world, runner);
    }

    [Fact]
    public void GameTimeWaitsHoldAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        world.Time.TimeScale = 0f;
        runner.StartSequence(runner.Steps("game", Wait.Seconds(1f), 1));
        runner.StartSequence(runner.Steps("real", Wait.RealSeconds(1f), 1));

        // 120 frames of 1/60 s are two real seconds, twice the real-time wait, while game time
        // stays at 0.
        world.Run(120, 1f / 60f);
        Assert.Contains("real-end", runner.Log);
        Assert.DoesNotContain("game-end", runner.Log);
        Assert.Equal(0, world.Time.Time);

        world.Time.TimeScale = 1f;
        world.Run(61, 1f / 60f);
        Assert.Contains("game-end", runner.Log);
    }

    /// <summary>
    /// Frames needed are one second divided by frame length times time scale: at scale 0.5, a 1/60
    /// s frame adds 1/120 s, which makes 120. One frame fewer must not be enough, and rounding in
    /// the sum must not cost an extra one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 1f / 60f, 120)]
    [InlineData(1f, 0.02f, 50)]
    public void AWaitOfOneSecondResumesOnTheFrameThatReachesIt(float timeScale, float frame, int expectedFrames)
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        world.Time.TimeScale = timeScale;
        runner.StartSequence(runner.Steps("s", Wait.Seconds(1f), 1));
        world.Run(expectedFrames - 1, frame);
        Assert.DoesNotContain("s-end", runner.Log);
        world.Tick(frame);
        Assert.Contains("s-end", runner.Log);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndStopAtTimeScaleZero()
    {
        var (world, _) = NewWorld();
        using var _ = world;
        int steps = 0;
        world.Create("counter").AddComponent(new FixedCounter(() => steps++));
        world.Run(60, 1f / 60f);
        // One second holds 50 fixed steps of 0.02 s; 49 is allowed for the start of the count and
        // for rounding.
        Assert.InRange(steps, 49, 50);

        // The component's callback captures this variable, so resetting it restarts the count.
        steps = 0;
        world.Time.TimeScale = 0f;
        world.Time.FixedDeltaTime = 2f;
        world.Run(600, 1f / 60f);
        Assert.Equal(0, steps);
    }

    [Fact]
    public void AStoppedSequenceEndsAtItsNextWait()
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        var waiting = runner.StartSequence(runner.Steps("a", null!, 100));
        world.Run(2);
        runner.StopSequence(waiting);
        Assert.False(waiting.IsRunning);
        world.Run(3);
        // "a0" comes from the start and "a1" and "a2" from the two frames; the three frames after
        // the stop add nothing.
        Assert.Equal(["a0", "a1", "a2"], runner.Log);

        // Stopping from inside its own step lets the step finish, then ends it at its yield.
        // (The handle only exists once the first step has returned, so the stop comes in a later step.)
        runner.Log.Clear();
        Sequence? self = null;
        self = runner.StartSequence(runner.StopsItselfMidStep(() => self));
        world.Run(3);
        Assert.Equal(["before-stop", "after-stop-same-step"], runner.Log);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheObjectStopsItsSequences()
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        var sequence = runner.StartSequence(runner.Steps("x", null!, 100));
        runner.SceneObject.SetActive(false);
        Assert.False(sequence.IsRunning);
        runner.SceneObject.SetActive(true);
        // Reactivating the object does not revive the stopped sequence, so "x0" stays its only
        // entry.
        world.Run(5);
        Assert.Equal(["x0"], runner.Log);

        var other = runner.StartSequence(runner.Steps("y", null!, 100));
        world.Destroy(runner.SceneObject);
        world.Run(5);
        Assert.False(other.IsRunning);
        // "y1" is there because destruction takes effect at the end of the first frame, after
        // sequences have had their step.
        Assert.Equal(["x0", "y0", "y1"], runner.Log);
    }

    [Fact]
    public void ASequenceWaitsForANestedOneAndForAnotherSequenceItYields()
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        IEnumerator Outer()
        {
            yield return runner.Steps("inner", null!, 2);
            runner.Log.Add("after-nested");
            // "other0" is logged while StartSequence runs, before Outer begins to wait on the
            // returned handle.
            yield return runner.StartSequence(runner.Steps("other", Wait.Seconds(0.1f), 1));
            runner.Log.Add("after-other");
        }

        runner.StartSequence(Outer());
        world.Run(20);
        Assert.Equal(["inner0", "inner1", "inner-end", "after-nested", "other0", "other-end", "after-other"], runner.Log);
    }

    [Fact]
    public void ConditionWaitsAndScheduledCallsResumeOnTheRightFrame()
    {
        var (world, runner) = NewWorld();
        using var _ = world;
        bool flag = false;
        runner.StartSequence(runner.Steps("until", Wait.Until(() => flag), 1));
        int called = 0;
        runner.Invoke(() => called++, 0.5f);
        world.Run(10);
        Assert.DoesNotContain("until-end", runner.Log);
        flag = true;
        // The condition is checked again in each frame, so one tick after the flag is set is
        // enough.
        world.Tick(1f / 60f);
        Assert.Contains("until-end", runner.Log);

        world.Run(30);
        Assert.Equal(1, called);
        runner.Invoke(() => called++, 0.5f);
        // Drops the call that is still pending, so the count stays at 1 however long the world
        // runs on.
        runner.CancelInvoke();
        world.Run(60);
        Assert.Equal(1, called);
    }

    private sealed class FixedCounter(Action onStep) : Component
    {
        protected internal override void FixedUpdate() => onStep();
    }
}
