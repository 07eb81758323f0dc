/*
 * Runs each kind of mob through its real state machine and judges it by what can be seen from
 * outside: position, agent speed, animator state, shots and the level's enemy list. Most tests get
 * a world and a ready mob from one helper, then tick the world until a behaviour starts and
 * measure it in frames or distance. Random choices come from the world's seeded generator, so a
 * run can be repeated. The last tests cover the words that name the kinds and check that death
 * ends whatever a mob was doing.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

/// <summary>Each movement of the mobs through their real state machines on a real floor, the hero standing at the bottom.</summary>
public class MobMovementTests
{
    /// <summary>
    /// Must match the hero's position in EnemyWorld, as distances and aims are measured from it.
    /// </summary>
    private static readonly Vector3 HeroAt = new(0f, 0f, -8f);

    /// <summary>
    /// The generator is seeded before the mob is spawned, so the mob's own draws start from a known
    /// point. The setUp action runs before the mob is switched on, which lets a test alter its
    /// components ahead of its first frame. The caller disposes the returned world.
    /// </summary>
    private static (EnemyWorld Run, Enemy Mob) Fight(string key, Vector3 at, Action<Enemy>? setUp = null, int seed = 1)
    {
        var run = new EnemyWorld(map: EnemyWorld.OpenArena);
        run.World.Random.Seed(seed);
        var mob = run.Spawn<Enemy>(key, at, setUp);
        run.SetUp(mob);
        return (run, mob);
    }

    private static bool Attacking(Enemy mob) => mob.GetComponent<Animator>()!.IsInState("Attack");

    /// <summary>
    /// Distance on the ground only; height is left out so that a difference in y cannot affect a
    /// reach or movement check.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void ArchersWanderForThreeSecondsThenAttackAndShoot()
    {
        var (run, mob) = Fight(EnemyKeys.Archer, new Vector3(0f, 0f, 4f));
        using var _ = run;
        var start = mob.Transform.Position;
        int frames = 0;
        // The condition is polled as the world runs, so counting inside it gives the elapsed
        // frames; dividing by 60 turns them into seconds. Counting starts only after the health
        // bar is up.
        Assert.True(run.World.RunUntil(() => { frames++; return Attacking(mob); }, maxFrames: 400));

        Assert.InRange(frames / 60f, 3f, 3.4f);
        Assert.True(Flat(start, mob.Transform.Position) > 0.3f, "the archer wandered");
        Assert.True(Flat(start, mob.Transform.Position) < 8f);

        run.RunSeconds(0.55f);
        // One shot, level, aimed at the hero from where it left, at the archer's speed and damage.
        var shot = Assert.Single(run.ShotsInFlight());
        Assert.Equal((15, 32f), (shot.speed, shot.damage));
        Assert.Equal(1f, shot.Transform.Position.Y, 3);
        // The aim is taken from where the shot is now. A shot flying straight at the hero still
        // points at him from any place on its path, so the time since it left does not matter. A
        // dot product above 0.99 allows about 8 degrees.
        var aim = Vector3.Normalize((HeroAt - shot.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(shot.Transform.Forward, aim) > 0.99f);
    }

    [Fact]
    public void AChaserChasesIntoReachThenLungesAtTheHeroAndItsContactHurts()
    {
        var (run, mob) = Fight(EnemyKeys.Chaser, new Vector3(0f, 0f, 4f));
        using var _ = run;
        float health = run.Hero.stats.health;
        Assert.True(run.World.RunUntil(() => Attacking(mob), maxFrames: 600));
        // The reach is 2.5 units, and 0.6 is slack for the ground covered around the change of
        // state.
        Assert.True(Flat(mob.Transform.Position, HeroAt) < 2.5f + 0.6f, "it attacks from within reach");

        run.RunSeconds(1.5f);
        // Exact equality means one contact of 37 in these 1.5 s; a second touch would fail the
        // test.
        Assert.Equal(health - 37f, run.Hero.stats.health);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(2f, 1f, 2f)]
    public void AChaserInReachAttacksAtOnceAndLungesBetweenOneUnitAndTheDistance(float distance, float least, float most)
    {
        // The mob's capsule is turned off so that bumping into the hero cannot shorten or deflect
        // the lunge being measured.
        var (run, mob) = Fight(EnemyKeys.Chaser, HeroAt + new Vector3(0f, 0f, distance), e => e.GetComponent<Engine.Physics.CapsuleCollider>()!.Enabled = false);
        using var _ = run;
        Assert.True(run.World.RunUntil(() => Attacking(mob), maxFrames: 8), "it attacks once its first path is computed");

        // The lunge is one jump, far longer than a frame of walking.
        var moved = 0f;
        // Looks for the first frame that moves the mob by 0.2 or more; walking at 4.5 units a
        // second would give only 0.075. If no jump comes within 30 frames, the small last step
        // fails the range check.
        for (int i = 0; i < 30 && moved < 0.2f; i++)
        {
            var before = mob.Transform.Position;
            run.World.Tick(1f / 60f);
            moved = Flat(before, mob.Transform.Position);
        }

        // From 0.5 away the lunge is still about one unit, so 0.45 to 1.1 passes; from 2 away it
        // may be one to two units, so 0.95 to 2.1 passes.
        Assert.InRange(moved, least - 0.05f, most + 0.1f);
    }

    [Fact]
    public void ALowVisionMobSpotsTheHeroJustInsideItsSightAndBecomesAChaser()
    {
        // Derived from the state's own constant, so the two distances tested here follow it when
        // it is tuned.
        float sight = MathF.Sqrt(MobMoveState.LowVisionSightSquared);
        // Speed zero holds the mob 0.001 outside its sight; any wandering could carry it across
        // the edge before the first check.
        var (run, mob) = Fight(EnemyKeys.LowVision, HeroAt + new Vector3(0f, 0f, sight + 0.001f), e => e.GetComponent<NavAgent>()!.Speed = 0f);
        using var _ = run;
        // The speech bubble may still hang under the mob or its canvas may already be a root
        // object, so both places are searched. The label is kept, since the same one must later
        // change from \"?\" to \"!\".
        var bubble = mob.SceneObject.Find("Canvas/BG/Text")?.GetComponent<Label>() ?? run.World.Find("Canvas")!.Find("BG/Text")!.GetComponent<Label>()!;
        run.RunSeconds(0.5f);
        Assert.Equal("LowVision", mob.mobType);
        Assert.Equal("?", bubble.Text);
        Assert.Null(run.World.Find("Canvas")?.Transform.Parent);

        // Moves the mob to 0.01 inside its sight, which is enough for it to change kind.
        mob.Transform.Position = HeroAt + new Vector3(0f, 0f, sight - 0.01f);
        run.RunSeconds(0.2f);
        Assert.Equal("Chaser", mob.mobType);
        Assert.Equal("!", bubble.Text);
        var agent = mob.GetComponent<NavAgent>()!;
        // Turning into a chaser also gives the agent new values; they replace the zero speed set
        // above, without which it could not chase.
        Assert.Equal((4.5f, 120f, 8f), (agent.Speed, agent.AngularSpeed, agent.Acceleration));
        Assert.True(run.World.RunUntil(() => Attacking(mob), maxFrames: 600), "it chases and attacks like a chaser");
    }

    [Fact]
    public void ABouncingMobGoesFromWallToWallAndNeverAttacks()
    {
        var (run, mob) = Fight(EnemyKeys.DiagonalMove, new Vector3(0f, 0f, 2f));
        using var _ = run;
        var agent = mob.GetComponent<NavAgent>()!;
        var stops = new List<Vector3>();
        bool moving = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            run.World.Tick(1f / 60f);
            Assert.False(Attacking(mob));
            // The squared speed is compared, so 0.01 means 0.1 units a second. A change from
            // moving to still marks the end of one leg.
            bool now = agent.Velocity.LengthSquared() > 0.01f;
            if (moving && !now)
            {
                stops.Add(mob.Transform.Position);
            }

            moving = now;
        }

        Assert.True(stops.Count >= 2, $"only {stops.Count} legs");
        // With walls at 5.5 and 10 from the middle of the room, each limit lies 1.2 inside its
        // wall, leaving space for the mob's own width.
        Assert.All(stops, p => Assert.True(MathF.Abs(p.X) > 4.3f || MathF.Abs(p.Z) > 8.8f, $"stopped at {p}, away from the walls"));
    }

    // In the pocket between a side wall and a rock against it, a mob facing the wall bounces off the wall onto the
    // rock's top face right beside it: a leg of no length. It must turn and go on, not cast the same rays for good.
    [Fact]
    public void ABouncingMobWedgedBetweenAWallAndARockGetsOut()
    {
        var rows = EnemyWorld.OpenArena.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToArray();
        // Row 0 of the trimmed text is the spawn line and row 1 the top wall, so rows[8] is map
        // row 7. The rock stands in column 11, right against the side wall in column 12, which is
        // the cell asked for below.
        rows[8] = "#..........o#";
        string map = string.Join('\n', rows);
        var run = new EnemyWorld(map: map);
        using var _ = run;
        var mob = run.Spawn<Enemy>(EnemyKeys.DiagonalMove, new Vector3(0f, 0f, 2f));
        run.SetUp(mob);
        run.World.Run(5);

        var rock = FloorBuilder.Parse(map).CellCentre(11, 7);
        // One unit along z from the rock's centre and a hair off it in x; together with the facing
        // set below, mostly toward +x, this produces the leg of no length.
        var pocket = new Vector3(rock.X - 0.00025f, 0f, rock.Z + 1f);
        mob.GetComponent<NavAgent>()!.Warp(pocket);
        mob.Transform.Rotation = Rotation.LookRotation(new Vector3(0.85f, 0f, -0.53f));

        // Getting more than 2 units away within five seconds counts as free; turning on the spot
        // does not.
        Assert.True(run.World.RunUntil(() => Flat(mob.Transform.Position, pocket) > 2f, maxFrames: 60 * 5), $"still at {mob.Transform.Position}");
    }

    [Theory]
    [InlineData(EnemyKeys.Random)]
    [InlineData(EnemyKeys.ChaserN)]
    public void WanderersAndNoAttackChasersMoveButNeverAttack(string key)
    {
        var (run, mob) = Fight(key, new Vector3(0f, 0f, 6f));
        using var _ = run;
        var start = mob.Transform.Position;
        for (int i = 0; i < 60 * 6; i++)
        {
            run.World.Tick(1f / 60f);
            Assert.False(Attacking(mob));
        }

        Assert.True(Flat(start, mob.Transform.Position) > 1f, "it moved");
        if (key == EnemyKeys.ChaserN)
        {
            // Only the chaser without an attack has to reach the hero, and its harm can come from
            // touch alone, as the loop has ruled out attacks.
            Assert.True(Flat(mob.Transform.Position, HeroAt) < 1.5f, "it caught up with the hero");
            Assert.True(run.Hero.stats.health < run.Hero.stats.maxHealth, "and its touch hurt");
        }
    }

    [Fact]
    public void ABatChasesForFourToSixSecondsWindsUpAndChargesStraightAtTenUnitsASecond()
    {
        // At 0.5 units a second the bat covers about 3 of the 16 units to the hero in six seconds,
        // which leaves a clear run for the charge.
        var (run, mob) = Fight(EnemyKeys.Bat, new Vector3(0f, 0f, 8f), e => e.GetComponent<NavAgent>()!.Speed = 0.5f);
        using var _ = run;
        var animator = mob.GetComponent<Animator>()!;
        int frames = 0;
        // The animator slowing below its normal speed marks the start of the wind-up, and its
        // return to 1 marks the charge. The agent's speed must be zero in between.
        Assert.True(run.World.RunUntil(() => { frames++; return animator.Speed < 1f; }, maxFrames: 500));
        Assert.InRange(frames / 60f, 4f, 6.1f);
        Assert.Equal(0f, mob.GetComponent<NavAgent>()!.Speed);

        Assert.True(run.World.RunUntil(() => animator.Speed == 1f, maxFrames: 20));
        var from = mob.Transform.Position;
        run.RunSeconds(0.5f);
        // Ten units a second for half a second is 5 units, with some slack on both sides.
        Assert.InRange(Flat(from, mob.Transform.Position), 4.5f, 5.6f);
    }

    [Fact]
    public void ADashMobDropsItsAgentAndChargesPastTheHeroIntoAWall()
    {
        var (run, mob) = Fight(EnemyKeys.Dash, new Vector3(0f, 0f, 6f));
        using var _ = run;
        // The charge has to move the mob without the navigation agent, so the agent must already
        // be off once the mob is set up.
        Assert.False(mob.GetComponent<NavAgent>()!.Enabled);
        var from = mob.Transform.Position;
        run.RunSeconds(1f);
        var step = mob.Transform.Position - from;
        // About 8 units in one second. The hero is 14 away, so the mob is still in mid-charge when
        // it is measured.
        Assert.InRange(step.Length(), 7.5f, 8.1f);

        // Toward the hero's neighbourhood: it heads down the room.
        Assert.True(step.Z < -5f);
    }

    [Fact]
    public void ADashMobWithNoWallToHitHeadsForTheOrigin()
    {
        // No map is given, so there is no floor and no wall for the mob to find.
        using var run = new EnemyWorld();
        var mob = run.Spawn<Enemy>(EnemyKeys.Dash, new Vector3(4f, 0f, 3f));
        run.SetUp(mob);
        run.RunSeconds(0.3f);
        var at = mob.Transform.Position;
        // The start (4, 0, 3) lies 5 units from the origin, so the mob must have come at least one
        // unit closer.
        Assert.True(Flat(at, Vector3.Zero) < 5f - 1f, $"it moved toward the origin: {at}");
        // On the line from (4, 3) to the origin 3x equals 4z: 12 and 12 at the start, 6 and 6
        // halfway at (2, 1.5).
        Assert.True(MathF.Abs((at.X * 3f) - (at.Z * 4f)) < 0.05f, "in a straight line");
    }

    [Fact]
    public void ABugChildRunsNextToTheHeroAndFiresACrossOfFourAlongItsFacing()
    {
        var (run, mob) = Fight(EnemyKeys.BugChild, new Vector3(0f, 0f, 4f));
        using var _ = run;
        Assert.True(run.World.RunUntil(() => run.ShotsInFlight().Count > 0, maxFrames: 600));
        Assert.True(Flat(mob.Transform.Position, HeroAt) <= 5.5f);

        var shots = run.ShotsInFlight();
        Assert.Equal(4, shots.Count);
        var facing = mob.Transform.Forward with { Y = 0f };
        // The cross product with the up axis turns the facing a quarter turn on the ground: facing
        // −z gives −x. With both opposites added, these are the four arms of the cross.
        var expected = new[] { facing, Vector3.Cross(Vector3.UnitY, facing), -Vector3.Cross(Vector3.UnitY, facing), -facing };
        Assert.All(expected, e => Assert.Contains(shots, s => Vector3.Dot(s.Transform.Forward, Vector3.Normalize(e)) > 0.99f));
        Assert.All(shots, s => Assert.Equal(9, s.speed));
    }

    [Fact]
    public void ABugSpawnerHatchesBugsThatCountAsEnemiesOfTheFloor()
    {
        var (run, mob) = Fight(EnemyKeys.BugSpawner, new Vector3(0f, 0f, 4f), seed: 3);
        using var _ = run;
        // EnemyWorld starts with the floor marked clear, so the flag is reset here; otherwise the
        // final check would pass without any kill.
        run.Level.sessionData.clear = false;
        // Four entries are the spawner and three bugs. Hatching may take long, hence the limit of
        // 90 s of game time.
        Assert.True(run.World.RunUntil(() => run.Level.enemies.Count >= 4, maxFrames: 60 * 90), "three bugs hatched");
        var bugs = run.Level.enemies.Where(e => e != mob.SceneObject).Select(e => e.GetComponent<Enemy>()!).ToList();
        Assert.All(bugs, b => Assert.Equal(("BugChild", EnemyKeys.BugChild), (b.mobType, b.handle!.Key)));
        Assert.All(bugs, b => Assert.True(b.SceneObject.ActiveSelf));

        // The spawner dies first, so that no further bugs hatch while the others are being killed.
        mob.IGetDamage(1e6f);
        foreach (var bug in bugs.Take(bugs.Count - 1))
        {
            // Each bug is waited for until its health bar is up, so that the damage meets a mob
            // that is fully set up.
            run.SetUp(bug);
            bug.IGetDamage(1e6f);
        }

        // One bug is still listed, so the floor must not count as clear; only the last death may
        // change that.
        Assert.False(run.Level.sessionData.clear);
        run.SetUp(bugs[^1]);
        bugs[^1].IGetDamage(1e6f);
        Assert.True(run.Level.sessionData.clear);
    }

    /// <summary>
    /// The words include a wrong case and a bare number, which a plain enum parse would accept as a
    /// value. Refusal must come before anything is stored, so the kind stays None.
    /// </summary>
    [Theory]
    [InlineData("Statue")]
    [InlineData("ArcherVeteran")]
    [InlineData("chaser")]
    [InlineData("3")]
    public void AWordThatNamesNoKindIsRefusedInsteadOfMakingAMobThatStandsStill(string word)
    {
        var mob = new SceneObject("Mob").AddComponent<Enemy>();
        var error = Assert.Throws<FormatException>(() => { mob.mobType = word; });
        Assert.Contains($"'{word}'", error.Message, StringComparison.Ordinal);
        Assert.Equal(MobKind.None, mob.Kind);
    }

    [Fact]
    public void EveryKindRoundTripsThroughItsWord()
    {
        // The kinds are read from the enum, so a newly added one is tested without touching this
        // loop. None is included and is pinned below to the empty word.
        foreach (var kind in Enum.GetValues<MobKind>())
        {
            Assert.Equal(kind, MobKinds.Parse(MobKinds.Word(kind)));
        }

        Assert.Equal(("", MobKind.None), (MobKinds.Word(MobKind.None), MobKinds.Parse("")));
    }

    [Theory]
    [InlineData(EnemyKeys.Archer)]
    [InlineData(EnemyKeys.Chaser)]
    [InlineData(EnemyKeys.LowVision)]
    [InlineData(EnemyKeys.DiagonalMove)]
    [InlineData(EnemyKeys.Random)]
    [InlineData(EnemyKeys.ChaserN)]
    [InlineData(EnemyKeys.Bat)]
    [InlineData(EnemyKeys.BugSpawner)]
    [InlineData(EnemyKeys.BugChild)]
    [InlineData(EnemyKeys.Dash)]
    [InlineData(EnemyKeys.Spider)]
    [InlineData(EnemyKeys.GolemProjectile)]
    public void DeathStopsEverySequenceOfTheMob(string key)
    {
        var (run, mob) = Fight(key, new Vector3(0f, 0f, 5f));
        using var _ = run;
        // Lets 1.7 s pass so that the mob is killed in the midst of its behaviour, not before it
        // has begun.
        run.RunSeconds(1.7f);
        mob.IGetDamage(1e6f);
        var at = mob.Transform.Position;
        // Counts are taken right after the death. Shots already flying may land later, so their
        // number may fall but not grow, while the enemy list must stay the same, which also rules
        // out late hatching.
        int shots = run.ShotsInFlight().Count;
        int enemies = run.Level.enemies.Count;
        run.RunSeconds(1.9f);

        Assert.True(Flat(at, mob.Transform.Position) < 1e-4f, $"{key} moved after its death");
        Assert.True(run.ShotsInFlight().Count <= shots, $"{key} fired after its death");
        Assert.Equal(enemies, run.Level.enemies.Count);
        Assert.False(Attacking(mob));
    }
}
