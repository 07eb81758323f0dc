/*
 * Runs bosses in a small enemy world with a hero and checks their stats and health bar, their
 * death, and the attack or movement that goes with each boss name. Most tests spawn a boss at a
 * chosen distance from the hero, let its set-up pass with SetUp, then advance frames and compare
 * the hero's health or the level's enemy list. The set-up has to come before any damage, because
 * an enemy ignores hits until it is over. Some tests call the animation event methods directly, so
 * that an attack starts at a known moment.
 */
using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

/// <summary>
/// In the boss arenas used here the hero stands at (0, 0, -8), so a boss's Z gives its distance: z
/// = -2 is 6 units away, z = 4 is 12.
/// </summary>
public class BossTests
{
    [Fact]
    public void ABossTakesTheBossRowAndABossBar()
    {
        using var run = new EnemyWorld(chapter: 4, floor: 1);
        var boss = run.Spawn<BossController>(EnemyKeys.BossTroll, new Vector3(0f, 0f, 6f));
        run.SetUp(boss);

        Assert.Equal((370f, 7500f, 7500f), (boss.attackDamage, boss.base_HP, boss.c_HP));
        Assert.True(boss.healthBar!.Find("Boss")!.GetComponent<Image>()!.Enabled);
        Assert.Same(boss.GetComponent<Animator>(), boss.m_Animation);
        Assert.Equal(boss.GetComponent<NavAgent>()!.Speed, boss.speed);
    }

    [Fact]
    public void AMobBarLentAfterABossBarHidesTheBossMark()
    {
        // A pool of one bar forces the reuse: the boss's death returns the bar, and the mob can
        // only be lent the same object, with whatever state the boss left on it.
        using var run = new EnemyWorld(poolSize: 1);
        var boss = run.Spawn<BossController>(EnemyKeys.BossPig, new Vector3(0f, 0f, 6f));
        run.SetUp(boss);
        var bar = boss.healthBar!;
        boss.IGetDamage(1e6f);

        var mob = run.SpawnMob();
        run.SetUp(mob);

        Assert.Same(bar, mob.healthBar);
        Assert.False(bar.Find("Boss")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void ABossDeathStopsItsSequencesAndIsReportedAsTheBossKill()
    {
        using var run = new EnemyWorld(chapter: 2, floor: 5);
        // Equal minimum and maximum leave no room for chance, so the clear reward must be exactly
        // 1.
        run.Level.chapterData.CHAPTER_CLEAR_MIN_MAT = 1;
        run.Level.chapterData.CHAPTER_CLEAR_MAX_MAT = 1;
        var boss = run.Spawn<BossController>(EnemyKeys.BossQueen, new Vector3(0f, 0f, 6f));
        run.SetUp(boss);
        int ticks = 0;
        boss.StartSequence(Forever(() => ticks++));
        run.World.Run(2);

        boss.IGetDamage(1e6f);
        // The count is read straight after the lethal hit, with no frame between, so even one more
        // step of the endless sequence would show in the comparison.
        int atDeath = ticks;
        run.World.Run(3);

        Assert.Equal(atDeath, ticks);
        Assert.Equal("Die", boss.GetComponent<Animator>()!.CurrentStateName);
        // The trigger volumes must be off on the corpse, or it could go on being hit and touched.
        Assert.DoesNotContain(boss.SceneObject.GetComponents<Collider>(), c => c.IsTrigger && c.Enabled);
        Assert.Equal(1, run.Level.sessionData.bracerMat);
        Assert.InRange(run.Level.sessionData.sessionGold, 4 * EnemyWorld.MobGold, 6 * EnemyWorld.MobGold);
    }

    [Fact]
    public void ABossWithAnUnknownNameIsAnErrorButStillHasStatsABarAndContact()
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: EnemyWorld.OpenArena);
        // The name is replaced as the boss is spawned, before its first frame. No behaviour is
        // then selected, which shows as a logged error and a boss that has not moved after two
        // seconds, while the stats row and bar do not depend on the name.
        var boss = run.Spawn<BossController>(EnemyKeys.BossDwarf, new Vector3(0f, 0f, 6f), b => b.bossName = "Nobody");
        run.SetUp(boss);
        run.RunSeconds(2f);

        Assert.Contains(run.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Equal(new Vector3(0f, 0f, 6f), boss.Transform.Position);
        Assert.Equal((57f, 636f), (boss.attackDamage, boss.base_HP));
        Assert.NotNull(boss.healthBar);
    }

    /// <summary>
    /// The limits are inclusive: at 9 the troll stands at z = 1 and stops, at 9.01 it still chases.
    /// The demon has the same edge at 5.
    /// </summary>
    [Theory]
    [InlineData(EnemyKeys.BossTroll, 9f, true)]
    [InlineData(EnemyKeys.BossTroll, 9.01f, false)]
    [InlineData(EnemyKeys.BossDemonSpirit, 5f, true)]
    [InlineData(EnemyKeys.BossDemonSpirit, 5.01f, false)]
    public void ATrollStrikesWithinNineAndTheDemonStopsWithinFiveElseTheyChase(string key, float distance, bool stops)
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: EnemyWorld.OpenArena);
        var boss = run.Spawn<BossController>(key, new Vector3(0f, 0f, -8f + distance), b => b.GetComponent<Collider>()!.Enabled = false);
        run.World.Run(3);

