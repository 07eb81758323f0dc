using System.Numerics;
using Spireward.Engine.Navigation;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Tests.Run;

namespace Spireward.Game.Tests.Enemies;

/// <summary>Every enemy kind hurts a hero that stands still within its reach: none of them only looks dangerous.</summary>
public sealed class AttacksLandTests
{
    public static TheoryData<string> Mobs() => [.. EnemyKeys.Mobs];

    public static TheoryData<string> Bosses() => [.. EnemyKeys.Bosses];

    [Theory]
    [MemberData(nameof(Mobs))]
    public void A_mob_lands_its_attacks_on_a_hero_standing_near_it(string mob) =>
        AssertHurts(mob, floor: 2, tune: d => { d.possibleMobIds = [mob]; d.MIN_MOB_COUNT = 1; d.MAX_MOB_COUNT = 1; });

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_boss_lands_its_attacks_on_a_hero_standing_near_it(string boss) =>
        AssertHurts(boss, floor: 5, tune: d => d.possibleBossIds = [boss]);

    private static void AssertHurts(string key, int floor, Action<Spireward.Game.Run.ChapterData> tune)
    {
        using var run = new RunWorld(seed: 7, tune: d => { d.TRAP_PROBABILITY = 0; tune(d); });
        run.Start(floor: floor);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        hero.IAttackSpeedChange(0f);
        hero.stats.dodgeChance = 0f;
        hero.stats.maxHealth = hero.stats.health = 10_000_000f;
        var enemy = run.Level.enemies.First(e => e.Name.StartsWith(key, StringComparison.Ordinal));
        var at = enemy.Transform.Position;
        var away = new Vector3(0f, 0f, -2.5f);

        // A mob that bounces from wall to wall hurts only what is in its way, and its bounces may never pass a
        // given spot (two walls facing each other keep it on one line): the hero stands on its first leg.
        if (key == EnemyKeys.DiagonalMove)
        {
            var agent = enemy.GetComponent<NavAgent>()!;
            Assert.True(agent.HasPath, $"{key} has not set out");
            away = Vector3.Normalize((agent.PathCorners[0] - at) with { Y = 0f }) * 2.5f;
        }

        hero.Transform.Position = new Vector3(at.X + away.X, hero.Transform.Position.Y, at.Z + away.Z);
        float start = hero.stats.health;
        Assert.True(run.World.RunUntil(() => hero.stats.health < start, maxFrames: 60 * 30), $"{key} never hurt a hero standing 2.5 units from it in 30 s");
    }
}
