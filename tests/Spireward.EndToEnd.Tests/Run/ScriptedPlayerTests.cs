using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>The scripted player that the run tests lean on finishes the floors a person would.</summary>
public sealed class ScriptedPlayerTests
{
    /// <summary>
    /// With this seed, floor 6 ends with one contact chaser about as quick as the hero: a player that only ever backs
    /// off from it runs laps of the floor for ever and never stands to shoot.
    /// </summary>
    [Fact]
    public void TheDodgingPlayerShootsDownAChaserThatKeepsPaceWithIt()
    {
        const int Seed = 8;
        using var world = new World(new WorldOptions { Seed = Seed, InMemoryPrefs = true });
        GameContent.Register(world);
        var level = RunStarter.Controller(world);
        level.LoadMainScene(new SessionData { chapter = 1, floor = 1, hero = "hero_archer", stats = BotRuns.Hero("hero_archer"), clientKey = "stall", seed = Seed }, []);
        var player = new ScriptedPlayer(world, level, dodge: true);
        int floor = 0;
        double floorStarted = 0, longest = 0;
        string longestFloor = "";
        for (int frame = 0; frame < 15 * 60 * 60 && !level.RunEnded && level.sessionData?.floor <= 6; frame++)
        {
            player.Play();
            world.Tick(WorldSteps.Frame);
            if (level.sessionData is { } session && session.floor != floor)
            {
                floor = session.floor;
                floorStarted = world.Time.Time;
            }

            if (world.Time.Time - floorStarted > longest)
            {
                longest = world.Time.Time - floorStarted;
                longestFloor = $"floor {floor} ({level.currentLevelHandle?.Key})";
            }
        }

        Assert.True(floor > 6 || level.RunEnded, $"the run stalled on floor {floor} ({level.currentLevelHandle?.Key})");
        Assert.True(longest < 60, $"{longestFloor} took {longest:0} s of play");
    }
}
