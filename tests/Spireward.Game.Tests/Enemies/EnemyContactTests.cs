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

    // Nothing limits contact hits but the contact itself: one hit for each contact that begins, however long it lasts.
    [Fact]
    public void AMobHitsOncePerContactItBeginsNotPerFrameOrPerSecondOfContact()
    {
        using var run = new EnemyWorld(chapter: 2, floor: 2);
        var enemy = run.SpawnMob(EnemyKeys.ChaserN);
        run.SetUp(enemy);
        float health = run.Hero.stats.health;
        var body = run.Hero.GetComponent<Body>()!;
        var away = body.Position;

        body.Position = enemy.Transform.Position;
        run.RunSeconds(5f);
        Assert.Equal(health - 61.5f, run.Hero.stats.health);

        body.Position = away;
        run.World.Run(2);
        body.Position = enemy.Transform.Position;
        run.World.Run(2);
        Assert.Equal(health - 123f, run.Hero.stats.health);
    }

    // A split half appears where its parent died, which may be against the hero: its first touch comes before its
    // first frame, and must already deal the chapter's damage rather than the asset's placeholder.
    [Fact]
    public void TheHalvesOfASplitterKilledOnTheHeroHitWithTheirChaptersDamage()
    {
        using var run = new EnemyWorld(chapter: 3, floor: 5);
        var parent = run.SpawnMob(EnemyKeys.ChaserSplit);
        run.SetUp(parent);
        run.Hero.GetComponent<Body>()!.Position = parent.Transform.Position;
        run.World.Run(2);
        float health = run.Hero.stats.health;

        parent.IGetDamage(parent.c_HP);
        run.World.Run(10);

        // Two halves of tier "Low" in chapter 3 on floor 5: 123 + 2 × 4 each.
        Assert.Equal(health - (2 * 131f), run.Hero.stats.health);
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
