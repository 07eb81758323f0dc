using System.Numerics;
using Spireward.Engine.Physics;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

public class EnemyContactTests
{
    [Fact]
    public void ContactWithThePlayerDealsTheAttackDamageAsMelee()
    {
        using var run = new EnemyWorld(chapter: 3, floor: 5);
        var enemy = run.SpawnMob(EnemyKeys.Chaser, e => e.healthTier = "High");
        run.SetUp(enemy);
        float health = run.Hero.stats.health;

        run.Hero.GetComponent<Body>()!.Position = enemy.Transform.Position;
        run.World.Run(3);

        Assert.Equal(health - 165f, run.Hero.stats.health);
    }

    [Fact]
    public void ADeadEnemyDealsNoContactDamage()
    {
        using var run = new EnemyWorld();
        var enemy = run.SpawnMob();
        run.SetUp(enemy);
        enemy.IGetDamage(1000f);
        float health = run.Hero.stats.health;

        run.Hero.GetComponent<Body>()!.Position = enemy.Transform.Position;
        run.World.Run(3);

        Assert.Equal(health, run.Hero.stats.health);
    }

    [Fact]
    public void ABossHurtsTheHeroThatBumpsIntoIt()
    {
        using var run = new EnemyWorld(chapter: 4, floor: 1);
        var boss = run.Spawn<BossController>(EnemyKeys.BossPig, new Vector3(0f, 0f, 0f), b => b.SceneObject.GetComponents<CapsuleCollider>().First(c => c.IsTrigger).Enabled = false);
        run.SetUp(boss);
        float health = run.Hero.stats.health;

        var body = run.Hero.GetComponent<Body>()!;
        body.Position = new Vector3(0f, 0f, -3f);
        body.Velocity = new Vector3(0f, 0f, 6f);
        run.World.Run(30);

        Assert.Equal(health - 370f, run.Hero.stats.health);
    }
}
