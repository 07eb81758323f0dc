using Spireward.Engine;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Bench;

/// <summary>
/// One fighting floor of chapter 1 with 10, 50 and 200 mobs that chase, lunge and shoot at the archer
/// while it shoots back, headless: the simulation cost of a frame and the managed bytes it allocates
/// once the fight is steady. The archer's damage is set to 1 and its health to a million, so nothing
/// dies and every sample sees the same fight; the hit points it loses and the shots the mobs fire show
/// that the fight is real. The same
/// floors run again with the double shot and the bounce taken and the archer's skill struck every two
/// seconds ("run_floor_abilities_…"), with the mobs made sturdy so that the heavier fire kills nothing.
/// </summary>
internal static class RunFloorBenchmark
{
    private const int WarmupFrames = 300;
    private static readonly int[] MobCounts = [10, 50, 200];

    public static int Run(string[] args)
    {
        bool byType = args.Contains("--by-type");
        args = [.. args.Where(a => a != "--by-type")];
        int samples = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1200;
        // A quiet first pass over every floor, so that neither fight is measured on code the JIT has not finished with.
        foreach (bool abilities in new[] { false, true })
        {
            RunAll(300, abilities, print: false);
        }

        double steadyWorst = 0;
        double warmupWorst = 0;
        foreach (bool abilities in new[] { false, true })
        {
            var (warmup, steady) = RunAll(samples, abilities, print: true);
            warmupWorst = Math.Max(warmupWorst, warmup);
            steadyWorst = Math.Max(steadyWorst, steady);
        }

        Measure.Print("run_floor_warmup_allocated", warmupWorst, $"bytes/frame (the {WarmupFrames} frames after a floor is revealed, the most of any fight)");
        Measure.Print("run_floor_steady_allocated", steadyWorst, "bytes/frame (the steady fight, the most of any fight)");

        if (byType)
        {
            foreach (bool abilities in new[] { false, true })
            {
                PrintAllocationsByType(abilities);
            }
        }

        return 0;
    }

    // Long runs, since the runtime names one allocated type for about every 100 KB.
    private static void PrintAllocationsByType(bool abilities)
    {
        using var sampler = new AllocationSampler();
        foreach (int mobs in MobCounts)
        {
            var (world, level) = Floor(mobs);
            var frame = abilities ? WithAbilities(world, level) : () => world.Tick(1f / 60f);
            for (int i = 0; i < 300; i++)
            {
                frame();
            }

            string name = (abilities ? "run_floor_abilities_" : "run_floor_") + mobs + "_allocated_by_type";
            foreach (var (type, bytes, events) in sampler.Sample(frame, runs: 30_000))
            {
                Measure.Print($"{name}[{type}]", bytes, $"bytes/frame ({events} samples)");
            }
        }
    }

    /// <summary>Runs every floor and answers the most bytes per frame any of them allocated while warming up and once steady.</summary>
    private static (double Warmup, double Steady) RunAll(int samples, bool abilities, bool print)
    {
        double warmupWorst = 0;
        double steadyWorst = 0;
        double? first = null;
        double last = 0;
        string prefix = abilities ? "run_floor_abilities_" : "run_floor_";
        foreach (int mobs in MobCounts)
        {
            var (world, level) = Floor(mobs);
            Action frame = () => world.Tick(1f / 60f);
            if (abilities)
            {
                frame = WithAbilities(world, level);
            }

            long warmupBytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < WarmupFrames; i++)
            {
                frame();
            }

            double warmup = (double)(GC.GetAllocatedBytesForCurrentThread() - warmupBytes) / WarmupFrames;
            var hero = level.character!.GetComponent<ThirdPersonCharacter>()!;
            float healthBefore = hero.stats.health;
            int shotsBefore = EnemyShotPool.Of(world)?.Lent ?? 0;
            var result = Measure.Run(frame, warmup: 0, samples);
            if (!print)
            {
                continue;
            }

            float damage = level.enemies.Sum(e => e.GetComponent<Enemy>() is { } enemy ? enemy.base_HP - enemy.c_HP : 0f);
            string name = prefix + mobs;
            Measure.Print(name + "_median", result.MedianMs, "ms");
            Measure.Print(name + "_p99", result.P99Ms, "ms");
            Measure.Print(name + "_median_budget_fraction", result.MedianMs / Measure.FrameBudgetMs, "of 16.7 ms");
            Measure.Print(name + "_p99_budget_fraction", result.P99Ms / Measure.FrameBudgetMs, "of 16.7 ms");
            Measure.Print(name + "_warmup_allocated", warmup, "bytes/frame");
            Measure.Print(name + "_allocated", result.BytesPerRun, "bytes/frame (steady)");
            warmupWorst = Math.Max(warmupWorst, warmup);
            steadyWorst = Math.Max(steadyWorst, result.BytesPerRun);
            Measure.Print(name + "_live_enemies", level.enemies.Count, "enemies");
            Measure.Print(name + "_damage_dealt", damage, "hit points (1 per shot)");
            Measure.Print(name + "_hero_damage_taken", healthBefore - hero.stats.health, "hit points");
            Measure.Print(name + "_enemy_shots", (EnemyShotPool.Of(world)?.Lent ?? 0) - shotsBefore, "shots fired");
            first ??= result.MedianMs;
            last = result.MedianMs;
        }

        if (print)
        {
            Measure.Print(prefix + "growth_10_to_200", last / first!.Value, "x");
        }

        return (warmupWorst, steadyWorst);
    }

    private static Action WithAbilities(World world, LevelManager level)
    {
        var strike = BenchFloor.WithAbilities(world, level);
        return () =>
        {
            strike();
            world.Tick(1f / 60f);
        };
    }

    private static (World World, LevelManager Level) Floor(int mobs) => BenchFloor.Fighting(mobs);
}
