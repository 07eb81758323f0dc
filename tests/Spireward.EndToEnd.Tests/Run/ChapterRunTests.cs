using System.Numerics;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A whole run, headless, against the real back-end on a temporary SQLite file: a scripted player
/// takes the first ability of every draft, doubles floor 1's gold chest with an advertisement, stands
/// still to shoot and walks to the exit when the gate opens, up to and through the first boss floor of
/// chapter 1; then it falls, gets up once by watching an advertisement, falls again, the run is reported
/// once, and the profile shows what it brought.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class ChapterRunTests
{
    private const float Frame = WorldSteps.Frame;

    [Fact]
    public async Task TheScriptedPlayerClearsChapterOneToItsFirstBossAndTheServerCreditsTheRun()
    {
        string work = Directory.CreateTempSubdirectory("spireward-run-").FullName;
        const string AdKey = "end-to-end-ad-reward-key-0123456789";
        var world = new World(new WorldOptions { Seed = 5, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        // The game plays faster than real time here, so the server's clock follows the game's.
        var clock = new GameClock(world);
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), new Dictionary<string, string?> { ["Secrets:AdRewardKey"] = AdKey }, clock);
        GameContent.Register(world);
        using var backend = new BackendClient(server.BaseUrl, world.MainThread);
        GameServices.Backend = backend;
        using var ads = new DesktopAdNetwork(world, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.FromMilliseconds(50), FillRate = 1, AdSeconds = 0.5f, RewardKey = AdKey }, () => backend.PlayerId, clock);
        var adManager = AdManager.Create(world, ads, AdContent.BuildNotReadyNotice());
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

            // Floor 1: the draft, then the gold chest, doubled by an advertisement watched to its end.
            var player = new ScriptedPlayer(world, level);
            Assert.True(await Until(world, () => player.Drafts == 1, 20, player.Fight), "the floor 1 draft did not open");
            var chest = world.FindComponent<GoldChest>()!;
            Assert.True(await Until(world, () => chest.Offering, 20, () => WalkTo(world, level, chest.Transform.Position)), "the chest was not reached");
            Stand(world);
            Assert.True(await Until(world, () => adManager.rewardedAd?.IsLoaded() == true, 10), "no advertisement loaded");
            world.Find(DraftPanel.ObjectName)!.Find("WatchAdButton")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await Until(world, () => level.sessionData.chestClaimed, 20, player.WatchAds), "the doubled chest was not paid");
            Assert.Equal(2 * chest.goldToReward, level.sessionData.sessionGold);

            // Play floor by floor until the boss floor is cleared.
            while (!(level.sessionData.floor == bossFloor && level.sessionData.clear))
            {
                int floor = level.sessionData.floor;
                Assert.True(await Until(world, () => level.sessionData.clear, 60, player.Fight), $"floor {floor} ({level.currentLevelHandle?.Key}) was not cleared: hero at {level.character?.Transform.Position} with {level.character?.GetComponent<Spireward.Game.Hero.ThirdPersonCharacter>()?.stats.health} health, time scale {world.Time.TimeScale}, respawn offered {level.RespawnOffered}, abilities {string.Join(" ", level.sessionData.heroPowerups.Select(a => a.name))}, enemies " + string.Join(", ", level.enemies.Select(e => $"{e.Name} at {e.Transform.Position}")));
                if (floor == bossFloor)
                {
                    break;
                }

                Assert.True(await Until(world, () => level.sessionData.floor == floor + 1, 30, () =>
                {
                    player.Fight();
                    if (world.Time.TimeScale > 0f)
                    {
                        WalkToExit(world, level);
                    }
                }), $"the exit of floor {floor} was not reached");
            }

            Stand(world);
            var session = level.sessionData;
            Assert.True(session.sessionGold > 0);
            Assert.True(session.bracerMat > 0, "the boss paid materials");
            Assert.True(player.Drafts >= 3, $"only {player.Drafts} drafts were offered (floors 1 and 3, the maid of floor 4)");
            Assert.Equal(player.Drafts, session.heroPowerups.Sum(a => a.currentStack));

            // The hero falls on the boss floor after clearing it, gets up once with an advertisement,
            // and falls again, twice in one step: the run ends once and is reported.
            var hero = level.character!.GetComponent<Spireward.Game.Hero.ThirdPersonCharacter>()!;
            hero.IGetDamage(hero.stats.health + 1f, "trap");
            Assert.True(level.RespawnOffered);
            Assert.True(await Until(world, () => adManager.rewardedAd?.IsLoaded() == true, 10), "no advertisement loaded for the respawn");
            world.Find("Canvas")!.Find("RespawnPanel/BG/RespawnAd")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await Until(world, () => session.respawned, 20, player.WatchAds), "the advertisement did not respawn the hero");
            Assert.Equal(hero.stats.maxHealth, hero.stats.health);
            world.Run(70);
            hero.IGetDamage(hero.stats.health + 1f, "trap");
            hero.IGetDamage(hero.stats.health + 1f, "trap");
            Assert.True(level.RunEnded);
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
        if (level.currentLevelHandle?.Result?.Find("NewFloorTrigger") is { } exit)
        {
            WalkTo(world, level, exit.Transform.Position);
        }
        else
        {
            Stand(world);
        }
    }

    private static void WalkTo(World world, LevelManager level, Vector3 target)
    {
        if (level.character is null)
        {
            Stand(world);
            return;
        }

        var to = target - level.character.Transform.Position;
        var flat = Vector2.Normalize(new Vector2(to.X, to.Z));
        world.Input.SetAxis("Horizontal", flat.X);
        world.Input.SetAxis("Vertical", flat.Y);
    }

    private static void Stand(World world)
    {
        world.Input.SetAxis("Horizontal", 0f);
        world.Input.SetAxis("Vertical", 0f);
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
    /// and its target), it walks toward the nearest enemy, or every other time sideways, for half a second and stands again.
    /// </summary>
    private sealed class ScriptedPlayer(World world, LevelManager level)
    {
        private float lastHealth = float.NaN;
        private int framesWithoutHit;
        private int walkFrames;
        private int tries;

        /// <summary>How many drafts the player has chosen in.</summary>
        public int Drafts { get; private set; }

        /// <summary>Every frame: a settled draft gets its first ability taken, and the fight goes on.</summary>
        public void Fight()
        {
            if (world.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>() is { IsOpen: true, Spinning: false } draft)
            {
                Stand(world);
                var group = draft.layout3!.ActiveSelf ? draft.layout3 : draft.layout2!;
                group.GetComponentsInChildren<Button>()[0].OnClick.Invoke();
                Drafts++;
                return;
            }

            if (world.Time.TimeScale == 0f)
            {
                return;
            }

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

                // Every other try steps aside instead, around a rock that blocks the straight way.
                if (++tries % 2 == 0)
                {
                    flat = (tries % 4 == 0 ? 1f : -1f) * new Vector2(-flat.Y, flat.X);
                }

                world.Input.SetAxis("Horizontal", flat.X);
                world.Input.SetAxis("Vertical", flat.Y);
            }

            if (walkFrames > 0 && --walkFrames == 0)
            {
                Stand(world);
            }
        }

        /// <summary>Watches an advertisement on screen to its end, then closes it.</summary>
        public void WatchAds()
        {
            if (world.Find(AdOverlay.ObjectName)?.GetComponent<AdOverlay>() is { Finished: true, IsDestroyed: false } ad)
            {
                ad.Close();
            }
        }
    }
}
