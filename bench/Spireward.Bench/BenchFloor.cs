using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Abilities;
using Spireward.Game.Content.Run;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.Bench;

/// <summary>
/// A fighting floor of chapter 1 with a chosen number of mobs, revealed and ready to fight: the same
/// open floor every time, so fights of different sizes compare, and an archer whose damage is 1 and
/// whose health is a million, so nothing dies and every sample sees the same fight. Every mob wears its
/// health bar, however many there are.
/// </summary>
internal static class BenchFloor
{
    public static (World World, LevelManager Level) Fighting(int mobs)
    {
        var world = new World(new WorldOptions { Seed = 11, InMemoryPrefs = true });
        GameContent.Register(world);
        var settings = GameContentFiles.ReadChapters()[0];
        world.Assets.RegisterPrefab("Chapter1-Data", () =>
        {
            var asset = ChapterContent.DataAsset(settings);
            var data = asset.GetComponent<ChapterData>()!;
            data.TRAP_PROBABILITY = 0;

            // The floor spawns one more than it draws from [min, max).
            data.MIN_MOB_COUNT = mobs - 1;
            data.MAX_MOB_COUNT = mobs;
            return asset;
        });

        for (int k = 1; k <= settings.NUM_OF_NORMAL_FLOORS; k++)
        {
            string key = "Chapter1-Seed" + k;
            world.Assets.RegisterPrefab(key, () => FloorBuilder.Build(key, FloorMaps.Seeds[0]));
        }

        var stats = HeroStatAssembly.ForHero("hero_archer", new HeroDataForJson { AttackDamage = 1, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, SkillBaseValue = 150 }, 1);
        stats.maxHealth = stats.health = 1_000_000f;
        var level = RunStarter.Controller(world);
        level.LoadMainScene(new SessionData { chapter = 1, floor = 2, hero = "hero_archer", stats = stats, clientKey = "bench" }, []);
        bool revealed = world.RunUntil(
            () => CoverWithBars(world, mobs) && !level.loadingScene && level.currentLevelHandle is { IsDone: true } && level.enemies.Count == mobs
                  && world.Time.TimeScale == 1f && world.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false },
            maxFrames: 5000);
        if (!revealed)
        {
            throw new InvalidOperationException($"The floor with {mobs} mobs did not finish loading.");
        }

        return (world, level);
    }

    /// <summary>
    /// Takes the double shot and the bounce through the draft's own rule, makes the mobs sturdy enough for the heavier
    /// fire, and answers a step to run before each frame that presses the skill whenever two seconds have passed: every
    /// shot splits and bounces, and the volley falls on the whole floor.
    /// </summary>
    public static Action WithAbilities(World world, LevelManager level)
    {
        var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
        AbilityWrapper.Take(hero, 15);
        AbilityWrapper.Take(hero, 16);
        foreach (var enemy in level.enemies.Select(e => e.GetComponent<Enemy>()!))
        {
            enemy.base_HP = enemy.c_HP = 1_000_000f;
        }

        var button = world.Find("Skill_Button")!.GetComponent<Button>()!;
        int frames = 0;
        return () =>
        {
            if (frames++ % 120 == 0)
            {
                hero.IGetMana(1f, false);
                button.OnClick.Invoke();
            }
        };
    }

    // The game's pool holds bars for the few mobs of its own floors; a crowd of hundreds shows a bar over
    // every mob only if the pool has one for each, so the pool is sized before it fills itself.
    private static bool CoverWithBars(World world, int mobs)
    {
        var scenes = world.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            foreach (var root in scenes[s].Roots)
            {
                if (root.Name == "ObjectPool" && root.GetComponent<ObjectPool>() is { } pool)
                {
                    pool.hpBarPoolSize = Math.Max(pool.hpBarPoolSize, mobs + 10);
                }
            }
        }

        return true;
    }
}
