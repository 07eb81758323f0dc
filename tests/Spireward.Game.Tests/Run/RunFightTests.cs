/*
 * Plays out contacts, shots and death between the hero and live enemies, and judges them by the
 * hero's exact health. Each test narrows chapter 1's data to one kind of enemy, starts a floor,
 * and takes the first spawned enemy as its opponent. Some enemies are then given huge health or
 * have parts switched off, so that only the hit under test can change the result.
 */
using System.Numerics;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;

namespace Spireward.Game.Tests.Run;

/// <summary>The fight in the real game scene: the real hero, its controls, a real floor and the mobs the run spawns.</summary>
public class RunFightTests
{
    /// <summary>
    /// Points the movement axes from the hero to a target on the ground plane, ignoring height: an
    /// offset of 3 in X and 4 in Z gives 0.6 and 0.8. The two must not share the same X and Z,
    /// because normalising a zero vector gives NaN.
    /// </summary>
    private static void Steer(RunWorld run, Vector3 to)
    {
        var from = run.Level.character!.Transform.Position;
        var flat = Vector2.Normalize(new Vector2(to.X - from.X, to.Z - from.Z));
        run.World.Input.SetAxis("Horizontal", flat.X);
        run.World.Input.SetAxis("Vertical", flat.Y);
    }

    [Fact]
    public void AMobThatRunsIntoTheStandingHeroHurtsItAndTheHeroFlashes()
    {
        using var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 0; d.MAX_MOB_COUNT = 1; d.possibleMobIds = [EnemyKeys.ChaserN]; });
        run.Start(floor: 2);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        var mob = run.Level.enemies[0].GetComponent<Enemy>()!;
        // Enough health for the mob to outlive the hero's shots until it makes contact.
        mob.base_HP = mob.c_HP = 1e6f;
        float health = hero.stats.health;

        Assert.True(run.World.RunUntil(() => hero.stats.health < health, maxFrames: 60 * 10), "the mob reached the hero and hurt it");
        // RunUntil stops at the first loss of health, so exactly one hit is expected.
        Assert.Equal(health - mob.attackDamage, hero.stats.health);
        run.World.Tick(1f / 60f);
        Assert.True(hero.GetComponent<HeroHitFlash>()!.IsFlashing);
        Assert.NotEqual(default, run.Level.character!.GetComponentInChildren<Spireward.Engine.Rendering.MeshRenderer>()!.Flash);
    }

    [Fact]
    public void TheHeroWalkingIntoABossTakesItsTouchAndItsBump()
    {
        using var run = new RunWorld(tune: d => d.possibleBossIds = [EnemyKeys.BossPig]);
        run.Start(floor: 5);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        var boss = run.Level.enemies[0].GetComponent<BossController>()!;
        // With its sequences stopped and its agent off, the boss neither attacks nor walks, so the
        // damage comes from the hero's own approach.
        boss.StopAllSequences();
        boss.m_Agent!.Enabled = false;
        float health = hero.stats.health;

        for (int i = 0; i < 60 * 6; i++)
        {
            // Aimed again before every tick, since the direction changes as the hero moves.
            Steer(run, boss.Transform.Position);
            run.World.Tick(1f / 60f);
        }

        // The boss's trigger volume, then its solid body: two contacts, one hit each.
        Assert.Equal(health - (2f * boss.attackDamage), hero.stats.health);
    }

    [Fact]
    public void AHeroAimingAtAMobAtItsFeetStaysUprightSoShotsStillMeetItAndItWalksOnTheGround()
    {
        using var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 0; d.MAX_MOB_COUNT = 1; d.possibleMobIds = [EnemyKeys.GolemSkill]; });
        run.Start(floor: 2);
        var heroObject = run.Level.character!;
        var hero = heroObject.GetComponent<ThirdPersonCharacter>()!;
        var mob = run.Level.enemies[0].GetComponent<Enemy>()!;
        mob.GetComponent<Spireward.Engine.Animation.Animator>()!.Enabled = false;
        mob.base_HP = mob.c_HP = 1e6f;

        // The mob right under the hero: the hero turns to it to shoot.
        mob.Transform.Position = heroObject.Transform.Position with { Y = 0f, X = heroObject.Transform.Position.X + 0.01f };
        // The small X offset keeps the direction to the mob from having no horizontal part. Aimed
        // at in full 3D, a mob this close and lower down would pitch the hero over.
        run.World.Run(5);
        Assert.True(heroObject.Transform.Up.Y > 0.99f, $"the hero tipped over: up is {heroObject.Transform.Up}");

        // Shot from two units off, so no rock of the floor's variant stands in its way.
        float health = hero.stats.health;
        mob.Transform.Position = heroObject.Transform.Position with { Y = 0f, Z = heroObject.Transform.Position.Z + 2f };
        MobAttackState.Launch(mob, MobAttackState.ArcherProjectile, 15, Spireward.Engine.Rotation.LookRotation(heroObject.Transform.Position - mob.Transform.Position));
        // The mob goes back to the hero's feet once the shot is in flight, so the hero is aiming
        // down at it when the shot arrives.
        mob.Transform.Position = heroObject.Transform.Position with { Y = 0f, X = heroObject.Transform.Position.X + 0.01f };
        run.World.Run(60);
        Assert.Equal(health - mob.attackDamage, hero.stats.health);

        float height = heroObject.Transform.Position.Y;
        run.World.Input.SetAxis("Vertical", 1f);
        run.World.Run(30);
        // A hero tilted towards its feet would drift up or down as it walked.
        Assert.Equal(height, heroObject.Transform.Position.Y, 4);
    }

    [Fact]
    public void AHeroWhoseHealthRunsOutStopsTheFight()
    {
        using var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 0; d.MAX_MOB_COUNT = 1; d.possibleMobIds = [EnemyKeys.Chaser]; });
        run.Start(floor: 2);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        // The hero cannot kill the chaser first, and little health keeps the fight short.
        hero.stats.attackDamage = 0f;
        hero.stats.health = 10f;

        Assert.True(run.World.RunUntil(() => hero.stats.health <= 0f, maxFrames: 60 * 15), "the chaser killed the hero");
        run.World.Run(3);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.Level.RespawnOffered, "the fallen hero is offered a respawn");
    }
}
