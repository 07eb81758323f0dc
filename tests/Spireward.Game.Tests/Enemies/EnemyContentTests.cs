/*
 * Checks the enemy assets themselves, mostly as stored and without a running level, against what
 * the enemy code looks up in them by name: components, state machine parameters, child objects and
 * keys of other assets. NewWorld registers only the enemy content, and Load fetches one asset and
 * fails the test with its key if it does not load. EnemyAssetKeys feeds the theories that run once
 * per enemy, so a failure names the enemy at fault.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Enemies;

public class EnemyContentTests
{
    // Every behaviour key the mob behaviours know, each with at least one asset.
    private static readonly string[] KnownMobTypes =
    [
        "Archer", "Chaser", "ChaserSplit", "ChaserN", "ChaserNSplit", "LowVision", "DiagonalMove", "Random",
        "Bat", "BugSpawner", "BugChild", "Dash", "Mystic", "GolemProjectile", "GolemSkill", "Spider",
    ];

    /// <summary>
    /// The fixed seed makes runs repeatable, and in-memory preferences keep saved settings on the
    /// machine out of the test.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        EnemyContent.Register(world);
        return world;
    }

    private static SceneObject Load(World world, string key)
    {
        var handle = world.Assets.LoadAsync<SceneObject>(key);
        // A load does not finish within the call, so frames have to pass before the handle is
        // read.
        world.Run(2);
        Assert.True(handle.Succeeded, key);
        return handle.Result!;
    }

    public static TheoryData<string> EnemyAssetKeys()
    {
        var keys = new TheoryData<string>();
        // The two split children are appended by hand, so that the halves of a splitter meet the
        // same demands as the enemies in the rosters.
        foreach (var key in EnemyKeys.Mobs.Concat(EnemyKeys.Bosses).Append(EnemyKeys.ChaserSplitChild).Append(EnemyKeys.ChaserNSplitChild))
        {
            keys.Add(key);
        }

        return keys;
    }

    [Fact]
    public void EveryKnownMobTypeHasAnAssetAndEveryBossNameOneBoss()
    {
        using var world = NewWorld();
        var mobTypes = EnemyKeys.Mobs.Select(key => Load(world, key).GetComponent<Enemy>()!.mobType).ToHashSet();
        // The first set is the larger one here: every known type must occur among the assets,
        // while an asset with a type missing from the list would still pass.
        Assert.Subset(mobTypes, KnownMobTypes.ToHashSet());

        var bossNames = EnemyKeys.Bosses.Select(key => Load(world, key).GetComponent<BossController>()!.bossName).ToList();
        // Comparing sorted lists rather than sets also catches two bosses sharing a name or a
        // behaviour left without a boss.
        Assert.Equal(BossController.BossNames.Order(), bossNames.Order());
    }

    [Theory]
    [MemberData(nameof(EnemyAssetKeys))]
    public void EachEnemyIsStoredInactiveWithItsStatsRowVolumeAgentAndStateMachine(string key)
    {
        using var world = NewWorld();
        var enemyObject = Load(world, key);
        var enemy = enemyObject.GetComponent<Enemy>()!;
        bool isBoss = enemy is BossController;

        // Being stored inactive lets a spawner place and adjust a copy before it is switched on.
        Assert.False(enemyObject.ActiveSelf);
        Assert.Equal(isBoss ? "Boss" : "Enemy", enemyObject.Tag);
        Assert.Equal(isBoss, enemyObject.Name.Contains("Boss", StringComparison.Ordinal));
        Assert.Contains(enemy.healthTier, isBoss ? ["Boss"] : new[] { "Low", "Mid", "High" });
        Assert.True(enemy.healthBarY > 1f);
        // The asset's own figures must be usable, because they stay in force when the run's
        // chapter or tier has no stats row.
        Assert.True(enemy.attackDamage > 0f && enemy.base_HP > 0f);
        Assert.Contains(enemyObject.GetComponents<Collider>(), c => c.IsTrigger);
        Assert.NotNull(enemyObject.GetComponent<NavAgent>());
        Assert.NotEmpty(enemyObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));

        var machine = enemyObject.GetComponent<Animator>()!.Definition!;
        Assert.Contains(machine.Parameters, p => p.Name == "Attack" && p.Type == AnimatorParameterType.Trigger);
        Assert.Contains(machine.Parameters, p => p.Name == "Die" && p.Type == AnimatorParameterType.Trigger);
        Assert.NotNull(machine.FindState("Move"));
        Assert.NotNull(machine.FindState("Attack"));
        Assert.NotNull(machine.FindState("Die"));
    }

    [Theory]
    [MemberData(nameof(EnemyAssetKeys))]
    public void TheHerosShotsMeetEveryEnemyAtTheirFlightHeight(string key)
    {
        using var world = NewWorld();
        var handle = world.Assets.InstantiateAsync(key, new Vector3(3f, 0f, 4f), Quaternion.Identity);
        world.Run(2);
        // The instance comes out of its asset inactive, and a frame must pass after switching it
        // on before the physics query.
        handle.Result!.SetActive(true);
        world.Run(1);

        // A shot grazing the front of the enemy's volume at the height shots fly.
        var radius = handle.Result.GetComponents<CapsuleCollider>().First(c => c.IsTrigger).Radius;
        var buffer = new Collider[4];
        // The sphere's centre is half a hit radius in front of the volume, so it reaches in by the
        // other half. With a volume radius of 1 and a hit radius of 0.2, the front is at z = 3,
        // the centre at 2.9 and the sphere's far side at 3.1.
        int count = world.Physics.OverlapSphere(
            new Vector3(3f, HeroContent.ShotHeight, 4f - radius - (ProjectileScript.HitRadius * 0.5f)),
            ProjectileScript.HitRadius,
            HeroContent.ProjectileHitMask,
            buffer);

        // Only the first count entries were filled; the rest of the buffer is null and would throw
        // in the check.
        Assert.Contains(buffer.Take(count), c => c.SceneObject == handle.Result);
    }

    [Fact]
    public void SplittersLeaveHalvesThatExistAndDoNotSplitAgain()
    {
        using var world = NewWorld();
        var splitters = EnemyKeys.Mobs.Select(key => Load(world, key).GetComponent<Enemy>()!)
            .Where(e => e.mobType.Contains("Split", StringComparison.Ordinal))
            .ToList();

        Assert.Equal(2, splitters.Count);
        foreach (var splitter in splitters)
        {
            var half = Load(world, splitter.splitMobAdress).GetComponent<Enemy>()!;
            // A half that could split again would leave halves of its own, and the fight might not
            // end.
            Assert.DoesNotContain("Split", half.mobType, StringComparison.Ordinal);
            Assert.Empty(half.splitMobAdress);
        }
    }

    [Fact]
    public void KindsLookDifferentFromOneAnother()
    {
        using var world = NewWorld();
        var looks = EnemyKeys.Mobs.Concat(EnemyKeys.Bosses)
            .Select(key => Load(world, key).Find("Body")!.GetComponent<MeshRenderer>()!)
            .Select(r => (r.Shape, r.Color))
            .ToList();

        // Two kinds may share a shape or a colour, but not both.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void TheBarAndTheDamageNumberHaveWhatThePoolAndEnemiesUse()
    {
        using var world = NewWorld();
        var bar = Load(world, EnemyKeys.HealthBar);
        Assert.Equal(CanvasRenderMode.WorldSpace, bar.GetComponent<Canvas>()!.RenderMode);
        Assert.NotNull(bar.GetComponent<HealthBarFollow>());
        // The gauge shows health through its fill amount, which needs the filled image type. The
        // child paths must match the text exactly, since the bar's parts are found by name.
        Assert.Equal(ImageType.Filled, bar.Find("Background/Gauge")!.GetComponent<Image>()!.Type);
        Assert.NotNull(bar.Find("Boss")!.GetComponent<Image>());

        var number = Load(world, EnemyKeys.DamageText);
        Assert.Same(number.GetComponent<WorldLabel>(), number.GetComponent<DamageText>()!.text);
    }

    [Fact]
    public void SuggestedRostersOnlyNameRegisteredEnemies()
    {
        using var world = NewWorld();
        for (int chapter = 1; chapter <= 10; chapter++)
        {
            // This asks only whether the key is registered; it does not load the asset.
            Assert.All(EnemyKeys.MobsOfChapter(chapter), key => Assert.True(world.Assets.Contains(key), key));
            Assert.All(EnemyKeys.BossesOfChapter(chapter), key => Assert.True(world.Assets.Contains(key), key));
        }
    }
}
