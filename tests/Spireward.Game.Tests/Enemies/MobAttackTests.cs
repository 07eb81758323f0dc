/*
 * Checks mob attacks on a real arena floor, from the pool that lends the shots to the damage the
 * hero takes. A test spawns a mob in an EnemyWorld, waits for its health bar, then either launches
 * shots directly or lets the mob's own state machine reach its attack. From there it advances the
 * clock in short steps and looks just before and just after each expected moment. Steps add up
 * within a test, so changing one shifts the checks after it.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

/// <summary>The mobs' attacks: their shots, skill areas and what the shots do in flight.</summary>
public class MobAttackTests
{
    /// <summary>
    /// Repeats the place where EnemyWorld puts the hero; the two must change together, since spawn
    /// points and the spike's expected position are worked out from it.
    /// </summary>
    private static readonly Vector3 HeroAt = new(0f, 0f, -8f);

    /// <summary>
    /// Builds the arena, spawns the mob and returns once its health bar is up. The caller owns the
    /// returned world and has to dispose it, which the tests do with a discard-named using.
    /// </summary>
    private static (EnemyWorld Run, Enemy Mob) Turret(string key, Vector3 at, int chapter = 1)
    {
        var run = new EnemyWorld(chapter: chapter, map: EnemyWorld.OpenArena);
        var mob = run.Spawn<Enemy>(key, at);
        run.SetUp(mob);
        return (run, mob);
    }

    private static bool InAttack(Enemy mob) => mob.GetComponent<Animator>()!.IsInState("Attack");

    [Fact]
    public void AFloorMakesItsShotsAtItsStartAndNeverMoreAnEmptyKindSkipsItsShotWithOneWarning()
    {
        using var run = new EnemyWorld(map: EnemyWorld.OpenArena);
        foreach (var (key, size) in EnemyAttackContent.ShotPools)
        {
            Assert.Equal(size, run.Shots.IdleCount(key));
        }

        // Taken before any shot is lent, this child count is the full stock; finding it unchanged
        // later proves that running dry made no new shot.
        int made = run.Shots.SceneObject.Transform.ChildCount;
        var taken = new List<EnemyProjectile>();
        // Pop gives null when the kind has run out, which ends the loop. That null and the one
        // asserted next are two failed requests, yet the log may hold only one warning for the
        // kind.
        while (run.Shots.Pop(MobAttackState.ArcherProjectile) is { } shot)
        {
            taken.Add(shot);
        }

        Assert.Null(run.Shots.Pop(MobAttackState.ArcherProjectile));
        Assert.Single(run.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(MobAttackState.ArcherProjectile, StringComparison.Ordinal));
        Assert.Equal(made, run.Shots.SceneObject.Transform.ChildCount);

        taken[0].SceneObject.SetActive(true);
        taken[0].Remove();
        // The pool was empty, so the shot just removed is the only one it can lend, and it must be
        // the same object.
        Assert.Same(taken[0], run.Shots.Pop(MobAttackState.ArcherProjectile));
    }

    [Fact]
    public void AShotFliesThroughMobsHurtsTheHeroAsRangedAndStopsAtAWall()
    {
        using var run = new EnemyWorld(map: EnemyWorld.OpenArena);
        var mob = run.Spawn<Enemy>(EnemyKeys.Spider, new Vector3(0f, 0f, -2f));
        run.SetUp(mob);
        // With the animators off neither mob goes on to attack by itself, so the two shots
        // launched below are the only ones in the room.
        mob.GetComponent<Animator>()!.Enabled = false;
        float health = run.Hero.stats.health;
        run.Hero.stats.rangeReducePercent = 50f;

        // One shot down the room at the hero through the mob, one sideways into the wall.
        var shooter = run.Spawn<Enemy>(EnemyKeys.Archer, new Vector3(0f, 0f, 4f));
        shooter.GetComponent<Animator>()!.Enabled = false;
        shooter.attackDamage = 80f;
        // The shot has about 12 units to cover, from z 4 to z −8, and passes the spider at z −2 on
        // its way. With half of ranged damage taken off, its 80 costs the hero 40.
        var atHero = MobAttackState.Launch(shooter, MobAttackState.ArcherProjectile, 15, Rotation.LookRotation(-Vector3.UnitZ))!;
        var atWall = MobAttackState.Launch(shooter, MobAttackState.ArcherProjectile, 15, Rotation.LookRotation(Vector3.UnitX))!;
        float mobHealth = mob.c_HP;
        run.RunSeconds(1.2f);

        Assert.Equal(mobHealth, mob.c_HP);
        Assert.Equal(health - 40f, run.Hero.stats.health);
        Assert.False(atHero.SceneObject.ActiveSelf);
        Assert.False(atWall.SceneObject.ActiveSelf);
        // Both shots must be back, so the idle count equals the full size. The size is read by
        // position, so this relies on the archer's kind being the first entry of ShotPools.
        Assert.Equal(EnemyAttackContent.ShotPools[0].Size, run.Shots.IdleCount(MobAttackState.ArcherProjectile));
    }

    [Fact]
    public void AGolemTurretFiresAfterHalfASecondAtItsOwnSpeedAndGetsItsSpeedBackAfterwards()
    {
        var (run, mob) = Turret(EnemyKeys.GolemProjectile, new Vector3(2f, 0f, 5f));
        using var _ = run;
        var agent = mob.GetComponent<NavAgent>()!;
        // A known speed is set first, so that the zero during the attack and the return to 1.5
        // afterwards can both be told apart from the asset's own value.
        agent.Speed = 1.5f;
        Assert.True(run.World.RunUntil(() => InAttack(mob), maxFrames: 300));
        Assert.Equal(0f, agent.Speed);
        // 27 frames into the attack nothing has left yet; six frames later, at 0.55 s, exactly one
        // shot is flying.
        run.RunSeconds(0.45f);
        Assert.Empty(run.ShotsInFlight());
        run.RunSeconds(0.1f);
        Assert.Equal(12, Assert.Single(run.ShotsInFlight()).speed);
        Assert.True(run.World.RunUntil(() => !InAttack(mob), maxFrames: 120));
        Assert.Equal(1.5f, agent.Speed);
    }

    [Fact]
    public void ASpiderSpreadsThreeShotsAtOnceOneAheadAndTwoFanningByTheWorldsAxes()
    {
        var (run, mob) = Turret(EnemyKeys.Spider, new Vector3(0f, 0f, 4f));
        using var _ = run;
        // The wait ends in the first frame that shows a shot, so finding three there proves they
        // left together.
        Assert.True(run.World.RunUntil(() => run.ShotsInFlight().Count > 0, maxFrames: 300));
        var shots = run.ShotsInFlight();
        Assert.Equal(3, shots.Count);
        Assert.All(shots, s => Assert.Equal(7, s.speed));

        // The mob faces the hero straight down the room: ahead is −z, its right is −x.
        var right = mob.Transform.Right;
        Assert.Contains(shots, s => Vector3.Dot(s.Transform.Forward, mob.Transform.Forward) > 0.99f);
        // Right is −x, so this family is (1, 0, j): for j = 5 it normalises to about (0.20, 0,
        // 0.98), and larger j lean closer to +z.
        Assert.Contains(shots, s => Fans(s.Transform.Forward, j => (Vector3.UnitZ * j) - right));
        // Here the sum is (k − 1, 0, 0), so for k = 5 it is (4, 0, 0), and normalising makes each
        // k from 5 to 24 point along +x.
        Assert.Contains(shots, s => Fans(s.Transform.Forward, k => right + (Vector3.UnitX * k)));
    }

    [Fact]
    public void AMysticsAreaIsMarkedBeforeItStrikesHurtsWhileItLastsAndGoesAfterOnePointSixSeconds()
    {
        var (run, mob) = Turret(EnemyKeys.Mystic, HeroAt + new Vector3(1f, 0f, 1f));
        using var _ = run;
        float health = run.Hero.stats.health;
        Assert.True(run.World.RunUntil(() => Area() is not null, maxFrames: 400));
        var area = Area()!;
        // The area is a root object, not a child of the mystic, so it stays where it was cast.
        Assert.Null(area.Transform.Parent);
        Assert.True(Vector3.Distance(area.Transform.Position, mob.Transform.Position) < 0.01f);
        Assert.True(area.GetComponent<MeshRenderer>()!.Visible, "the marker shows");

        // The checks fall 0.5, 0.8 and 1.7 s after the area appears: no harm yet, exactly one hit
        // of the mob's damage, then gone.
        run.RunSeconds(0.5f);
        Assert.Equal(health, run.Hero.stats.health);
        run.RunSeconds(0.3f);
        Assert.Equal(health - mob.attackDamage, run.Hero.stats.health);
        run.RunSeconds(0.9f);
        Assert.True(area.IsDestroyed);

        SceneObject? Area() => run.World.AllRoots().FirstOrDefault(r => r.Name == MobAttackState.MysticSkillKey);
    }

    [Fact]
    public void AGolemsSpikeIsMarkedUnderTheHeroForPointEightSecondsThenRisesAndIsGoneAfterTwoPointFour()
    {
        var (run, mob) = Turret(EnemyKeys.GolemSkill, new Vector3(0f, 0f, 5f));
        using var _ = run;
        float health = run.Hero.stats.health;
        Assert.True(run.World.RunUntil(() => Spike() is not null, maxFrames: 400));
        var spike = Spike()!;
        var skill = spike.Find("Skill")!;
        Assert.True(Vector3.Distance(spike.Transform.Position, HeroAt + new Vector3(0f, -1.3f, 0f)) < 0.01f);
        Assert.True(spike.GetComponent<MeshRenderer>()!.Visible);
        // While only the marker shows, the part that strikes has no damage, a stopped clip and no
        // collider, so standing on the mark costs nothing.
        Assert.Equal((0f, false, false), (skill.GetComponent<MobSkills>()!.damage, skill.GetComponent<ClipPlayer>()!.Enabled, skill.GetComponent<BoxCollider>()!.Enabled));

        // The checks fall 0.75, 1.25 and 2.45 s after the spike appears: still harmless, risen
        // with its marker hidden after one hit, then destroyed.
        run.RunSeconds(0.75f);
        Assert.Equal(health, run.Hero.stats.health);
        run.RunSeconds(0.5f);
        Assert.False(spike.GetComponent<MeshRenderer>()!.Visible);
        Assert.Equal(health - mob.attackDamage, run.Hero.stats.health);
        run.RunSeconds(1.2f);
        Assert.True(spike.IsDestroyed);

        SceneObject? Spike() => run.World.AllRoots().FirstOrDefault(r => r.Name == MobAttackState.GolemSpikeSkill);
    }

    // True when the shot flies along the family direction(j) for a whole j in 5..24.
    private static bool Fans(Vector3 forward, Func<int, Vector3> direction) =>
        Enumerable.Range(5, 20).Any(j => Vector3.Dot(forward, Vector3.Normalize(direction(j) with { Y = 0f })) > 0.9999f);
}
