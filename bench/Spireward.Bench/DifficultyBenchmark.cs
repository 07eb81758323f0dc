using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.Bench;

/// <summary>
/// Plays every chapter headless with the end-to-end tests' scripted player, four times each: standing still (it only
/// shoots, and walks only to an opened exit) and dodging, with the starting hero (the archer at level 1, nothing
/// equipped) and with a levelled hero (the archer at level 5 × (chapter − 1) + 1, still nothing equipped). No server
/// and no advertisements: a fallen hero lets the respawn offer run out and the run ends there. Each run is capped at
/// <see cref="CapGameSeconds"/> of game time. One line per chapter and mode: floors reached, lowest health as a share
/// of the maximum, damage taken by source (and the most lost in one frame), the mean game seconds per
/// cleared floor and the game seconds spent on the last.
/// </summary>
internal static class DifficultyBenchmark
{
    private const float Frame = 1f / 60f;
    private const double CapGameSeconds = 8 * 60;

    public static int Run(string[] args)
    {
        int chapters = GameContentFiles.ReadChapters().Count;
        int only = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        var hero = CatalogRecords.HeroData(GameContentFiles.ReadCatalog().First(i => i.ItemId == "hero_archer"));
        Console.WriteLine($"difficulty: the archer, seed 7, at most {CapGameSeconds / 60:0} game minutes a run; geared = hero level 5 x (chapter - 1) + 1, no items");
        var runs = (from chapter in Enumerable.Range(1, chapters)
                    where only == 0 || chapter == only
                    from geared in new[] { false, true }
                    from dodge in new[] { false, true }
                    select (chapter, geared, dodge)).ToList();
        var lines = new string[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
        {
            var (chapter, geared, dodge) = runs[i];
            lines[i] = PlayChapter(chapter, geared, dodge, hero);
        });

        foreach (string line in lines)
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    private static string PlayChapter(int chapter, bool geared, bool dodge, HeroDataForJson heroData)
    {
        using var world = new World(new WorldOptions { Seed = 7, InMemoryPrefs = true });
        GameContent.Register(world);
        int heroLevel = geared ? Math.Min(HeroRules.MaxLevel, (5 * (chapter - 1)) + 1) : 1;
        var stats = HeroStatAssembly.ForHero("hero_archer", heroData, heroLevel);
        var level = RunStarter.Controller(world);
        level.LoadMainScene(new SessionData { chapter = chapter, floor = 1, hero = "hero_archer", stats = stats, clientKey = "bench" }, []);
        var player = new ScriptedPlayer(world, level, adManager: null, dodge);
        var summary = RunSummary.Of(world);
        var panel = world.Find("Canvas")?.Find("EndOfChapterPanel");
        float lowest = 1f;
        float biggestDrop = 0f;
        float lastHealth = float.NaN;
        int floor = 0;
        double floorStarted = 0;
        var floorSeconds = new List<double>();
        int frames = (int)(CapGameSeconds / Frame);
        for (int f = 0; f < frames && panel?.ActiveSelf != true; f++)
        {
            player.Play();
            world.Tick(Frame);
            var session = level.sessionData;
            if (session is null)
            {
                continue;
            }

            if (session.floor != floor)
            {
                if (floor > 0)
                {
                    floorSeconds.Add(world.Time.Time - floorStarted);
                }

                floor = session.floor;
                floorStarted = world.Time.Time;
            }

            if (level.character is not null && session.stats.maxHealth > 0f)
            {
                lowest = MathF.Min(lowest, MathF.Max(0f, session.stats.health) / session.stats.maxHealth);
                if (session.floor == floor && lastHealth - session.stats.health > biggestDrop)
                {
                    biggestDrop = lastHealth - session.stats.health;
                }

                lastHealth = session.stats.health;
            }
        }

        var end = level.sessionData;
        bool cleared = end is not null && end.floor == level.chapterData?.TOTAL_FLOORS && end.clear;
        if (cleared)
        {
            floorSeconds.Add(world.Time.Time - floorStarted);
        }

        string outcome = cleared ? "cleared" : end?.stats.health <= 0f ? "died" : "capped";
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"chapter {chapter}: {(dodge ? "dodging" : "still")} {(geared ? $"geared(L{heroLevel})" : "start(L1)")} floors {floor}/{level.chapterData?.TOTAL_FLOORS} {outcome}, lowest health {lowest:P0}, taken contact {summary.TakenFrom(HitSource.Contact):0} shot {summary.TakenFrom(HitSource.Shot):0} area {summary.TakenFrom(HitSource.Area):0} trap {summary.TakenFrom(HitSource.Trap):0} boss {summary.TakenFrom(HitSource.Boss):0} of max {end?.stats.maxHealth:0} (most in one frame {biggestDrop:0}), {(floorSeconds.Count > 0 ? floorSeconds.Average() : 0):0.0} s/floor, {world.Time.Time - floorStarted:0.0} s on the last floor");
    }
}
