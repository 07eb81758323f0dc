/*
 * Checks that choices made during a frame reach the input log in order once the tick is over, and
 * that hearing a choice, or digesting a level into a reused hash, allocates nothing. Each test
 * starts a RunWorld and reads the allocation counter of its own thread around the calls. Presser
 * makes its choices from inside a frame's update.
 */
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public sealed class RunChoicesTests
{
    [Fact]
    public void ChoicesHeardInAFrameApplyAfterItInTheOrderHeardAndHearingThemAllocatesNothing()
    {
        using var run = new RunWorld();
        run.Start();
        var log = InputRecorder.Of(run.World)!.Log;
        // Events logged while the run started are skipped by counting from here.
        int before = log.Events.Count;

        // A pause and its resume pressed within one frame: both reach the run after the frame's phases, pause first.
        var presser = run.World.Create("Presser").AddComponent<Presser>();
        presser.Choices = [(InputEventKind.Pause, 1), (InputEventKind.Pause, 0)];
        run.World.Tick(1f / 60f);
        Assert.Equal([InputEventKind.Pause, InputEventKind.Pause], log.Events.Skip(before).Select(e => e.Kind));
        Assert.Equal([1, 0], log.Events.Skip(before).Select(e => e.Value));
        Assert.Equal(1f, run.World.Time.TimeScale);

        // Hearing a choice (one that cannot apply, so the run is left as it is) costs no allocation.
        RunChoices.Choose(run.World, InputEventKind.Respawn, 5);
        // The call above ran once first, so one-time set-up costs fall outside the measurement.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            RunChoices.Choose(run.World, InputEventKind.Respawn, 5);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        // No tick follows the respawn choices, so the log still ends with the two pauses.
        Assert.Equal(before + 2, log.Events.Count);
    }

    [Fact]
    public void ACheckpointDigestWrittenIntoAKeptHashAllocatesNothingAndEqualsANewOne()
    {
        using var run = new RunWorld();
        run.Start();
        var kept = new StateHash();
        ulong first = RunStateHash.Of(run.Level, kept).Value;
        Assert.Equal(RunStateHash.Of(run.Level).Value, first);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // An equal value also shows that nothing left in the hash by the first digest leaks into
        // the second.
        ulong again = RunStateHash.Of(run.Level, kept).Value;
        long spent = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal((first, 0L), (again, spent));
    }

    private sealed class Presser : Component
    {
        public (InputEventKind Kind, int Value)[] Choices { get; set; } = [];

        protected override void Update()
        {
            foreach (var (kind, value) in Choices)
            {
                RunChoices.Choose(World, kind, value);
            }

            // Emptied after one frame, or the same choices would be made again on the next tick.
            Choices = [];
        }
    }
}
