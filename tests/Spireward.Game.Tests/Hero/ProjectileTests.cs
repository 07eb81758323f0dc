/*
 * Fires single shots into a bare hero world and measures what they did from enemy health, the
 * shot's own state and the projectile pool. HeroWorld.Create is called with heroFires off, so the
 * shot from w.Fire is the one being measured. Tests with enemies call LetEnemiesSetUp after adding
 * them and before firing, then step the world until the shot's scene object goes inactive, which
 * is how a flight shows its end. An ended shot goes back to Pool.projectilePool and the next Fire
 * can hand out the same object, so the later tests check that no timer or hit list survives from
 * one flight to the next.
 */
using System.Numerics;

namespace Spireward.Game.Tests.Hero;

public sealed class ProjectileTests
{
    // Shots fly at the height of the archer's bow.
    private static readonly Vector3 Muzzle = new(0f, 1f, -10f);

    /// <summary>
    /// A critical hit deals damage * (150 + critIncrease) / 100, so 100 damage with an increase of
    /// 50 gives 200. The row without a crit chance keeps the plain 100. Chances of 0 and 100 leave
    /// nothing to luck.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f)]
    [InlineData(100f, 0f, 150f)]
    [InlineData(100f, 50f, 200f)]
    public void A_critical_hit_deals_150_percent_plus_the_crit_increase(float crit, float critIncrease, float dealt)
    {
        using var w = HeroWorld.Create(heroFires: false);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, -5f));
        w.LetEnemiesSetUp();
        var shot = w.Fire(Muzzle, 0f, 100f, crit: crit, critIncrease: critIncrease);
        w.World.RunUntil(() => !shot.SceneObject.ActiveSelf, 200);

        Assert.Equal(dealt, enemy.base_HP - enemy.c_HP, 2);
    }

    [Fact]
    public void A_fatal_hit_kills_a_mob_outright_but_never_a_boss_nor_after_a_bounce()
    {
        using var w = HeroWorld.Create(heroFires: false);
        var mob = w.AddEnemy(new Vector3(0f, 0f, -5f), hp: 5000f);
        var next = w.AddEnemy(new Vector3(3f, 0f, -5f), hp: 5000f);
        w.LetEnemiesSetUp();
        // Both chances matter here: the fatal roll kills the first mob although 100 damage is far
        // below its 5000 health, and the ricochet value of 50 halves the damage for the bounce.
        // The second mob loses exactly 50, so it was hit by an ordinary blow and not by a second
        // fatal one.
        var shot = w.Fire(Muzzle, 0f, 100f, fatal: 100f, ricochet: 50f);
        w.World.RunUntil(() => !shot.SceneObject.ActiveSelf, 300);

        Assert.True(mob.c_HP <= 0f);
        Assert.DoesNotContain(mob.SceneObject, w.Level.enemies);
        Assert.Equal(50f, next.base_HP - next.c_HP, 2);

        // The boss stands on its own line at x = -3 and is shot from straight in front, so it
        // takes a direct first hit. Losing 100 of 5000 shows that the fatal chance was ignored and
        // the normal damage still landed.
        var boss = w.AddEnemy(new Vector3(-3f, 0f, -2f), hp: 5000f, boss: true);
        w.LetEnemiesSetUp();
        var bossShot = w.Fire(new Vector3(-3f, 1f, -10f), 0f, 100f, fatal: 100f);
        w.World.RunUntil(() => !bossShot.SceneObject.ActiveSelf, 300);
        Assert.Equal(100f, boss.base_HP - boss.c_HP, 2);
    }

    [Fact]
    public void A_ricochet_of_20_hits_four_enemies_once_each_with_100_80_64_and_51_2_percent()
    {
        using var w = HeroWorld.Create(heroFires: false);
        var enemies = new[]
        {
            w.AddEnemy(new Vector3(0f, 0f, -4f)),
            w.AddEnemy(new Vector3(3f, 0f, -4f)),
            w.AddEnemy(new Vector3(6f, 0f, -4f)),
            w.AddEnemy(new Vector3(9f, 0f, -4f)),
            w.AddEnemy(new Vector3(12f, 0f, -4f)),
        };
        w.LetEnemiesSetUp();
        var shot = w.Fire(Muzzle, 0f, 100f, ricochet: 20f);
        w.World.RunUntil(() => !shot.SceneObject.ActiveSelf, 400);

        // Each bounce keeps 80 percent of the hit before it: 100, 80, 64, 51.2. The fifth enemy is
        // within the same 3 unit spacing and stays unhurt because the three bounces are used up by
        // then.
        float[] expected = [100f, 80f, 64f, 51.2f, 0f];
        for (int i = 0; i < enemies.Length; i++)
        {
            Assert.Equal(expected[i], enemies[i].base_HP - enemies[i].c_HP, 2);
        }

        Assert.Equal(0, shot.leftRicochet);
    }

    [Fact]
    public void A_shot_that_hits_the_last_live_enemy_ends_with_bounces_left()
    {
        using var w = HeroWorld.Create(heroFires: false);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, -4f));
        w.LetEnemiesSetUp();
        var shot = w.Fire(Muzzle, 0f, 100f, ricochet: 20f);
        // Waits for the damage and not for the shot to vanish, so the checks below show that the
        // shot had already ended by the time the hit was visible. The three bounces it still had
        // are left unspent.
        w.World.RunUntil(() => enemy.c_HP < enemy.base_HP, 200);

        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(3, shot.leftRicochet);
        Assert.Contains(shot.SceneObject, w.Pool.projectilePool);
    }

    [Fact]
    public void Knock_back_pushes_the_mob_along_the_shot_and_life_steal_heals_the_hero()
    {
        var stats = HeroWorld.DefaultStats();
        stats.health = 500f;
        stats.lifeSteal = 10f;
        using var w = HeroWorld.Create(stats, heroFires: false);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, -4f));
        w.LetEnemiesSetUp();
        var shot = w.Fire(Muzzle, 0f, 100f);
        // The push is set on the shot after it is fired and before the world steps, so it is in
        // place when the hit lands. The mob moves from z = -4 by 1.5 along the flight to -2.5, and
        // the hero's health goes from 500 to 510.
        shot.repel = 1.5f;
        w.World.RunUntil(() => !shot.SceneObject.ActiveSelf, 200);

        Assert.Equal(-2.5f, enemy.Transform.Position.Z, 3);
        Assert.Equal(510f, w.Stats.health, 3);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    public void Walls_stop_shots_unless_the_pass_chance_lets_them_through_until_the_3_second_end(float ignoreWall, bool passes)
    {
        using var w = HeroWorld.Create(heroFires: false);
        // The wall crosses the flight at z = -6, between the muzzle at -10 and the -5 mark that a
        // passing shot must have left behind after 30 frames.
        w.AddWall(new Vector3(0f, 1f, -6f), new Vector3(10f, 3f, 0.5f));
        var shot = w.Fire(Muzzle, 0f, 100f, ignoreWall: ignoreWall);
        w.World.Run(30);

        Assert.Equal(passes, shot.SceneObject.ActiveSelf);
        if (passes)
        {
            Assert.True(shot.Transform.Position.Z > -5f);
            // The world steps 60 frames a second, so the 3 second flight is 180 frames. At 30 +
            // 140 = 170 the shot must still fly, and at 185 it must be gone.
            w.World.Run(140);
            Assert.True(shot.SceneObject.ActiveSelf);
            w.World.Run(15);
            Assert.False(shot.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.InRange(shot.Transform.Position.Z, -7f, -5.5f);
        }
    }

    [Fact]
    public void A_shot_spawned_inside_a_wall_returns_to_the_pool_at_once()
    {
        using var w = HeroWorld.Create(heroFires: false);
        w.AddWall(new Vector3(0f, 1f, -10f), new Vector3(4f, 3f, 1f));
        // Counted before firing, because Fire takes a shot out of the pool. Equal counts mean it
        // was already put back when Fire returned, with no frame run, and even a pass chance of
        // 100 did not keep it flying.
        int idle = w.Pool.projectilePool.Count;
        var shot = w.Fire(Muzzle, 0f, 100f, ignoreWall: 100f);

        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(idle, w.Pool.projectilePool.Count);
    }

    [Fact]
    public void Returning_a_shot_early_cancels_its_scheduled_return()
    {
        using var w = HeroWorld.Create(heroFires: false);
        var shot = w.Fire(Muzzle, 90f, 100f);
        w.World.Run(60);
        w.Pool.PushProjectile(shot.SceneObject);

        // Lent out again 1.5 s later: the first flight's 3 s return must not cut the second short.
        w.World.Run(90);
        var again = w.Fire(Muzzle, 90f, 100f);
        Assert.Same(shot, again);
        // These 60 frames reach frame 210 counted from the first shot, past its old return at 180.
        // The 130 after them bring the second flight to 190, past its own end.
        w.World.Run(60);
        Assert.True(again.SceneObject.ActiveSelf);
        w.World.Run(130);
        Assert.False(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fresh_flight_forgets_the_enemies_hit_by_the_last_one()
    {
        using var w = HeroWorld.Create(heroFires: false);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, -4f));
        w.LetEnemiesSetUp();
        var shot = w.Fire(Muzzle, 0f, 100f);
        w.World.RunUntil(() => !shot.SceneObject.ActiveSelf, 200);
        var again = w.Fire(Muzzle, 0f, 100f);
        Assert.Same(shot, again);
        // The same object is fired twice at the same enemy. An entry left in ignoreList would make
        // the second shot skip it, and the total would stay at 100 instead of 200.
        Assert.Empty(again.ignoreList);
        w.World.RunUntil(() => !again.SceneObject.ActiveSelf, 200);
        Assert.Equal(200f, enemy.base_HP - enemy.c_HP, 2);
    }
}
