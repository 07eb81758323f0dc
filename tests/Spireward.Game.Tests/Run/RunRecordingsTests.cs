/*
 * Checks how saved run recordings are pruned. One recording is stored more times than the limit
 * allows, with a new seed and identifier each time, and then the folder listing and the newest
 * file are read back.
 */
using Spireward.Engine;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public sealed class RunRecordingsTests
{
    [Fact]
    public void TheDataFolderKeepsTheLastTwentyRecordingsWholeAndTheNewestAlways()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var recording = new RunRecording
        {
            BuildVersion = GameBuild.Version,
            Chapter = 1,
            HeroId = "hero_archer",
            Seed = 7,
            StartStats = new HeroStats { maxHealth = 600f, health = 600f },
            StartClock = world.StepStartClock,
            InputLog = new InputLog().Encode(),
            Checkpoints = [new RunCheckpoint(0, 42UL)],
            Claimed = new RunOutcome(1, 3, 120, 0, 0, 0, 0, 0, 9, false, true, true),
        };

        string? last = null;
        // With a limit of 20, seeds 0 to 22 are written and three recordings have to go.
        for (int i = 0; i < RunRecordings.Kept + 3; i++)
        {
            // A distinct identifier per pass keeps one recording from standing in for another.
            last = RunRecordings.Keep(world, recording with { Seed = (ulong)i }, $"0f8fad5b-d9cb-469f-a165-{i:000000000000}");
        }

        var kept = RunRecordings.List(world);
        Assert.Equal(RunRecordings.Kept, kept.Count);
        Assert.Contains(last, kept);
        Assert.Empty(Directory.GetFiles(RunRecordings.Folder(world), "*.new"));
        var newest = RunRecording.FromBytes(File.ReadAllBytes(last!));
        // The last seed written is the limit plus 2, since counting starts at 0.
        Assert.Equal((ulong)(RunRecordings.Kept + 2), newest.Seed);
        Assert.Equal(recording.Claimed, newest.Claimed);
    }
}
