using System.Globalization;
using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Hero;
using Spireward.Game.Progression;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.Bench;

/// <summary>
/// Plays every chapter headless with the end-to-end tests' scripted player, for each hero of <see cref="Heroes"/> and
/// each seed of <see cref="Seeds"/>: standing still (it only shoots, and walks only to an opened exit) and dodging,
/// with the starting profile (the hero at level 1, nothing equipped, no perks) and with the geared profile of a
/// player who has just opened the chapter (<see cref="GearedProfile"/>). No server and no advertisements: a fallen
/// hero lets the respawn offer run out and the run ends there. Each run is capped at <see cref="CapGameSeconds"/> of
/// game time. One line per chapter, hero, profile and mode, the seeds side by side: floors reached, lowest health as
/// a share of the maximum, the mean damage taken per run by source against the maximum health the run started with
/// (and the most lost in one frame), the mean game
/// seconds per cleared floor and the game seconds spent on the last.
/// </summary>
internal static class DifficultyBenchmark
{
    private const float Frame = 1f / 60f;
    private const double CapGameSeconds = 8 * 60;
    private static readonly string[] Heroes = ["hero_archer", "hero_spear"];
    private static readonly int[] Seeds = [7, 8, 9];

    public static int Run(string[] args)
    {
        var content = new GearedProfile.Content();
        int chapters = content.Chapters.Count;
        int only = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        Console.WriteLine($"difficulty: heroes {string.Join(", ", Heroes)}, seeds {string.Join(", ", Seeds)}, at most {CapGameSeconds / 60:0} game minutes a run; figures per seed are listed in seed order, damage taken is the mean per run");
        var cases = (from chapter in Enumerable.Range(1, chapters)
                     where only == 0 || chapter == only
                     from hero in Heroes
                     from geared in new[] { false, true }
                     from dodge in new[] { false, true }
                     select (chapter, hero, geared, dodge)).ToList();
        var profiles = (from chapter in cases.Select(c => c.chapter).Distinct()
                        from hero in Heroes
                        select (chapter, hero)).ToDictionary(k => k, k => GearedProfile.For(k.chapter, k.hero, content));
        foreach (var ((chapter, hero), profile) in profiles)
        {
            Console.WriteLine($"geared chapter {chapter} {Short(hero)}: {profile.Describe()}");
        }

        var runs = (from c in cases from seed in Seeds select (c, seed)).ToList();
        var results = new RunResult[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
        {
            var ((chapter, hero, geared, dodge), seed) = runs[i];
            var stats = geared
                ? profiles[(chapter, hero)].Stats.Copy()
                : HeroStatAssembly.ForHero(hero, CatalogRecords.HeroData(content.Item(hero)), 1);
            results[i] = PlayChapter(chapter, hero, stats, dodge, seed);
        });

        for (int c = 0; c < cases.Count; c++)
        {
            var (chapter, hero, geared, dodge) = cases[c];
            var seeds = results.Skip(c * Seeds.Length).Take(Seeds.Length).ToArray();
            string profile = geared ? $"geared(L{profiles[(chapter, hero)].HeroLevel})" : "start(L1)";
            Console.WriteLine(Line(chapter, $"{(dodge ? "dodging" : "still")} {Short(hero)} {profile}", seeds));
        }

        return 0;
    }

    private static string Short(string heroId) => heroId.StartsWith("hero_", StringComparison.Ordinal) ? heroId[5..] : heroId;

    private static string Line(int chapter, string label, RunResult[] seeds)
    {
        var inv = CultureInfo.InvariantCulture;
        string Each<T>(Func<RunResult, T> pick, string format) => string.Join(" ", seeds.Select(r => string.Format(inv, "{0:" + format + "}", pick(r))));
        double Mean(HitSource source) => seeds.Average(r => r.Taken[(int)source]);
        var floorTimes = seeds.SelectMany(r => r.FloorSeconds).DefaultIfEmpty(0).ToList();
        return string.Create(inv, $"chapter {chapter}: {label} floors {Each(r => r.Floor, "0")} of {seeds[0].TotalFloors} {Each(r => r.Outcome, "")}, lowest health {Each(r => r.Lowest * 100, "0")} %, taken contact {Mean(HitSource.Contact):0} shot {Mean(HitSource.Shot):0} area {Mean(HitSource.Area):0} trap {Mean(HitSource.Trap):0} boss {Mean(HitSource.Boss):0} of max health {seeds[0].MaxHealth:0} (most in one frame {seeds.Max(r => r.BiggestDrop):0}), {floorTimes.Average():0.0} s/floor, {Each(r => r.LastFloorSeconds, "0.0")} s on the last floor");
    }

    private sealed record RunResult(int Floor, int TotalFloors, string Outcome, float Lowest, float[] Taken, float MaxHealth, float BiggestDrop, List<double> FloorSeconds, double LastFloorSeconds);

    private static RunResult PlayChapter(int chapter, string heroId, HeroStats stats, bool dodge, int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed, InMemoryPrefs = true });
        GameContent.Register(world);
        float maxHealth = stats.maxHealth;
        var level = RunStarter.Controller(world);
        level.LoadMainScene(new SessionData { chapter = chapter, floor = 1, hero = heroId, stats = stats, clientKey = "bench", seed = (ulong)seed }, []);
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
        var taken = Enum.GetValues<HitSource>().Select(summary.TakenFrom).ToArray();
        return new RunResult(floor, level.chapterData?.TOTAL_FLOORS ?? 0, outcome, lowest, taken, maxHealth, biggestDrop, floorSeconds, world.Time.Time - floorStarted);
    }
}
