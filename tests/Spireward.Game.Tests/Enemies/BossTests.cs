using System.Collections;
using System.Numerics;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

[Collection(SingletonCollection.Name)]
public class BossTests
{
    [Fact]
    public void ABossTakesTheBossRowAndABossBar()
    {
        var run = new EnemyWorld(chapter: 4, floor: 1);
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
        var run = new EnemyWorld(poolSize: 1);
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
        var run = new EnemyWorld(chapter: 2, floor: 5);
        run.Level.chapterData.CHAPTER_CLEAR_MIN_MAT = 1;
        run.Level.chapterData.CHAPTER_CLEAR_MAX_MAT = 1;
        var boss = run.Spawn<BossController>(EnemyKeys.BossQueen, new Vector3(0f, 0f, 6f));
        run.SetUp(boss);
        int ticks = 0;
        boss.StartSequence(Forever(() => ticks++));
        run.World.Run(2);

        boss.IGetDamage(1e6f);
        int atDeath = ticks;
        run.World.Run(3);

        Assert.Equal(atDeath, ticks);
        Assert.Equal("Die", boss.GetComponent<Animator>()!.CurrentStateName);
        Assert.DoesNotContain(boss.SceneObject.GetComponents<Collider>(), c => c.IsTrigger && c.Enabled);
        Assert.Equal(1, run.Level.sessionData.bracerMat);
        Assert.InRange(run.Level.sessionData.sessionGold, 4 * EnemyWorld.MobGold, 6 * EnemyWorld.MobGold);
    }

    [Fact]
    public void ABossWithAnUnknownNameStillHasStatsAndABar()
    {
        var run = new EnemyWorld(chapter: 1, floor: 5);
        var boss = run.Spawn<BossController>(EnemyKeys.BossDwarf, new Vector3(0f, 0f, 6f), b => b.bossName = "Nobody");
        run.SetUp(boss);

        Assert.Equal((57f, 636f), (boss.attackDamage, boss.base_HP));
        Assert.NotNull(boss.healthBar);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
