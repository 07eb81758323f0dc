/*
 * Registers the assets of each campaign chapter under keys made from its number: a data object, a
 * light rig and a grading profile. Register reads the chapter settings and hands the asset store
 * factories, which call DataAsset and Lights when they are invoked. Balance values come from the
 * settings, enemy ids from EnemyKeys, and colours from the Moods table in this class. One more
 * asset lists the floor totals of the chapters together.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>
/// The chapters of the campaign: each chapter's data asset (the balance values the server checks
/// finish reports against, plus the enemies it may spawn), its lights and its colour grading.
/// </summary>
public static class ChapterContent
{
    /// <summary>Key of the floor counts asset the campaign menu reads.</summary>
    public const string MaxChapterFloorsKey = "MaxChapterFloors";

    // One mood per chapter: sun colour, ambient colour, grading tint, vignette, saturation.
    private static readonly (Color Sun, Color Sky, Color Tint, float Vignette, float Saturation)[] Moods =
    [
        (new(1.00f, 0.96f, 0.88f), new(0.55f, 0.60f, 0.70f), new(1.00f, 0.98f, 0.94f), 0.30f, 1.05f),
        (new(1.00f, 0.90f, 0.75f), new(0.60f, 0.55f, 0.50f), new(1.00f, 0.93f, 0.85f), 0.35f, 1.00f),
        (new(0.80f, 0.90f, 1.00f), new(0.45f, 0.55f, 0.70f), new(0.90f, 0.97f, 1.00f), 0.35f, 0.95f),
        (new(0.85f, 1.00f, 0.80f), new(0.45f, 0.60f, 0.45f), new(0.94f, 1.00f, 0.92f), 0.40f, 1.00f),
        (new(1.00f, 0.80f, 0.70f), new(0.60f, 0.45f, 0.45f), new(1.00f, 0.88f, 0.86f), 0.40f, 1.05f),
        (new(0.90f, 0.80f, 1.00f), new(0.50f, 0.45f, 0.65f), new(0.95f, 0.90f, 1.00f), 0.45f, 1.00f),
        (new(1.00f, 0.75f, 0.55f), new(0.55f, 0.40f, 0.35f), new(1.00f, 0.85f, 0.75f), 0.45f, 1.10f),
        (new(0.75f, 0.85f, 0.95f), new(0.40f, 0.45f, 0.55f), new(0.88f, 0.92f, 1.00f), 0.50f, 0.85f),
        (new(1.00f, 0.65f, 0.55f), new(0.50f, 0.30f, 0.30f), new(1.00f, 0.80f, 0.78f), 0.50f, 1.10f),
        (new(0.85f, 0.75f, 1.00f), new(0.35f, 0.30f, 0.50f), new(0.90f, 0.85f, 1.00f), 0.55f, 1.15f),
    ];

    /// <summary>
    /// Should run before anything asks for a chapter asset. The keys "ChapterN-Data",
    /// "ChapterN-Lights" and "ChapterN-PP" are a contract with the code that loads them, so a
    /// change here must be made there too.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var chapters = GameContentFiles.ReadChapters();
        foreach (var settings in chapters)
        {
            int n = settings.Chapter;
            // The moods repeat when there are more chapters than entries: with ten entries,
            // chapters 1 and 11 both get index 0. Chapter numbers must start at 1, because 0 would
            // give index -1 and throw.
            var mood = Moods[(n - 1) % Moods.Length];
            // settings, n and mood are new variables in each pass of the loop, so each factory
            // keeps the values of its own chapter even if it runs much later.
            world.Assets.RegisterPrefab("Chapter" + n + "-Data", () => DataAsset(settings));
            world.Assets.RegisterPrefab("Chapter" + n + "-Lights", () => Lights(n, mood.Sun, mood.Sky));
            world.Assets.Register("Chapter" + n + "-PP", () => new PostProcessProfile
            {
                Name = "Chapter" + n,
                Tint = mood.Tint,
                Vignette = mood.Vignette,
                Saturation = mood.Saturation,
            });
        }

        // The list holds no chapter numbers, only positions. After sorting, index 0 is the lowest
        // chapter, so index chapter - 1 is right only while the chapters run from 1 without gaps.
        world.Assets.Register(MaxChapterFloorsKey, () => new MaxChapterFloors { maxs = chapters.OrderBy(c => c.Chapter).Select(c => c.TOTAL_FLOORS).ToList() });
    }

    /// <summary>The data asset of a chapter: its settings as a <see cref="ChapterData"/>.</summary>
    public static SceneObject DataAsset(ChapterSettings settings)
    {
        // Public, so it can also be called directly with settings that did not come through
        // Register.
        ArgumentNullException.ThrowIfNull(settings);
        var obj = new SceneObject("Chapter" + settings.Chapter + "-Data");
        var data = obj.AddComponent<ChapterData>();
        // Values are copied one by one. A balance value added to ChapterSettings does not reach
        // the run until it is also copied here.
        data.NUM_OF_BOSS_FLOORS = settings.NUM_OF_BOSS_FLOORS;
        data.NUM_OF_NORMAL_FLOORS = settings.NUM_OF_NORMAL_FLOORS;
        data.NUM_OF_TRAP_FLOORS = settings.NUM_OF_TRAP_FLOORS;
        data.TOTAL_FLOORS = settings.TOTAL_FLOORS;
        data.BOSS_FREQUENCY = settings.BOSS_FREQUENCY;
        data.POWERUP_FREQUENCY = settings.POWERUP_FREQUENCY;
        data.TRAP_PROBABILITY = settings.TRAP_PROBABILITY;
        data.MIN_MOB_COUNT = settings.MIN_MOB_COUNT;
        data.MAX_MOB_COUNT = settings.MAX_MOB_COUNT;
        // The spawnable enemies are not part of the settings: they are looked up by chapter
        // number, so changing them means changing EnemyKeys.
        data.possibleMobIds = [.. EnemyKeys.MobsOfChapter(settings.Chapter)];
        data.possibleBossIds = [.. EnemyKeys.BossesOfChapter(settings.Chapter)];
        data.CHAPTER_CLEAR_GOLD = settings.CHAPTER_CLEAR_GOLD;
        data.CHAPTER_CLEAR_MIN_MAT = settings.CHAPTER_CLEAR_MIN_MAT;
        data.CHAPTER_CLEAR_MAX_MAT = settings.CHAPTER_CLEAR_MAX_MAT;
        data.MIN_MOB_GOLD = settings.MIN_MOB_GOLD;
        data.MAX_MOB_GOLD = settings.MAX_MOB_GOLD;
        data.MIN_BOSS_MAT = settings.MIN_BOSS_MAT;
        data.MAX_BOSS_MAT = settings.MAX_BOSS_MAT;
        // Spread into a new collection, so adding or removing entries on the asset leaves the
        // settings as they were.
        data.goldChestRewards = [.. settings.goldChestRewards];
        return obj;
    }

    private static SceneObject Lights(int chapter, Color sun, Color sky)
    {
        // Both lights hang under one root, so removing the root removes the whole rig.
        var root = new SceneObject("Chapter" + chapter + "-Lights");
        var sunObj = new SceneObject("Sun", root);
        // Tilted 55 degrees and turned 30, so the light falls at a slant rather than straight
        // down.
        sunObj.Transform.EulerAngles = new System.Numerics.Vector3(55f, -30f, 0f);
        var sunLight = sunObj.AddComponent<Light>();
        sunLight.Color = sun;
        sunLight.Intensity = 0.9f;
        var skyObj = new SceneObject("Ambient", root);
        var skyLight = skyObj.AddComponent<Light>();
        // Only this light sets its kind; the sun keeps the component's default.
        skyLight.Kind = LightKind.Ambient;
        skyLight.Color = sky;
        skyLight.Intensity = 0.6f;
        return root;
    }
}
