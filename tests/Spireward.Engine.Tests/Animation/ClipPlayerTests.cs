/*
 * Checks a clip player that starts its clip when enabled, stops when disabled and writes its
 * events to a Journal on the same object. Each test takes a new world from Gate, starts the clip
 * and compares Progress, a fraction of the clip's length, after a number of 0.1 s frames.
 */
using Spireward.Engine.Animation;

namespace Spireward.Engine.Tests.Animation;

public class ClipPlayerTests
{
    private static (World World, SceneObject Gate, ClipPlayer Clip, Journal Journal) Gate()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        var gate = new SceneObject("Gate");
        var journal = gate.AddComponent<Journal>();
        // End is registered before Begin, so the journal order Begin, End comes from the event
        // times and not from the order of these calls.
        var clip = gate.AddComponent<ClipPlayer>().WithEvent(1f, "End").WithEvent(0f, "Begin");
        clip.Length = 1f;
        // Disabled before the object joins the world, so no frame plays the clip until a test
        // starts it.
        clip.Enabled = false;
        world.Add(gate);
        return (world, gate, clip, journal);
    }

    [Fact]
    public void EnablingPlaysTheClipFromTheStartAndItHoldsItsEnd()
    {
        var (world, _, clip, journal) = Gate();
        using var _ = world;
        world.Run(10, 0.1f);
        Assert.Equal(0f, clip.Progress);
        Assert.Empty(journal.Entries);

        clip.Enabled = true;
        world.Run(5, 0.1f);
        Assert.Equal(0.5f, clip.Progress, 1e-4f);
        Assert.True(clip.IsPlaying);

        world.Run(10, 0.1f);
        Assert.Equal(1f, clip.Progress);
        Assert.True(clip.IsFinished);
        Assert.Equal(["Begin", "End"], journal.Entries);
    }

    [Fact]
    public void DisablingStopsTheClipAndEnablingAgainRestartsIt()
    {
        var (world, _, clip, journal) = Gate();
        using var _ = world;
        clip.Enabled = true;
        world.Run(3, 0.1f);

        clip.Enabled = false;
        world.Run(20, 0.1f);
        Assert.Equal(0.3f, clip.Progress, 1e-4f);
        Assert.False(clip.IsPlaying);

        clip.Enabled = true;
        // A restart gives 0.1 after one frame where resuming would give 0.4, and Begin fires a
        // second time.
        world.Run(1, 0.1f);
        Assert.Equal(0.1f, clip.Progress, 1e-4f);
        Assert.Equal(["Begin", "Begin"], journal.Entries);
    }

    [Fact]
    public void ALoopingClipPulsesWithItsEventsOncePerPass()
    {
        var (world, _, clip, journal) = Gate();
        using var _ = world;
        clip.Loop = true;
        clip.Length = 0.5f;
        clip.Play();

        // 1.6 s over a 0.5 s clip is three full passes and 0.1 s of a fourth: four Begins, three
        // Ends and a progress of 0.1 / 0.5 = 0.2.
        world.Run(16, 0.1f);

        Assert.False(clip.IsFinished);
        Assert.Equal(0.2f, clip.Progress, 1e-3f);
        Assert.Equal(4, journal.Entries.Count(e => e == "Begin"));
        Assert.Equal(3, journal.Entries.Count(e => e == "End"));
    }

    [Fact]
    public void APausedWorldHoldsTheClip()
    {
        var (world, _, clip, _) = Gate();
        using var _ = world;
        clip.Enabled = true;
        world.Run(2, 0.1f);
        world.Time.TimeScale = 0f;
        world.Run(10, 0.1f);
        Assert.Equal(0.2f, clip.Progress, 1e-4f);
    }
}
