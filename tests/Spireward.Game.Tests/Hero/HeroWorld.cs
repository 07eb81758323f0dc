using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Hero;

/// <summary>
/// A headless world with what the hero needs around it: a run controller, an object pool, a main
/// camera, optionally the in-run skill button, and the real "Hero_archer" asset standing at the origin.
/// </summary>
internal sealed class HeroWorld : IDisposable
{
    private HeroWorld(World world, LevelManager level, ObjectPool pool, SceneObject hero)
    {
        World = world;
        Level = level;
        Pool = pool;
        Hero = hero;
        Character = hero.GetComponent<ThirdPersonCharacter>()!;
    }

    public World World { get; }

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose() => World.Dispose();

    public LevelManager Level { get; }

    public ObjectPool Pool { get; }

    public SceneObject Hero { get; }

    public ThirdPersonCharacter Character { get; }

    public HeroStats Stats => Character.stats;

    public Animator Animator => Hero.GetComponent<Animator>()!;

    public SceneObject? SkillButton { get; private set; }

    /// <summary>Builds the world; <paramref name="stats"/> is handed to the hero as the run controller does.</summary>
    public static HeroWorld Create(HeroStats? stats = null, bool withSkillButton = true, string heroName = HeroContent.HeroName, bool heroFires = true, Vector3? warpWhenBarShows = null)
    {
        var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        HeroContent.Register(world);
        world.Assets.RegisterPrefab("TestDamageText", BuildDamageText);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraScript>();
        camera.Transform.Position = new Vector3(0f, 14.1f, -12.4f);
        camera.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        world.Add(camera);

        SceneObject? button = null;
        if (withSkillButton)
        {
            button = BuildSkillButton(world);
        }

        var levelObject = new SceneObject("LevelManager");
        var level = levelObject.AddComponent<LevelManager>();
        world.Add(levelObject);

        var barTemplate = world.Assets.LoadAsync<SceneObject>(HeroContent.HealthBarKey);
        var textTemplate = world.Assets.LoadAsync<SceneObject>("TestDamageText");
        world.RunUntil(() => barTemplate.IsDone && textTemplate.IsDone, 10);
        var poolObject = new SceneObject("ObjectPool");
        var pool = poolObject.AddComponent<ObjectPool>();
        pool.hpBarTemplate = barTemplate.Result;
        pool.damageTextTemplate = textTemplate.Result;
        world.Add(poolObject);

        var handle = world.Assets.InstantiateAsync("Hero_" + heroName, Vector3.Zero, Quaternion.Identity);
        world.RunUntil(() => handle.IsDone, 10);
        var hero = handle.Result!;

        level.character = hero;
        var heroWorld = new HeroWorld(world, level, pool, hero) { SkillButton = button };

        // Start-up runs first, then the run controller hands over the run's record.
        for (int i = 0; i < 3; i++)
        {
            world.Run(1);
            if (warpWhenBarShows is { } warp && heroWorld.Character.HealthBar is { ActiveSelf: true })
            {
                // As the run controller moves the hero to a floor's start.
                hero.Transform.Position = warp;
                warpWhenBarShows = null;
            }
        }

        Assert.Null(warpWhenBarShows);
        heroWorld.Character.SetStats(stats ?? DefaultStats());
        world.Run(3);

        // Tests of single shots keep the hero's own attack animation from adding more.
        heroWorld.Animator.Enabled = heroFires;
        return heroWorld;
    }

    public static HeroStats DefaultStats() => new()
    {
        attackDamage = 100f,
        maxHealth = 1000f,
        health = 1000f,
        movementSpeed = 5f,
        attackSpeed = 1f,
    };

    /// <summary>An enemy standing at <paramref name="position"/> with <paramref name="hp"/> health, listed in the run's enemies once set up.</summary>
    public Enemy AddEnemy(Vector3 position, float hp = 10_000f, bool boss = false, string name = "Mob")
    {
        var obj = new SceneObject(boss ? "Boss_" + name : name) { Tag = boss ? "Boss" : "Enemy" };
        obj.Transform.Position = position;
        var enemy = boss ? obj.AddComponent<BossController>() : obj.AddComponent<Enemy>();
        enemy.base_HP = hp;
        enemy.attackDamage = 10f;
        enemy.healthBarY = 2.5f;
        var collider = obj.AddComponent<CapsuleCollider>();
        collider.Radius = 0.5f;
        collider.Height = 2f;
        collider.Center = new Vector3(0f, 1f, 0f);
        collider.IsTrigger = true;
        obj.AddComponent<Body>().IsKinematic = true;
        World.Add(obj);
        Level.enemies.Add(obj);
        return enemy;
    }

    /// <summary>Lets freshly added enemies set up their health (a 0.05 s real-time wait).</summary>
    public void LetEnemiesSetUp() => World.Run(6);

    /// <summary>A shot wall of layer 9, a box centred at <paramref name="center"/>.</summary>
    public SceneObject AddWall(Vector3 center, Vector3 size)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Walls };
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        World.Add(wall);
        return wall;
    }

    /// <summary>The shots that are out of the pool and flying.</summary>
    public List<ProjectileScript> ActiveShots()
    {
        var shots = new List<ProjectileScript>();
        foreach (var shot in Pool.projectilePoolParent!.GetComponentsInChildren<ProjectileScript>(includeInactive: true))
        {
            if (shot.SceneObject.ActiveSelf)
            {
                shots.Add(shot);
            }
        }

        return shots;
    }

    /// <summary>Takes a shot from the pool, sets it up and fires it from <paramref name="from"/> along the yaw <paramref name="yaw"/>.</summary>
    public ProjectileScript Fire(Vector3 from, float yaw, float damage, float crit = 0f, float fatal = 0f, float ignoreWall = 0f, float ricochet = 0f, float critIncrease = 0f)
    {
        var obj = Pool.PopProjectile()!;
        var shot = obj.GetComponent<ProjectileScript>()!;
        shot.SetProjectileStats(damage, crit, critIncrease, 0f, fatal, ignoreWall, ricochet);
        obj.Transform.Position = from;
        obj.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        obj.SetActive(true);
        return shot;
    }

    public int SoundsNamed(string name)
    {
        int count = 0;
        foreach (var played in World.Audio.Recorded)
        {
            if (played.Clip.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    private static SceneObject BuildDamageText()
    {
        var obj = new SceneObject("DamageText");
        var label = obj.AddComponent<WorldLabel>();
        obj.AddComponent<DamageText>().text = label;
        return obj;
    }

    private static SceneObject BuildSkillButton(World world)
    {
        // The game's own in-run interface, so the hero is tested against the button players see.
        var myCanvas = world.Add(InRunInterface.BuildMyCanvas());
        return myCanvas.Find("Skill_Button") ?? throw new InvalidOperationException("The in-run interface has no \"Skill_Button\".");
    }
}
