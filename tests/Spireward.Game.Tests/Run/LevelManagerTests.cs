/*
 * Checks the run's floor logic: which kind and variant a floor gets, what spawns on it, what kills
 * pay, when it clears, and how a run ends or returns to the menu. The rules for choosing floors
 * are called directly with a seeded Rng, so their draws repeat. The other tests mostly build a
 * RunWorld, load a floor with Start or LoadMainScene, and then call the level's own entry points,
 * such as DieCallback, NewFloorTrigger or PlayerDied. Coroutine-like work needs frames to pass, so
 * those tests run the world until a condition holds or a frame limit is reached.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public class LevelManagerTests
{
    /// <summary>
    /// Traps are off unless a test asks for them, which keeps the floor kinds free of chance.
    /// </summary>
    private static ChapterData Data(int boss, int powerup = 3, int trap = 0) =>
        new() { BOSS_FREQUENCY = boss, POWERUP_FREQUENCY = powerup, TRAP_PROBABILITY = trap, NUM_OF_BOSS_FLOORS = 2, NUM_OF_NORMAL_FLOORS = 5, NUM_OF_TRAP_FLOORS = 3 };

    /// <summary>
    /// Each letter is the first of a floor's word: M for rest, S for normal, B for boss. With a
    /// frequency of 5 the bosses stand on 5, 10 and 15 with a rest floor right before each. With a
    /// frequency of 1 every floor is both a boss floor and the one before a boss, and rest wins.
    /// </summary>
    [Theory]
    [InlineData(5, "MSSMB" + "SSSMB" + "SSSMB")]
    [InlineData(10, "MSSSS" + "SSSMB" + "SSSSS" + "SSSMB")]
    [InlineData(3, "MMBSMBSMB")]
    [InlineData(1, "MMMMM")]
    public void FloorKindsFollowTheBossRhythmWithTheRestFloorFirst(int bossFrequency, string expected)
    {
        var data = Data(bossFrequency);
        var random = new Rng(1);
        var kinds = string.Concat(Enumerable.Range(1, expected.Length).Select(f => FloorKinds.Word(FloorFlow.ChooseFloorKind(data, f, random))[0]));
        Assert.Equal(expected, kinds);
    }

    /// <summary>
    /// Floor one is added to the multiples: a frequency of 5 gives 1, 5, 10.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 3, 6, 9, 12 })]
    [InlineData(5, new[] { 1, 5, 10 })]
    public void TheDraftOpensOnFloorOneAndEveryMultiple(int powerup, int[] expected)
    {
        var data = Data(5, powerup);
        Assert.Equal(expected, Enumerable.Range(1, expected[^1]).Where(f => FloorFlow.IsDraftFloor(data, f)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 200)]
    public void TrapChanceZeroNeverAndHundredAlwaysGivesATrapFloor(int chance, int expectedTraps)
    {
        var data = Data(5, trap: chance);
        var random = new Rng(7);
        // Floor 2 is neither a boss floor nor a rest floor at a frequency of 5, so the trap chance
        // alone decides its kind.
        int traps = Enumerable.Range(0, 200).Count(_ => FloorFlow.ChooseFloorKind(data, 2, random) == FloorKind.Trap);
        Assert.Equal(expectedTraps, traps);
        // The boss and rest rules come before the trap chance, so even a chance of 100 leaves
        // floors 5 and 4 alone.
        Assert.Equal(FloorKind.Boss, FloorFlow.ChooseFloorKind(data, 5, random));
        Assert.Equal(FloorKind.Rest, FloorFlow.ChooseFloorKind(data, 4, random));
    }

    [Fact]
    public void VariantsStayInsideTheirRanges()
    {
        var data = Data(5);
        var random = new Rng(3);
        // Three hundred draws over five variants are enough for each to turn up, so the set shows
        // both ends of the range as well as its limits.
        var seeds = Enumerable.Range(0, 300).Select(_ => FloorFlow.ChooseVariant(data, FloorKind.Normal, random)).ToHashSet();
        var bosses = Enumerable.Range(0, 100).Select(_ => FloorFlow.ChooseVariant(data, FloorKind.Boss, random)).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5], seeds.Order());
        Assert.Equal([1, 2], bosses.Order());
        // Rest floors have the single variant 0, which is the number at the end of a name such as
        // Chapter1-Maid0.
        Assert.Equal(0, FloorFlow.ChooseVariant(data, FloorKind.Rest, random));
    }

    [Fact]
    public void ANormalFloorHoldsBetweenMinPlusOneAndMaxMobs()
    {
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // The lower bound is left out and the upper one is included: 3 and 5 give four or five
            // mobs. Several seeds are tried so that both counts appear.
            using var run = new RunWorld(seed, d => { d.MIN_MOB_COUNT = 3; d.MAX_MOB_COUNT = 5; d.TRAP_PROBABILITY = 0; });
            run.Start(floor: 2);
            Assert.StartsWith("Chapter1-Seed", run.Floor.Name, StringComparison.Ordinal);
            counts.Add(run.Level.enemies.Count);
            Assert.All(run.Level.enemies, e => Assert.True(e.ActiveSelf, "the reveal wakes every enemy"));
            Assert.False(run.Level.sessionData.clear);
        }

        Assert.Equal([4, 5], counts.Order());
    }

    [Fact]
    public void FloorOneIsARestFloorOpenAtLoadWithTheMaidStuffHiddenAndTheRunSaved()
    {
        using var run = new RunWorld();
        var session = run.Start(floor: 1);
        Assert.Equal("Chapter1-Maid0", run.Floor.Name);
        Assert.Empty(run.Level.enemies);
        // No enemy has to die on a rest floor, so the session is marked clear by the load itself,
        // and the gate and exit trigger are already enabled.
        Assert.True(session.clear);
        Assert.False(run.Floor.Find("Decoration/MaidStuff")!.ActiveSelf);
        Assert.True(run.Floor.Find("Gate")!.GetComponent<ClipPlayer>()!.Enabled);
        Assert.True(run.Floor.Find("NewFloorTrigger")!.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal("<color=green>FLOOR: 1/20", run.World.Find("MyCanvas")!.Find("FloorBar/FloorText")!.GetComponent<Label>()!.Text);
        Assert.NotNull(run.Level.ReturnLocalSession());

        // A second of game time after the reveal the three-slot draft opens and pauses the world.
        var draft = run.World.Find("ModifierSelectPanel")!.GetComponent<Spireward.Game.Abilities.Abilities>()!;
        // Ninety frames are one and a half seconds, which leaves room for the one-second wait.
        Assert.True(run.World.RunUntil(() => draft.IsOpen, maxFrames: 90));
        Assert.True(draft.layout3!.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void AResumedClearedFloorLoadsAFreshVariantWithNoEnemiesAndTheGateOpen(int floor)
    {
        using var run = new RunWorld();
        // A session saved as clear must not spawn its mobs again, or the player would have to
        // fight the same floor twice.
        run.Start(floor: floor, clear: true);
        Assert.Empty(run.Level.enemies);
        Assert.True(run.Floor.Find("Gate")!.GetComponent<ClipPlayer>()!.Enabled);
        Assert.True(run.Floor.Find("NewFloorTrigger")!.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(floor, run.Level.sessionData.floor);
    }

    [Fact]
    public void TheLoadingFadeRunsInRealTimeWhileTheWorldIsPausedAndTheRevealResumesIt()
    {
        // Forty mobs spawn one a frame: long enough for the fade to turn opaque and pause the world.
        using var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 39; d.MAX_MOB_COUNT = 40; d.possibleMobIds = ["Mob_Chaser"]; });
        run.Level.LoadMainScene(new SessionData { chapter = 1, floor = 2, hero = "hero_archer", clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e" }, []);
        // From here the time scale is zero, so the reveal awaited below can only come if the fade
        // and the spawning count real time or frames.
        Assert.True(run.World.RunUntil(() => run.World.Time.TimeScale == 0f, maxFrames: 300));
        var panel = run.World.Find("NewFloorPanel")!.GetComponent<Image>()!;
        Assert.True(panel.Enabled);
        Assert.True(panel.Color.A > 0.99f, "the panel is opaque before the world pauses");
        // The fixed step is stretched to 2 while paused and must return to 0.02 with the reveal,
        // or physics would run at the wrong step.
        Assert.Equal(2f, run.World.Time.FixedDeltaTime);
        Assert.True(run.World.RunUntil(() => run.FloorRevealed, maxFrames: 600));
        Assert.Equal(0.02f, run.World.Time.FixedDeltaTime);
        Assert.NotEmpty(run.Level.enemies);
    }

    [Fact]
    public void ASplitterKeepsTheFloorOpenUntilBothChildrenAreDead()
    {
        // Since the lower bound is left out, 0 and 1 give exactly one mob, and the only allowed
        // kind is the splitter.
        using var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 0; d.MAX_MOB_COUNT = 1; d.possibleMobIds = ["Mob_ChaserSplit"]; });
        run.Start(floor: 2);
        var splitter = Assert.Single(run.Level.enemies);
        var enemy = splitter.GetComponent<Enemy>()!;
        Assert.Contains("Split", enemy.mobType, StringComparison.Ordinal);

        var diedAt = splitter.Transform.Position;
        run.Level.DieCallback(splitter, enemy.handle);
        // The children may need some frames to appear. The floor must stay uncleared from the
        // parent's death on, or the exit would open before they arrive.
        Assert.False(run.Level.sessionData.clear);
        Assert.True(run.World.RunUntil(() => run.Level.enemies.Count == 2, maxFrames: 20));

        // Where the splitter fell, give or take the room their agents keep from one another and a step after the hero.
        Assert.All(run.Level.enemies, c => Assert.InRange(Vector3.Distance(diedAt, c.Transform.Position), 0f, 1.3f));

        // A copy, so that the kills below can change the level's list without disturbing the two
        // children picked here.
        var children = run.Level.enemies.ToArray();
        run.Level.DieCallback(children[0], children[0].GetComponent<Enemy>()!.handle);
        Assert.False(run.Level.sessionData.clear);
        run.Level.DieCallback(children[1], children[1].GetComponent<Enemy>()!.handle);
        Assert.True(run.Level.sessionData.clear);
        Assert.True(run.Floor.Find("NewFloorTrigger")!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void ABossKillPaysFourFiveOrSixMobDrawsAndFiveMaterialDraws()
    {
        using var run = new RunWorld();
        var level = run.Level;
        // Equal bounds make every mob draw worth 10 gold, so the gold divided by 10 is the
        // multiplier: 50 gold means five draws. Floor 5 is a boss floor at this frequency.
        level.chapterData = new ChapterData { MIN_MOB_GOLD = 10, MAX_MOB_GOLD = 10, CHAPTER_CLEAR_MIN_MAT = 1, CHAPTER_CLEAR_MAX_MAT = 3, BOSS_FREQUENCY = 5 };
        var multipliers = new Dictionary<int, int>();
        var materials = new HashSet<int>();
        const int Kills = 1200;
        for (int i = 0; i < Kills; i++)
        {
            // A new session for each kill starts gold and materials from zero, so the totals read
            // below belong to one boss only.
            level.sessionData = new SessionData { floor = 5, clear = true };
            var boss = run.World.Create("Boss_Test");
            level.enemies.Add(boss);
            level.DieCallback(boss, null);
            int gold = level.sessionData.sessionGold;
            Assert.Equal(0, gold % 10);
            multipliers[gold / 10] = multipliers.GetValueOrDefault(gold / 10) + 1;
            var s = level.sessionData;
            foreach (int m in new[] { s.bracerMat, s.chestMat, s.legsMat, s.helmetMat, s.footsMat })
            {
                // Unlike the mob count, both bounds are included here: 1 and 3 can give 1, 2 or 3.
                Assert.InRange(m, 1, 3);
                materials.Add(m);
            }
        }

        Assert.Equal([4, 5, 6], multipliers.Keys.Order());
        // The bands sit around a third, a half and a sixth, or about 400, 600 and 200 of the 1200
        // kills, with room for the scatter of random draws.
        Assert.InRange(multipliers[4] / (double)Kills, 0.28, 0.39);
        Assert.InRange(multipliers[5] / (double)Kills, 0.44, 0.56);
        Assert.InRange(multipliers[6] / (double)Kills, 0.12, 0.21);
        Assert.Equal([1, 2, 3], materials.Order());
    }

    [Fact]
    public void AMobKillPaysOneDrawAndTheLastKillClearsTheFloor()
    {
        using var run = new RunWorld();
        var level = run.Level;
        level.chapterData = new ChapterData { MIN_MOB_GOLD = 5, MAX_MOB_GOLD = 7, BOSS_FREQUENCY = 5 };
        level.sessionData = new SessionData { floor = 2 };
        var a = run.World.Create("Mob_A");
        var b = run.World.Create("Mob_B");
        level.enemies.AddRange([a, b]);
        level.DieCallback(a, null);
        Assert.InRange(level.sessionData.sessionGold, 5, 7);
        Assert.False(level.sessionData.clear);
        level.DieCallback(b, null);
        // Two draws of 5 to 7 add up to 10 to 14, so the second kill pays on top of the first.
        Assert.InRange(level.sessionData.sessionGold, 10, 14);
        Assert.True(level.sessionData.clear);
    }

    [Fact]
    public void DelayedDieReleasesAfterTwoRealSecondsEvenWhilePausedAndSkipsAReleasedHandle()
    {
        using var run = new RunWorld();
        run.World.Assets.RegisterPrefab("Corpse", () => new SceneObject("Corpse"));
        var first = run.World.Assets.InstantiateAsync("Corpse");
        var second = run.World.Assets.InstantiateAsync("Corpse");
        // The instances are loaded asynchronously, and their results are used below, so a few
        // frames must pass first.
        run.World.Run(2);
        run.Level.chapterData = new ChapterData { BOSS_FREQUENCY = 5 };
        run.Level.sessionData = new SessionData { floor = 2, clear = true };
        run.World.Time.TimeScale = 0f;
        run.Level.DieCallback(first.Result!, first);
        // This handle is released before its delayed death is due, so the callback meets one that
        // is no longer valid and has to pass over it without logging an error.
        run.World.Assets.Release(second);
        run.Level.DieCallback(second.Result!, second);
        // At sixty frames a second, 110 frames are 1.83 seconds and 125 are 2.08, so the two
        // checks stand on either side of the two-second delay.
        run.World.Run(110);
        Assert.False(first.Result!.IsDestroyed);
        run.World.Run(15);
        Assert.True(first.Result!.IsDestroyed);
        Assert.False(first.IsValid);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ReachingTheLastExitShowsTheClearImageWithTheFloorCountAndRewards()
    {
        using var run = new RunWorld();
        // Floor 20 is the last of the chapter, so its exit ends the run instead of loading another
        // floor.
        var session = run.Start(floor: 20, clear: true);
        // Gold is set to zero to show that its row keeps the text x0, while a material with
        // nothing earned has its row hidden.
        session.sessionGold = 0;
        session.chestMat = 3;
        run.Level.NewFloorTrigger();
        var panel = run.World.Find("Canvas")!.Find("EndOfChapterPanel")!;
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.Find("ChapterClearImage")!.ActiveSelf);
        Assert.False(panel.Find("GameOverImage")!.ActiveSelf);
        Assert.Equal("20", panel.Find("FloorText")!.GetComponent<Label>()!.Text);
        Assert.Equal("Chapter 1", panel.Find("ChapterText")!.GetComponent<Label>()!.Text);
        Assert.True(panel.Find("Chest")!.ActiveSelf);
        Assert.Equal("x3", panel.Find("Chest/Qty")!.GetComponent<Label>()!.Text);
        Assert.False(panel.Find("Bracer")!.ActiveSelf);
        Assert.Equal("x0", panel.Find("Gold/Qty")!.GetComponent<Label>()!.Text);
        Assert.False(run.World.Find("MyCanvas")?.ActiveSelf ?? false);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // A finished run must leave no run file, or it could be resumed after its rewards were
        // shown.
        Assert.Null(run.Level.ReturnLocalSession());
    }

    [Fact]
    public void ADeathBeforeTheLastFloorShowsGameOverAndAFailedReportStillLetsThePlayerLeave()
    {
        using var run = new RunWorld();
        run.Start(floor: 3, clear: true);
        // With the respawn already spent, the death ends the run at once instead of opening the
        // offer.
        run.Level.sessionData.respawned = true;
        run.Level.PlayerDied();
        var panel = run.World.Find("Canvas")!.Find("EndOfChapterPanel")!;
        Assert.True(panel.Find("GameOverImage")!.ActiveSelf);
        Assert.False(panel.Find("ChapterClearImage")!.ActiveSelf);
        Assert.True(run.World.Log.Contains("finishSession failed"));

        // Without the server's answer there is no "Taptocontinue", but a tap still leaves the panel.
        Assert.False(panel.Find("Taptocontinue")!.ActiveSelf);
        panel.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.World.RunUntil(() => run.World.Scenes.Loaded.Any(s => s.Name == "MainMenu"), maxFrames: 10));
    }

    [Fact]
    public void TheReturnToTheMenuRunsOnceAndUnloadsTheGameScene()
    {
        using var run = new RunWorld();
        run.Start(floor: 1);
        run.World.Time.TimeScale = 0f;
        run.Level.LoadMainMenuTrigger();
        // The second call arrives while the first is still at work and must not load the menu
        // twice.
        run.Level.LoadMainMenuTrigger();
        Assert.True(run.World.RunUntil(() => !run.Level.loadingMainMenu, maxFrames: 30));
        run.World.Run(3);
        Assert.Single(run.World.Scenes.Loaded, s => s.Name == "MainMenu");
        Assert.DoesNotContain(run.World.Scenes.Loaded, s => s.Name == "Main");
        // The game was paused when it was left, so the time scale has to be put back or the menu
        // would start frozen.
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.NotNull(run.World.Find("Script"));
        Assert.Null(run.Level.ReturnLocalSession());
    }

    [Fact]
    public void TheSpawnAreaDrawsPointsOnTheGroundInsideItsRadius()
    {
        using var world = new World(new WorldOptions { Seed = 4, InMemoryPrefs = true });
        var obj = world.Create("SpawnPoint");
        obj.Transform.Position = new Vector3(2f, 3f, -1f);
        var gizmo = obj.AddComponent<SpawnPointGizmo>();
        gizmo.val = 3f;
        for (int i = 0; i < 200; i++)
        {
            var p = gizmo.GetRandomSpawnPoint();
            Assert.Equal(0f, p.Y);
            // The centre is the object's X and Z; its height of 3 is dropped because points lie at
            // zero. The small excess over 3 allows for float rounding.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2f, -1f)) <= 3.0001f);
        }
    }

    /// <summary>
    /// Only the last underscore counts, so hero_spear_knight gives knight, and an id without one is
    /// returned whole.
    /// </summary>
    [Theory]
    [InlineData("hero_archer", "archer")]
    [InlineData("hero_spear_knight", "knight")]
    [InlineData("archer", "archer")]
    public void TheHeroKeyUsesThePartBehindTheLastUnderscore(string id, string name) => Assert.Equal(name, LevelManager.GetHeroName(id));
}
