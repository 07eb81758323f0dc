/*
 * Covers what enemies have in common: where their stats come from, the short set-up before they
 * can be hurt, damage and its numbers, and death. A spawned enemy takes its attack damage and base
 * health in its first frame, but its current health stays 0 and it has no bar until about a
 * twentieth of a second has passed. SetUp carries an enemy over that gap, and tests about the gap
 * itself step the frames by hand. Results are read from the enemy, the bar pool, the shown numbers
 * and the count of reported deaths.
 */
using System.Collections;
using System.Numerics;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

public class EnemyTests
{
    /// <summary>
    /// Floors raise the row's figures step by step: in chapter 3, tier "High", four floors add 6
    /// damage (159 to 165) and 18 health (511 to 529), or 1.5 and 4.5 a floor. Chapter 11 and tier
    /// "Elite" have no row, so the asset's 30 and 100 remain.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "High", 159f, 511f)]
    [InlineData(3, 5, "High", 165f, 529f)]
    [InlineData(5, 3, "Boss", 496f, 15800f)]
    [InlineData(1, 1, "Low", 32f, 70f)]
    [InlineData(11, 4, "Mid", 30f, 100f)]
    [InlineData(2, 4, "Elite", 30f, 100f)]
    public void StatsComeFromTheRunsChapterAndFloorOrStayAsTheAssetGaveThem(int chapter, int floor, string tier, float damage, float hp)
    {
        using var run = new EnemyWorld(chapter, floor);
        var enemy = run.SpawnMob(EnemyKeys.Chaser, e => e.healthTier = tier);
        run.World.Run(1);

        Assert.Equal((damage, hp), (enemy.attackDamage, enemy.base_HP));
        run.SetUp(enemy);
        Assert.Equal(hp, enemy.c_HP);
    }

    [Fact]
    public void DamageInTheFirstTwentiethOfASecondIsIgnoredAndTheBarStillComesWhilePaused()
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob();
        // One frame is about 0.017 s, well inside the 0.05 s in which hits are ignored.
        run.World.Run(1);
        enemy.IGetDamage(30f);
        Assert.Equal(0f, enemy.c_HP);
        Assert.Empty(run.ShownNumbers());
        Assert.Null(enemy.healthBar);

