/*
 * Checks that a log of movement axes and player choices survives being turned into text and back,
 * that damaged bytes are refused, and that a run file carries the log into a resumed run. The
 * first tests use InputLog alone; the last one drives a RunWorld, where InputRecorder fills the
 * log while frames run.
 */
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public sealed class InputLogTests
{
    [Fact]
    public void ALogKeepsEveryStepsQuantisedAxesAndItsChoicesThroughItsBytes()
    {
        var log = new InputLog();
        log.Record(0f, 0f);
        log.Record(0f, 0f);
        log.Note(InputEventKind.Draft, 12);
        log.Record(0.5f, -1f);
        // Out-of-range input is tamed on recording: 2 reads back as 1 and NaN as 0.
        log.Record(2f, float.NaN);
        log.Note(InputEventKind.Pause, 1);
        log.Note(InputEventKind.Pause, 0);
        for (int i = 0; i < 1000; i++)
        {
            log.Record(-0.25f, 1f);
        }

        var back = InputLog.FromText(log.ToText());
        Assert.Equal(1004, back.Steps);
        Assert.Equal(log.Events, back.Events);
        // An event carries the number of steps recorded before it: two precede the draft, four
        // precede the pause.
        Assert.Equal(new InputEvent(2, InputEventKind.Draft, 12), back.Events[0]);
        Assert.Equal(new InputEvent(4, InputEventKind.Pause, 1), back.Events[1]);
        Assert.Equal((0f, 0f), back.AxesAt(1));
        Assert.Equal((InputLog.Quantise(0.5f), -1f), back.AxesAt(2));
        Assert.Equal((1f, 0f), back.AxesAt(3));
        Assert.Equal((InputLog.Quantise(-0.25f), 1f), back.AxesAt(1003));
        // Reading past the last step gives axes at rest instead of failing.
        Assert.Equal((0f, 0f), back.AxesAt(5000));

        // A thousand steps held alike cost a few bytes, not a thousand.
        Assert.True(log.Encode().Length < 40, $"{log.Encode().Length} bytes");
        // Quantising twice changes nothing, so a value read from a log can be recorded again
        // without drifting.
        Assert.Equal(InputLog.Quantise(InputLog.Quantise(0.3f)), InputLog.Quantise(0.3f));
    }

    public static TheoryData<byte[]> DamagedLogs() => new()
    {
        Array.Empty<byte>(),
        new byte[] { 2, 0, 0 },          // another version
        new byte[] { 1, 1, 5, 0 },       // a movement run cut short
        new byte[] { 1, 1, 0, 0, 0, 0 }, // a run of no steps
        new byte[] { 1, 0, 1, 0, 9, 0 }, // a choice of no known kind
        new byte[] { 1, 0, 1, 3, 1, 0 }, // a choice after the last step
        new byte[] { 1, 0, 0, 7 },       // bytes past the end
        new byte[] { 1, 0x80 },          // a number cut short
    };

    [Theory]
    [MemberData(nameof(DamagedLogs))]
    public void ADamagedLogIsRefusedAsInvalidData(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => InputLog.Decode(bytes));
    }

    [Fact]
    public void TheRunFileKeepsTheLogAndAResumedRunCarriesItOn()
    {
        using var run = new RunWorld();
        run.Start();
        run.World.Input.SetAxis(Input.Horizontal, 1f);
        run.World.Run(30);
        run.World.Input.SetAxis(Input.Horizontal, 0f);
        InputRecorder.Note(run.World, InputEventKind.Skill);
        var recorded = InputRecorder.Of(run.World)!.Log;
        int steps = recorded.Steps;
        Assert.True(steps > 30, $"{steps} steps were recorded");
        // The axis was released after the last frame, so the last recorded step still holds 1.
        Assert.Equal((1f, 0f), recorded.AxesAt(steps - 1));
        run.Level.LocalSessionSave();

        var saved = run.Level.ReturnLocalSession()!;
        Assert.Equal(steps, InputLog.FromText(saved.inputLog).Steps);
        run.Level.LoadMainScene(saved, new Dictionary<string, int> { ["GM"] = 10 });
        run.World.Run(10);
        var resumed = InputRecorder.Of(run.World)!.Log;
        // Ten frames add ten steps, so loading itself adds none. The old steps keep their places,
        // and the skill noted after the last saved step falls on the first resumed one.
        Assert.Equal(steps + 10, resumed.Steps);
        Assert.Equal((1f, 0f), resumed.AxesAt(steps - 1));
        Assert.Equal((0f, 0f), resumed.AxesAt(steps));
        Assert.Equal(new InputEvent(steps, InputEventKind.Skill, 0), Assert.Single(resumed.Events));
    }
}
