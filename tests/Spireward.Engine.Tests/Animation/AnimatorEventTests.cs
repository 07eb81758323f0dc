/*
 * Checks when an animator calls its event handlers, with AnimationFixture ticking a world in
 * chosen frame sizes and Journal noting each handler call in order. Event times are fractions of a
 * clip, and the clips here last 1 s, so fractions and seconds of unscaled play are the same
 * number. The expected entries can therefore be worked out by counting the event times that the
 * played time passes.
 */
using Spireward.Engine.Animation;

namespace Spireward.Engine.Tests.Animation;

public class AnimatorEventTests
{
    /// <summary>
    /// A state's rate parameter and the animator's Speed both scale its time, so the theory can
    /// vary them separately.
    /// </summary>
    private static AnimatorDefinition LoopWithHitAtHalf()
    {
        var definition = new AnimatorDefinition("Looper").AddFloat("rate", 1f);
        definition.AddState("Loop", 1f, loop: true).WithSpeedParameter("rate").WithEvent(0.5f, "Hit");
        return definition;
    }

    // 3.2 s of a 1 s loop with an event at 0.5, cut into frames of many sizes (one frame of 3.2 s too).
    [Theory]
    [InlineData(1f / 60f, 192, 1f, 1f, 3)]
    [InlineData(0.1f, 32, 1f, 1f, 3)]
    [InlineData(0.4f, 8, 1f, 1f, 3)]
    [InlineData(1.6f, 2, 1f, 1f, 3)]
    [InlineData(3.2f, 1, 1f, 1f, 3)]
    [InlineData(1f / 60f, 192, 2f, 1f, 6)]
    [InlineData(3.2f, 1, 2f, 1f, 6)]
    [InlineData(0.1f, 32, 1f, 2f, 6)]
    [InlineData(1.6f, 2, 1f, 2f, 6)]
    [InlineData(0.1f, 32, 0.5f, 1f, 2)]
    public void AnEventFiresOncePerLoopPassWhateverTheFrameSteps(float step, int frames, float speed, float rate, int expected)
    {
        using var fixture = new AnimationFixture(LoopWithHitAtHalf());
        fixture.Animator.Speed = speed;
        fixture.Animator.SetFloat("rate", rate);

        fixture.Run(frames, step);

        // Played time is 3.2 s × speed × rate. At 1 it passes 0.5, 1.5 and 2.5, three hits; at 2
        // it plays 6.4 s and passes 0.5 to 5.5, six; at 0.5 it plays 1.6 s and passes 0.5 and 1.5,
        // two.
        Assert.Equal(expected, fixture.Count("Hit"));
    }

    [Fact]
    public void EventsAtTheStartAndEndOfALoopFireAtEveryJoinEndFirst()
    {
        var definition = new AnimatorDefinition("Ends");
        definition.AddState("Loop", 1f, loop: true).WithEvent(1f, "End").WithEvent(0f, "Begin");
        using var fixture = new AnimationFixture(definition);

        // The joins at 1 and 3 fall inside a frame, so one tick has to deliver End and then Begin.
        fixture.Run(8, 0.4f);

        // Starts at 0, 1, 2, 3 and ends at 1, 2, 3 over 3.2 s.
        Assert.Equal(["Begin", "End", "Begin", "End", "Begin", "End", "Begin"], fixture.Journal.Entries);
    }

    [Fact]
    public void AClipThatDoesNotLoopFiresItsEventsOnceAndHoldsItsEnd()
    {
        var definition = new AnimatorDefinition("Once");
        definition.AddState("Open", 1f).WithEvent(0f, "Begin").WithEvent(1f, "End");
        using var fixture = new AnimationFixture(definition);

        // Three seconds are played on a 1 s clip. The fourth frame goes from 0.9 past the end, and
        // the six after it must add nothing.
        fixture.Run(10, 0.3f);

        Assert.Equal(["Begin", "End"], fixture.Journal.Entries);
        Assert.Equal(1f, fixture.Animator.NormalizedTime);
    }

    [Fact]
    public void ADisabledAnimatorAndAPausedWorldFireNothingAndKeepTheirTime()
    {
        using var fixture = new AnimationFixture(LoopWithHitAtHalf());
        // Stops at 0.25, short of the event at 0.5, so any hit below would come from time that
        // should not have counted.
        fixture.Run(1, 0.25f);

        fixture.Animator.Enabled = false;
        // These 2.5 s would carry a running animator past 0.5 and 1.5.
        fixture.Run(10, 0.25f);
        Assert.Equal(0, fixture.Count("Hit"));
        Assert.Equal(0.25f, fixture.Animator.NormalizedTime, 1e-5f);

        fixture.Animator.Enabled = true;
        fixture.World.Time.TimeScale = 0f;
        fixture.Run(10, 0.25f);
        Assert.Equal(0, fixture.Count("Hit"));
        Assert.Equal(0.25f, fixture.Animator.NormalizedTime, 1e-5f);

        // Both resume where they stopped.
        fixture.World.Time.TimeScale = 1f;
        // From 0.25 the clip reaches 0.55 and passes the event once; time spent disabled or paused
        // is not caught up.
        fixture.Run(1, 0.3f);
        Assert.Equal(1, fixture.Count("Hit"));
    }

    [Fact]
    public void AnAnimatorOnAnInactiveObjectFiresNothing()
    {
        using var fixture = new AnimationFixture(LoopWithHitAtHalf());
        fixture.Object.SetActive(false);
        fixture.Run(10, 0.25f);
        Assert.Equal(0, fixture.Count("Hit"));
        // An animator on an inactive object is not counted as running at all, rather than running
        // silently.
        Assert.Equal(0, fixture.World.Animation.RunningCount);
    }

    [Fact]
    public void EventsRunAfterUpdatesAndSequencesAndBeforeLateUpdate()
    {
        using var fixture = new AnimationFixture(LoopWithHitAtHalf());
        fixture.Object.AddComponent<PhaseRecorder>();

        // One frame of 0.6 s passes the event at 0.5, so all three entries come from the same tick
        // and their order is that of its phases.
        fixture.Run(1, 0.6f);

        Assert.Equal(["Update", "Hit", "LateUpdate"], fixture.Journal.Entries);
    }

    [Fact]
    public void AMissingHandlerIsReportedOnceAndAFailingOneDoesNotStopTheAnimator()
    {
        var definition = new AnimatorDefinition("Faulty");
        definition.AddState("Loop", 1f, loop: true).WithEvent(0.2f, "Nobody").WithEvent(0.4f, "Boom").WithEvent(0.6f, "Hit");
        using var fixture = new AnimationFixture(definition);

        // Three passes of 1 s meet each event three times. The last one, at 2.6, is well clear of
        // the end at 3.0, so rounding cannot change the counts.
        fixture.Run(30, 0.1f);

        Assert.Single(fixture.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Equal(3, fixture.World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal)));
        // Hit comes after Boom in the same pass, so three hits show that the exception did not cut
        // the pass short.
        Assert.Equal(3, fixture.Count("Hit"));
    }

    /// <summary>
    /// Writes into the same Journal as the event handlers, which makes the order comparable; it has
    /// to sit on the object that carries the Journal.
    /// </summary>
    private sealed class PhaseRecorder : Component
    {
        protected internal override void Update() => GetComponent<Journal>()!.Entries.Add("Update");

        protected internal override void LateUpdate() => GetComponent<Journal>()!.Entries.Add("LateUpdate");
    }
}
