/*
 * Checks the order in which a world calls its components within a frame, and how frames of any
 * length are turned into fixed simulation steps. A recording component adds a word to one list
 * from each callback, and the first test adds words from the render hook and the main-thread queue
 * too, so that a single list shows the whole order. The tests drive each world by hand through
 * Tick, Run or Advance and compare the list, or a count of steps and draws, afterwards.
 */
using System.Collections;

namespace Spireward.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnCreate() => Calls.Add("create");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start()
        {
            Calls.Add("start");
            // StartSequence runs the routine up to its first yield before it returns, so
            // "sequence-first-step" lands between "start" and "update".
            StartSequence(EveryPhase());
        }

        protected internal override void FixedUpdate() => Calls.Add("fixed");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void LateUpdate() => Calls.Add("late");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");

        /// <summary>
        /// Each turn of the loop waits twice: the null wait resumes after Update and before
        /// LateUpdate, the EndOfFrame wait after the render hook. The first null wait resumes only
        /// in the next frame, which is why the first frame records no "sequence".
        /// </summary>
        private IEnumerator EveryPhase()
        {
            Calls.Add("sequence-first-step");
            while (true)
            {
                yield return null;
                Calls.Add("sequence");
                yield return Wait.EndOfFrame;
                Calls.Add("end-of-frame");
            }
        }
    }

    // A component's fixed steps begin once it has started, so its first frame has no FixedUpdate.
    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var recorder = world.Create("recorder").AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], recorder.Calls);

        world.Render = () => recorder.Calls.Add("render");
        world.Tick(0.02f);
        Assert.Equal(
            ["create", "enable", "start", "sequence-first-step", "update", "late", "render"],
            recorder.Calls);

        recorder.Calls.Clear();
        world.MainThread.Post(() => recorder.Calls.Add("posted"));
        // Destruction is deferred: the object still gets the whole of the next frame, and
        // "disable" and "destroy" follow only after "end-of-frame".
        world.Destroy(recorder.SceneObject);
        world.Tick(0.02f);
        Assert.Equal(
            ["posted", "fixed", "update", "sequence", "late", "render", "end-of-frame", "disable", "destroy"],
            recorder.Calls);
        Assert.True(recorder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ComponentsOfAnObjectOutsideAnySceneRunNothingUntilItIsAdded()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var template = new SceneObject("template");
        var recorder = template.AddComponent<Recorder>();
        // Ticking the world does not reach the template, because it was constructed directly and
        // belongs to no scene yet.
        world.Run(3);
        Assert.Empty(recorder.Calls);

        world.Add(template);
        world.Tick(0.02f);
        Assert.Equal(["create", "enable", "start", "sequence-first-step", "update", "late"], recorder.Calls);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesTheComponentsBelowItAndReactivatingEnablesThem()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var parent = world.Create("parent");
        var child = new SceneObject("child", parent).AddComponent<Recorder>();
        world.Tick(0.02f);
        child.Calls.Clear();

        parent.SetActive(false);
        world.Tick(0.02f);
        Assert.Equal(["disable"], child.Calls);
        Assert.False(child.IsActiveAndEnabled);

        parent.SetActive(true);
        world.Tick(0.02f);

        // Start ran once already; reactivation only enables (its sequence was stopped and is not restarted).
        Assert.Equal(["disable", "enable", "fixed", "update", "late"], child.Calls);

        // Leaving the parent keeps the object in the scene, running.
        child.Transform.SetParent(null);
        Assert.Same(parent.Scene, child.SceneObject.Scene);
        Assert.True(child.IsActiveAndEnabled);
        Assert.Same(child.SceneObject, world.Find("child"));
    }

    /// <summary>
    /// Steps are 1/60 s long: a 1/30 s frame holds two, a 1/60 s frame one, and a 1/144 s frame
    /// none, so its time must carry over to later frames.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(60, 1)]
    [InlineData(144, 0)]
    public void AFrameOfAnyLengthAdvancesTheWorldInWholeStepsAndDrawsOnce(int framesPerSecond, int firstFrameSteps)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        int draws = 0;
        int steps = 0;
        world.Render = () => draws++;
        int firstFrame = world.Advance(1f / framesPerSecond, () => steps++);
        Assert.Equal(firstFrameSteps, firstFrame);
        // Starts at 1 because the call above was already the first of the three seconds' frames.
        for (int frame = 1; frame < 3 * framesPerSecond; frame++)
        {
            world.Advance(1f / framesPerSecond, () => steps++);
        }

        // Three seconds of frames are three seconds of steps, whatever their size, and each frame drew once.
        Assert.InRange(steps, 179, 180);
        // The frame count follows steps, not draws: at 144 frames per second there are 432 draws
        // for about 180 steps.
        Assert.Equal(steps, world.Time.FrameCount);
        Assert.Equal(3 * framesPerSecond, draws);
        Assert.Equal(steps * (double)World.SimulationStep, world.Time.Time, 6);

        // A stall is not caught up step for step.
        Assert.InRange(world.Advance(5f), 1, 20);
    }
}