        // The set-up waits real time, so a paused world (a floor's fade) does not hold it back.
        run.World.Time.TimeScale = 0f;
        run.World.Run(4);
        // Five frames, about 0.083 s, have now passed in all. Health is the full 100 and not 70,
        // so the early hit was dropped, not kept for later.
        Assert.Equal(100f, enemy.c_HP);
        Assert.NotNull(enemy.healthBar);
        Assert.True(enemy.healthBar!.ActiveSelf);
        Assert.Equal(new Vector3(2f, 2.3f, 3f), enemy.healthBar.Transform.Position);
        Assert.Same(run.World.MainCamera, enemy.healthBar.GetComponent<Canvas>()!.Camera);
        Assert.Same(enemy.Transform, enemy.healthBar.GetComponent<HealthBarFollow>()!.target);
        Assert.Same(enemy.healthBar.Find("Background/Gauge")!.GetComponent<Image>(), enemy.healthBarNeedle);
        Assert.Equal(1f, enemy.healthBarNeedle!.FillAmount);
    }

    [Fact]
    public void SonicTakesItsShareOfHealthAsSoonAsTheBarIsUp()
    {
        using var run = new EnemyWorld();
        run.Hero.stats.sonic = 20f;
        var enemy = run.SpawnMob();
        run.SetUp(enemy);

        // Sonic is a percentage of health: 20 percent of 100 leaves 80, moves the needle to 0.8
        // and shows a number like any other hit.
        Assert.Equal(80f, enemy.c_HP);
        Assert.Equal(0.8f, enemy.healthBarNeedle!.FillAmount, 4);
        Assert.Equal("-20", Assert.Single(run.ShownNumbers()).Text);
        Assert.Equal(0, run.Deaths);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(150f)]
    public void SonicOfAHundredOrMoreKillsOnTheSpotAndReportsTheDeathOnce(float sonic)
    {
        using var run = new EnemyWorld();
        run.Hero.stats.sonic = sonic;
        var enemy = run.SpawnMob();
        // Six frames, about 0.1 s, are enough for the set-up to end and the kill to follow from
        // it. At 150 percent health goes to -50, so the check accepts anything at or below zero.
        run.World.Run(6);

        Assert.True(enemy.c_HP <= 0f);
        Assert.Equal(1, run.Deaths);
        Assert.DoesNotContain(enemy.SceneObject, run.Level.enemies);
        Assert.Null(enemy.healthBar);
    }

    [Fact]
    public void ASecondLethalHitDoesNothing()
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob();
        run.SetUp(enemy);

        enemy.IGetDamage(150f);
        // The second hit comes in the same frame as the first and the third after two more.
        // Neither may count: health stays at 100 - 150 = -50, with one death and one number.
        enemy.IGetDamage(150f);
        run.World.Run(2);
        enemy.IGetDamage(99999f);

        Assert.Equal(-50f, enemy.c_HP);
        Assert.Equal(1, run.Deaths);
        Assert.Single(run.ShownNumbers());
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 12.7 shows as 12, and a hit of 0.4 still shows, as
    /// "-0". The hit of 5000.9 exceeds the 600 health and kills, yet its number is shown in full.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "-0")]
    [InlineData(12.7f, "-12")]
    [InlineData(99f, "-99")]
    [InlineData(5000.9f, "-5000")]
    public void DamageNumbersShowTheHitTruncatedTowardZero(float damage, string text)
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob(EnemyKeys.Chaser, e => e.healthTier = "Boss");
        run.SetUp(enemy);

        enemy.IGetDamage(damage);

        Assert.Equal(600f - damage, enemy.c_HP);
        Assert.Equal(text, Assert.Single(run.ShownNumbers()).Text);
    }

    [Fact]
    public void NoNumberForHitsOfZeroOrLessAndHealthIsNotCapped()
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob();
        run.SetUp(enemy);

        enemy.IGetDamage(0f);
        // A negative hit heals: 100 + 25 = 125, above the base health. The needle still reads 1,
        // not 1.25.
        enemy.IGetDamage(-25f);

        Assert.Equal(125f, enemy.c_HP);
        Assert.Equal(1f, enemy.healthBarNeedle!.FillAmount);
        Assert.Empty(run.ShownNumbers());
    }

    [Fact]
    public void DamageNumbersLandAboveTheEnemyWithinTheirRanges()
    {
        // The pool must hold more than the 30 numbers shown at once, and the "Boss" tier's 600
        // health keeps the enemy alive through 30 hits of 1.
        using var run = new EnemyWorld(poolSize: 40);
        var enemy = run.SpawnMob(EnemyKeys.Chaser, e => e.healthTier = "Boss");
        run.SetUp(enemy);
        var at = enemy.Transform.Position;

        for (int i = 0; i < 30; i++)
        {
            enemy.IGetDamage(1f);
        }

        var shown = run.ShownNumbers();
        Assert.Equal(30, shown.Count);
        foreach (var (_, p) in shown)
        {
            Assert.InRange(p.X - at.X, -1f, 1f);
            Assert.InRange(p.Y - at.Y, 5.5f, 6.5f);
            Assert.Equal(at.Z, p.Z);
        }

        // Spread out, not stacked on one spot.
        Assert.True(shown.Select(s => s.Position.X).Distinct().Count() > 20);
    }

    [Fact]
    public void DeathStopsTheEnemysSequencesSwitchesOffItsVolumeAndAgentPlaysDieAndReturnsTheBar()
    {
        using var run = new EnemyWorld(poolSize: 2);
        var enemy = run.SpawnMob();
        run.SetUp(enemy);
        int ticks = 0;
        enemy.StartSequence(Forever(() => ticks++));
        run.World.Run(2);
        int before = ticks;
        // The bar is remembered before the kill, because the dead enemy no longer refers to it.
        var bar = enemy.healthBar!;

        enemy.IGetDamage(1000f);
        run.World.Run(3);

        Assert.Equal(before, ticks);
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(enemy.GetComponent<NavAgent>()!.Enabled);
        Assert.Equal("Die", enemy.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(bar.ActiveSelf);
        // Switching the bar off is not enough: it must be back in the pool, or later enemies would
        // run out of bars.
        Assert.Contains(bar, run.Pool.hpBarPool);
        Assert.Equal(1, run.Deaths);
    }

    [Fact]
    public void TheDieStateFadesAndShrinksTheBody()
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob();
        run.SetUp(enemy);
        var look = enemy.SceneObject.Find("Body")!.GetComponent<MeshRenderer>()!;

        enemy.IGetDamage(1000f);
        // About half a second in, the fade must be under way but not done, which rules out a body
        // that vanishes at once. After 70 frames it is nearly invisible and shrunk below 0.4.
        run.World.Run(30);
        Assert.InRange(look.Color.A, 0.3f, 0.7f);
        run.World.Run(40);

        Assert.True(look.Color.A < 0.05f);
        Assert.True(enemy.Transform.LocalScale.X < 0.4f);
    }

    /// <summary>
    /// Ticks once per frame without an end of its own, so only the enemy's death can halt the
    /// count.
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