        var agent = boss.m_Agent!;
        Assert.Equal(stops, agent.Speed == 0f);
        // A path just asked for may still be pending after three frames, so either state counts as
        // chasing.
        Assert.Equal(!stops, agent.PathPending || agent.HasPath);
        if (key == EnemyKeys.BossTroll)
        {
            Assert.Equal(stops, boss.trollSkill!.GetComponent<MeshRenderer>()!.Visible);
        }
        else
        {
            Assert.Equal(!stops, boss.m_Animation!.GetBool("isWalking"));
        }
    }

    [Fact]
    public void TheTrollsStalagmitesBurstAlongItsMarkerAndHurtAsMelee()
    {
        using var run = new EnemyWorld(chapter: 2, floor: 5, map: EnemyWorld.OpenArena);
        var boss = run.Spawn<BossController>(EnemyKeys.BossTroll, new Vector3(0f, 0f, -2f));
        run.SetUp(boss);
        // With its capsules off the troll cannot hurt by contact, so any health lost comes from
        // the stalagmites.
        boss.SceneObject.GetComponents<CapsuleCollider>().ToList().ForEach(c => c.Enabled = false);
        // Halving melee damage tells the damage kind apart: a hit that ignored the melee reduction
        // would take the full attackDamage instead of half.
        run.Hero.stats.meleeReducePercent = 50f;
        float health = run.Hero.stats.health;
        var marker = boss.trollSkill!.GetComponent<MeshRenderer>()!;
        // The marker is only a warning. The hero, 6 units off and so within the strike range of 9,
        // must still have full health when it appears.
        Assert.True(run.World.RunUntil(() => marker.Visible, maxFrames: 60));
        Assert.Equal(health, run.Hero.stats.health);

        Assert.True(run.World.RunUntil(() => !marker.Visible, maxFrames: 120), "the burst hides the marker");
        run.RunSeconds(0.3f);
        // Exact equality also proves that the hero was hit once, however many stalagmites burst
        // along the marker.
        Assert.Equal(health - (boss.attackDamage / 2f), run.Hero.stats.health);
    }

    [Fact]
    public void TheRangedGolemFiresTwoShotsOfSixtyPercentFromItsMuzzles()
    {
        using var run = new EnemyWorld(chapter: 4, floor: 1, map: EnemyWorld.OpenArena);
        var boss = run.Spawn<BossController>(EnemyKeys.BossGolemRanged, new Vector3(0f, 0f, 4f));
        run.SetUp(boss);
        // No frame runs between the event and the checks, so the shots are still at their muzzles
        // when the positions are compared.
        boss.GolemRangedAnimationEvent();

        var shots = run.ShotsInFlight();
        Assert.Equal(2, shots.Count);
        // Chapter 4, floor 1 gives a boss 370 attack damage, and 60 percent of that is 222 for
        // each shot.
        Assert.All(shots, s => Assert.Equal((222f, 10, boss.SceneObject), (s.damage, s.speed, s.obj)));
        Assert.All(shots, s => Assert.Contains(boss.projectileSpawnPoint.Take(2), m => Vector3.Distance(m.Position, s.Transform.Position) < 1e-3f));
        Assert.All(shots, s => Assert.True(s.Transform.Forward.Y > 0f, "aimed a little upward"));
    }

    [Fact]
    public void TheDwarfRoamsAroundItsHomeAndItsSlamReachesTheHeroHurtingOnlyFromPointThreeToPointFiftyFiveSeconds()
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: FloorMapsForBosses);
        var boss = run.Spawn<BossController>(EnemyKeys.BossDwarf, new Vector3(0f, 0f, 6f));
        run.SetUp(boss);
        Assert.True(Vector3.Distance(boss.m_Agent!.Destination, BossController.DwarfHome) <= 6f);

        float health = run.Hero.stats.health;
        // Moving the boss to the origin puts it exactly 8 units from the hero, and the slam's
        // length scale follows that distance: 8 × 0.125 = 1.
        boss.Transform.Position = new Vector3(0f, 0f, 0f);
        boss.DwarfSkillAnimationEvent();
        var slam = run.World.AllRoots().Single(r => r.Name == "DwarfSlam");
        Assert.Equal(8f * 0.125f, slam.Transform.LocalScale.Z, 3);
        // These steps straddle the start of the harmful window: at 0.25 s nothing has happened, at
        // 0.35 s the hero has been hit once. The later 0.3 s brings the total to 0.65 s, past the
        // end at 0.55.
        run.RunSeconds(0.25f);
        Assert.Equal(health, run.Hero.stats.health);
        run.RunSeconds(0.1f);
        Assert.Equal(health - boss.attackDamage, run.Hero.stats.health);

        // Stepping out and back in after it went harmless does nothing.
        run.RunSeconds(0.3f);
        var body = run.Hero.GetComponent<Body>()!;
        body.Position = new Vector3(4f, 0f, -8f);
        run.World.Run(2);
        body.Position = new Vector3(0f, 0f, -8f);
        run.World.Run(2);
        Assert.Equal(health - boss.attackDamage, run.Hero.stats.health);
    }

    [Fact]
    public void ThePigStrikesWhenWithinFourAndItsTusksHurt()
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: EnemyWorld.OpenArena);
        var boss = run.Spawn<BossController>(EnemyKeys.BossPig, new Vector3(0f, 0f, 2f));
        run.SetUp(boss);
        float health = run.Hero.stats.health;
        Assert.True(run.World.RunUntil(() => boss.m_Animation!.IsInState("Attack"), maxFrames: 60 * 10));
        Assert.True(boss.m_Agent!.RemainingDistance < 4f);
        run.RunSeconds(1f);
        // At least one hit is required, not exactly one, since a second contact may begin within
        // the second.
        Assert.True(run.Hero.stats.health <= health - boss.attackDamage);
    }

    [Fact]
    public void TheSpikeGolemAttacksAtOnceAndEachAttackRaisesThreeSpikesUnderTheHero()
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: EnemyWorld.OpenArena);
        var boss = run.Spawn<BossController>(EnemyKeys.BossGiantSpikeGolem, new Vector3(0f, 0f, 4f));
        run.SetUp(boss);
        Assert.True(boss.m_Animation!.GetBool("isAttacking"));

        // A spike stays in the world for many frames, and the set counts it once; looking every
        // frame also catches spikes that are gone before the three seconds end.
        var spikes = new HashSet<SceneObject>();
        for (int i = 0; i < 60 * 3; i++)
        {
            run.World.Tick(1f / 60f);
            spikes.UnionWith(run.World.AllRoots().Where(r => r.Name == Spireward.Game.Enemies.MobAttackState.GolemSpikeSkill));
        }

        Assert.Equal(3, spikes.Count);
        // The spikes start 1.3 below the floor at the hero's own X and Z.
        Assert.All(spikes, s => Assert.True(Vector3.Distance(s.Transform.Position, new Vector3(0f, -1.3f, -8f)) < 0.01f));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(8, 4)]
    [InlineData(10, 5)]
    public void TheQueenSummonsMobCountPlusOneAtOnceAndAgainTenToTwentySecondsLater(int chapter, int mobCount)
    {
        using var run = new EnemyWorld(chapter: chapter, floor: 5, map: EnemyWorld.OpenArena);
        // A single possible mob keeps the summoned crowd to one kind whatever the random choice.
        run.Level.chapterData.possibleMobIds = [EnemyKeys.GolemSkill];
        var boss = run.Spawn<BossController>(EnemyKeys.BossQueen, new Vector3(0f, 0f, 4f));
        run.RunSeconds(0.5f);
        // The list holds the queen herself as well: in chapter 1 that is 1 + 3 + 1 = 5 enemies.
        Assert.Equal(1 + mobCount + 1, run.Level.enemies.Count);
        // Within 2 of the queen, give or take the room the crowd's agents keep from one another.
        Assert.All(run.Level.enemies.Where(e => e != boss.SceneObject), e => Assert.True(Vector2.Distance(new Vector2(e.Transform.Position.X, e.Transform.Position.Z), new Vector2(0f, 4f)) <= 3.5f));

        int frames = 0;
        Assert.True(run.World.RunUntil(() => { frames++; return run.Level.enemies.Count > 1 + mobCount + 1; }, maxFrames: 60 * 21));
        // Half a second has already passed when counting starts, so a pause of 10 to 20 s shows as
        // roughly 9.5 to 19.5 s, with a little slack at both ends.
        Assert.InRange(frames / 60f, 9.4f, 20f);
    }

    [Fact]
    public void KillingTheQueenMidSummoningStopsTheRestOfIt()
    {
        using var run = new EnemyWorld(chapter: 1, floor: 5, map: EnemyWorld.OpenArena);
        run.Level.chapterData.possibleMobIds = [EnemyKeys.GolemSkill];
        var boss = run.Spawn<BossController>(EnemyKeys.BossQueen, new Vector3(0f, 0f, 4f));
        // The mobs come one after another, so a count of 3, the queen and two mobs, catches the
        // summoning half done. More may arrive while the set-up passes.
        Assert.True(run.World.RunUntil(() => run.Level.enemies.Count == 3, maxFrames: 20));
        run.SetUp(boss);
        boss.IGetDamage(1e6f);
        int left = run.Level.enemies.Count;
        run.RunSeconds(0.5f);
        Assert.Equal(left, run.Level.enemies.Count);
        // A finished summoning would leave four mobs once the queen is off the list, so fewer than
        // 4 means that her death cut it short.
        Assert.True(left < 1 + 4 - 1, "the summoning was cut short");
    }

    // A boss room as the game builds it: deep enough to hold the dwarf's home.
    private static string FloorMapsForBosses => Spireward.Game.Content.Run.FloorMaps.Bosses[0];

    /// <summary>
    /// Calls tick once a frame and does not end by itself, so a count that stands still means the
    /// sequence was stopped from outside.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
