using System.Numerics;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A whole run, headless, against the real back-end on a temporary SQLite file: a scripted player
/// stands still to shoot and walks to the exit when the gate opens, up to and through the first boss
/// floor of chapter 1; then it falls, the run is reported, and the profile shows what it brought.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class ChapterRunTests
{
    private const float Frame = WorldSteps.Frame;

    [Fact]
    public async Task TheScriptedPlayerClearsChapterOneToItsFirstBossAndTheServerCreditsTheRun()
    {
        string work = Directory.CreateTempSubdirectory("spireward-run-").FullName;
        var world = new World(new WorldOptions { Seed = 5, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        // The game plays faster than real time here, so the server's clock follows the game's.
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), null, new GameClock(world));
        GameContent.Register(world);
        using var backend = new BackendClient(server.BaseUrl, world.MainThread);
        GameServices.Backend = backend;
        try
        {
            world.Scenes.LoadNow("MainMenu");
            string? failure = null;
            RunStarter.StartRun(world, 1, why => failure = why);
            var level = RunStarter.Controller(world);
            Assert.True(await Until(world, () => level.character is not null || failure is not null, 30), "the run did not start");
            Assert.Null(failure);

            var before = await Profile(world, backend);
            int bossFloor = level.chapterData.BOSS_FREQUENCY;
            Assert.Equal(5, bossFloor);

            // Play floor by floor until the boss floor is cleared.
            var player = new ScriptedPlayer(world, level);
            while (!(level.sessionData.floor == bossFloor && level.sessionData.clear))
            {
                int floor = level.sessionData.floor;
                Assert.True(await Until(world, () => level.sessionData.clear, 60, player.Fight), $"floor {floor} ({level.currentLevelHandle?.Key}) was not cleared: hero at {level.character?.Transform.Position}, enemies " + string.Join(", ", level.enemies.Select(e => $"{e.Name} at {e.Transform.Position}")));
                if (floor == bossFloor)
                {
                    break;
                }

                Assert.True(await Until(world, () => level.sessionData.floor == floor + 1, 30, () => WalkToExit(world, level)), $"the exit of floor {floor} was not reached");
            }

            world.Input.SetAxis("Horizontal", 0f);
            world.Input.SetAxis("Vertical", 0f);
            var session = level.sessionData;
            Assert.True(session.sessionGold > 0);
            Assert.True(session.bracerMat > 0, "the boss paid materials");

            // The hero falls on the boss floor after clearing it: the run ends and is reported.
            level.PlayerDied();
            var panel = world.Find("Canvas")!.Find("EndOfChapterPanel")!;
            Assert.True(await Until(world, () => panel.Find("Taptocontinue")!.ActiveSelf, 20), "the server did not answer the finish report");
            Assert.True(panel.Find("GameOverImage")!.ActiveSelf);
            Assert.Equal("5", panel.Find("FloorText")!.GetComponent<Label>()!.Text);
            Assert.Equal($"x{session.sessionGold}", panel.Find("Gold/Qty")!.GetComponent<Label>()!.Text);

            panel.GetComponent<Button>()!.OnClick.Invoke();
            PlayerData? menu = null;
            Assert.True(await Until(world, () => (menu = world.Find("Script")?.GetComponent<PlayerData>()) is { IsReady: true } && !level.loadingMainMenu, 20), "the profile did not reload");
            Assert.DoesNotContain(world.Scenes.Loaded, s => s.Name == "Main");

            var currencies = menu!.userCurrencies;
            Assert.Equal(before.Gold + session.sessionGold, currencies["GD"]);
            Assert.Equal(before.Materials["um_bracer"] + session.bracerMat, currencies["um_bracer"]);
            Assert.Equal(before.Materials["um_chest"] + session.chestMat, currencies["um_chest"]);
            Assert.Equal(before.Materials["um_helmet"] + session.helmetMat, currencies["um_helmet"]);
            Assert.Equal(before.Materials["um_legs"] + session.legsMat, currencies["um_legs"]);
            Assert.Equal(before.Materials["um_foot"] + session.footsMat, currencies["um_foot"]);
            Assert.True(menu.Experience > before.Experience, "the run brought experience");
            Assert.Equal((1, 5), (menu.chapterDataRecord.Chapter, menu.chapterDataRecord.Level));
            Assert.Null(level.ReturnLocalSession());
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            GameServices.Backend = null;
            await server.StopAsync();
        }
    }

    /// <summary>The machine's time at the start, moved on by the game's own unscaled time since.</summary>
    private sealed class GameClock(World world) : TimeProvider
    {
        private readonly DateTimeOffset start = TimeProvider.System.GetUtcNow();

        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(world.Time.RealTime);
    }

    private static void WalkToExit(World world, LevelManager level)
    {
        var exit = level.currentLevelHandle?.Result?.Find("NewFloorTrigger");
        if (exit is null || level.character is null)
        {
            world.Input.SetAxis("Horizontal", 0f);
            world.Input.SetAxis("Vertical", 0f);
            return;
        }

        var to = exit.Transform.Position - level.character.Transform.Position;
        var flat = Vector2.Normalize(new Vector2(to.X, to.Z));
        world.Input.SetAxis("Horizontal", flat.X);
        world.Input.SetAxis("Vertical", flat.Y);
    }

    // Frames with a short real pause now and then, so the server's answers can arrive between them.
    private static Task<bool> Until(World world, Func<bool> condition, double seconds, Action? everyFrame = null) =>
        WorldSteps.Until(world, condition, seconds, everyFrame);

    private static async Task<(int Gold, int Experience, Dictionary<string, int> Materials)> Profile(World world, BackendClient backend)
    {
        PlayerRecord? record = null;
        backend.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await Until(world, () => record is not null, 10), "the profile did not arrive");
        var materials = ItemTypes.MaterialIds.ToDictionary(id => id, id => record!.Inventory.FirstOrDefault(i => i.ItemId == id)?.RemainingUses ?? 0);
        return (record!.Currencies.GetValueOrDefault("GD"), record.Statistics.FirstOrDefault(s => s.Name == "EXP")?.Value ?? 0, materials);
    }

    /// <summary>
    /// Stands still so the hero shoots; when three seconds pass without a hit (a rock between the hero
    /// and its target), it walks toward the nearest enemy for half a second and stands again.
    /// </summary>
    private sealed class ScriptedPlayer(World world, LevelManager level)
    {
        private float lastHealth = float.NaN;
        private int framesWithoutHit;
        private int walkFrames;

        public void Fight()
        {
            float health = level.enemies.Sum(e => e.GetComponent<Spireward.Game.Enemies.Enemy>()?.c_HP ?? 0f);
            framesWithoutHit = health == lastHealth ? framesWithoutHit + 1 : 0;
            lastHealth = health;
            if (framesWithoutHit > 180 && level.character is { } hero && level.enemies.Count > 0)
            {
                framesWithoutHit = 0;
                walkFrames = 30;
                var here = hero.Transform.Position;
                var nearest = level.enemies.MinBy(e => Vector3.DistanceSquared(e.Transform.Position, here))!;
                var to = nearest.Transform.Position - here;
                var flat = Vector2.Normalize(new Vector2(to.X, to.Z));
                world.Input.SetAxis("Horizontal", flat.X);
                world.Input.SetAxis("Vertical", flat.Y);
            }

            if (walkFrames > 0 && --walkFrames == 0)
            {
                world.Input.SetAxis("Horizontal", 0f);
                world.Input.SetAxis("Vertical", 0f);
            }
        }
    }
}
