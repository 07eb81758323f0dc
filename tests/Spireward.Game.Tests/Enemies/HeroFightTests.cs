/*
 * Plays one whole fight with the hero asset in a world built by hand, and checks that shooting
 * alone empties the floor. Camera, level manager, pool and hero are in place before the two mobs
 * wake, because both kinds of asset are loaded through the world and the level keeps the list of
 * live enemies and the gold. One polling loop then drives the frames and watches that shared state
 * until the fight is over or the frames run out.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Game.Content;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Enemies;

/// <summary>The real archer against the real mob assets: shots land, numbers show, splitters split, the floor empties.</summary>
public class HeroFightTests
{
    [Fact]
    public void TheArcherStandingStillShootsDownAChaserAndASplitterWithBothHalves()
    {
        using var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        HeroContent.Register(world);
        EnemyContent.Register(world);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 14.1f, -12.4f);
        camera.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        world.Add(camera);

        var levelObject = new SceneObject("LevelManager");
        var level = levelObject.AddComponent<LevelManager>();
        world.Add(levelObject);
        // Both gold bounds are set to 10, so each death pays a fixed sum and the total can stand
        // for a number of kills.
        level.sessionData = new SessionData { chapter = 1, floor = 2, clear = true };
        level.chapterData.MIN_MOB_GOLD = 10;
        level.chapterData.MAX_MOB_GOLD = 10;

        var poolObject = new SceneObject("ObjectPool");
        var pool = poolObject.AddComponent<ObjectPool>();
        pool.hpBarTemplate = EnemyContent.BuildHealthBar();
        pool.damageTextTemplate = EnemyContent.BuildDamageText();
        world.Add(poolObject);

        var heroHandle = world.Assets.InstantiateAsync(HeroContent.HeroKey, Vector3.Zero, Quaternion.Identity);
        Assert.True(world.RunUntil(() => heroHandle.IsDone, 10));
        level.character = heroHandle.Result;
        world.Run(3);
        heroHandle.Result!.GetComponent<ThirdPersonCharacter>()!.SetStats(new HeroStats
        {
            attackDamage = 40f,
            maxHealth = 5000f,
            health = 5000f,
            attackSpeed = 2f,
            movementSpeed = 5f,
        });

        var spawned = new List<Enemy>();
        // The handle is stored and the mob listed before it is switched on, so it is already a
        // counted enemy when its first frame runs.
        foreach (var (key, x) in new[] { (EnemyKeys.Chaser, -2f), (EnemyKeys.ChaserSplit, 2f) })
        {
            var handle = world.Assets.InstantiateAsync(key, new Vector3(x, 0f, 7f), Quaternion.Identity);
            Assert.True(world.RunUntil(() => handle.IsDone, 10));
            var enemy = handle.Result!.GetComponent<Enemy>()!;
            enemy.handle = handle;
            level.enemies.Add(handle.Result);
            handle.Result.SetActive(true);
            spawned.Add(enemy);
        }

        bool numbersShown = false;
        bool cleared = world.RunUntil(
            () =>
            {
                // Lent numbers come and go during the fight, so the flag latches with |= and one
                // sighting in any polled frame is enough.
                numbersShown |= pool.damageTextParent!.Transform.Children.Any(c => c.SceneObject.ActiveSelf);
                // Four deaths at 10 gold make 40: the chaser, the splitter and its two halves. An
                // empty list by itself would not prove that the halves had appeared and died.
                return level.enemies.Count == 0 && level.sessionData.sessionGold == 40;
            },
            maxFrames: 60 * 60);

        Assert.True(cleared, $"left: {level.enemies.Count}, gold: {level.sessionData.sessionGold}");
        Assert.True(numbersShown);
        Assert.All(spawned, e => Assert.True(e.c_HP <= 0f));
        // A full pool at the end shows that each health bar lent during the fight was given back.
        Assert.Equal(pool.hpBarPoolSize, pool.hpBarPool.Count);
    }
}
