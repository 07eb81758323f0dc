using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Enemies;

/// <summary>
/// A small run world for enemy tests: a run controller on chapter and floor of choice, the object
/// pool filled with the real health bar and damage number, a camera, a hero tagged "Player", the
/// real enemy assets and, when a map is given, a real floor built from it (walls, navigation, shots).
/// </summary>
internal sealed class EnemyWorld : IDisposable
{
    public const int MobGold = 10;

    /// <summary>An open arena: walls round a room 11 wide and 20 deep, the hero's start at the bottom.</summary>
    public const string OpenArena =
        """
        spawn 2
        #############
        #...........#
        #...........#
        #...........#
        #...........#
        #.....S.....#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #...........#
        #############
        """;

    public EnemyWorld(int chapter = 1, int floor = 1, int poolSize = 8, string? map = null)
    {
        World = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        EnemyContent.Register(World);

        var camera = World.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 14.1f, -12.4f);
        camera.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        Camera = camera.AddComponent<Camera>();

        var poolObject = new SceneObject("ObjectPool");
        Pool = poolObject.AddComponent<ObjectPool>();
        Pool.hpBarTemplate = EnemyContent.BuildHealthBar();
        Pool.hpBarPoolSize = poolSize;
        Pool.damageTextTemplate = EnemyContent.BuildDamageText();
        Pool.damateTextPoolSize = poolSize;
        World.Add(poolObject);

        var heroObject = new SceneObject("Hero") { Tag = "Player" };
        heroObject.Transform.Position = new Vector3(0f, 0f, -8f);
        var body = heroObject.AddComponent<Body>();
        body.FreezeRotation = true;
        var capsule = heroObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Hero = heroObject.AddComponent<ThirdPersonCharacter>();
        Hero.stats = new HeroStats { maxHealth = 100_000f, health = 100_000f };
        World.Add(heroObject);

        var levelObject = new SceneObject("LevelManager");
        Level = levelObject.AddComponent<LevelManager>();
        World.Add(levelObject);
        Level.character = heroObject;
        Level.sessionData = new SessionData { chapter = chapter, floor = floor, clear = true };
        Level.chapterData.MIN_MOB_GOLD = MobGold;
        Level.chapterData.MAX_MOB_GOLD = MobGold;
        if (map is not null)
        {
            Floor = World.Add(FloorBuilder.Build("Floor", map));
            Assert.True(World.RunUntil(() => EnemyShotPool.Of(World) is { IsFilled: true }, maxFrames: 20), "the floor's shots were not made");
        }
    }

    /// <summary>The floor built from the map, if one was given.</summary>
    public SceneObject? Floor { get; }

    public EnemyShotPool Shots => EnemyShotPool.Of(World) ?? throw new InvalidOperationException("no floor with shots in this world");

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of 1/60 s.</summary>
    public void RunSeconds(float seconds) => World.Run((int)MathF.Round(seconds * 60f));

    /// <summary>The shots in flight right now.</summary>
    public List<EnemyProjectile> ShotsInFlight() =>
        Shots.SceneObject.GetComponentsInChildren<EnemyProjectile>().Where(p => p.SceneObject.ActiveSelf).ToList();

    public World World { get; }

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose() => World.Dispose();

    public Camera Camera { get; }

    public ObjectPool Pool { get; }

    public ThirdPersonCharacter Hero { get; }

    public LevelManager Level { get; }

    /// <summary>How many deaths the run controller has been told of: each pays exactly one mob's gold.</summary>
    public int Deaths => Level.sessionData.sessionGold / MobGold;

    /// <summary>Instantiates a real enemy asset at <paramref name="position"/>, wakes it and lists it as a live enemy.</summary>
    public T Spawn<T>(string key, Vector3 position, Action<T>? setUp = null)
        where T : Enemy
    {
        var handle = World.Assets.InstantiateAsync(key, position, Quaternion.Identity);
        Assert.True(World.RunUntil(() => handle.IsDone, maxFrames: 5));
        var obj = handle.Result!;
        var enemy = obj.GetComponent<T>()!;
        enemy.handle = handle;
        setUp?.Invoke(enemy);
        Level.enemies.Add(obj);
        obj.SetActive(true);
        return enemy;
    }

    public Enemy SpawnMob(string key = EnemyKeys.Chaser, Action<Enemy>? setUp = null) => Spawn(key, new Vector3(2f, 0f, 3f), setUp);

    /// <summary>Runs until the enemy's health bar is up (0.05 s of real time).</summary>
    public void SetUp(Enemy enemy) => Assert.True(World.RunUntil(() => enemy.c_HP > 0f || enemy.healthBar is not null, maxFrames: 20));

    /// <summary>The damage numbers lent out right now.</summary>
    public List<(string Text, Vector3 Position)> ShownNumbers()
    {
        var shown = new List<(string, Vector3)>();
        foreach (var child in Pool.damageTextParent!.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
            {
                shown.Add((child.SceneObject.GetComponent<DamageText>()!.text!.Text, child.Position));
            }
        }

        return shown;
    }
}
