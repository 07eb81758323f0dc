using System.Diagnostics;
using System.Globalization;
using Spireward.Desktop;
using Spireward.Desktop.Rendering;
using Spireward.Game.Run;

namespace Spireward.Bench;

/// <summary>
/// A chapter 1 fighting floor with 3, 50 and 200 mobs in the real window, drawn as fast as frames come
/// at each Graphics setting. In the same run, each frame is recorded call by call and drawn again with
/// bare Raylib calls, so the game's frame (simulation, scene walk, layout and drawing) is held against
/// the drawing alone. Sizes and settings take turns round after round, each warmed up after its window
/// opens, so a slow spell of the machine falls on all of them alike. The 50-mob floor plays once more as an
/// ability fight (the double shot, the bounce, the skill struck every two seconds), for what such a frame allocates.
/// Arguments: rounds (4), frames per round, size and setting (100), <c>--pictures DIR</c> to save the
/// frame each size and setting replays, and <c>--size WxH</c> for another window than 540 × 960.
/// </summary>
internal static class DrawFloorBenchmark
{
    // A window's first frames load fonts and pictures and grow the draw lists: 120 frames, so the steady window starts after them.
    private const int Warmup = 120;
    private static readonly int[] MobCounts = [3, 50, 200];
    private const int AbilityMobs = 50;
    private static readonly (string Name, int Value)[] Settings = [("high", 1), ("low", 0)];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 4;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 100;
        int picturesAt = Array.IndexOf(args, "--pictures");
        string? pictures = picturesAt >= 0 && picturesAt + 1 < args.Length ? args[picturesAt + 1] : null;
        int sizeAt = Array.IndexOf(args, "--size");
        var size = sizeAt >= 0 && sizeAt + 1 < args.Length && args[sizeAt + 1].Split('x') is [{ } w, { } h] ? (Width: int.Parse(w, CultureInfo.InvariantCulture), Height: int.Parse(h, CultureInfo.InvariantCulture)) : (Width: 540, Height: 960);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("draw-floor opens the game window: run it on a display (DISPLAY is not set).");
            return 1;
        }

        // The floors of each size, then the middle size again with the abilities and the skill struck every two seconds.
        var floors = MobCounts.Select(mobs => (Mobs: mobs, Abilities: false)).Append((Mobs: AbilityMobs, Abilities: true)).Select(floor =>
        {
            var (world, level) = BenchFloor.Fighting(floor.Mobs);
            var strike = floor.Abilities ? BenchFloor.WithAbilities(world, level) : null;

            // Into the fight: the archer aims and fires, the mobs' bars show; an ability fight goes on for as long as
            // run-floor warms one up, so that the skill's objects have been made and come back before anything is measured.
            for (int i = 0; i < (floor.Abilities ? 300 : 120); i++)
            {
                strike?.Invoke();
                world.Tick(1f / 60f);
            }

            var host = new DesktopHost(world, new DesktopOptions { Width = size.Width, Height = size.Height, Uncapped = true });
            string name = floor.Abilities ? $"draw_floor_abilities_{floor.Mobs}" : $"draw_floor_{floor.Mobs}";
            return (floor.Mobs, Name: name, World: world, Level: level, Host: host, Strike: strike);
        }).ToArray();

        var cases = new Case[floors.Length, Settings.Length];
        for (int m = 0; m < floors.Length; m++)
        {
            for (int s = 0; s < Settings.Length; s++)
            {
                cases[m, s] = new Case();
            }
        }

        using var clearOnly = FrameRecording.ClearOnly();
        string? renderer = null;
        bool software = false;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int m = 0; m < floors.Length; m++)
                {
                    var (mobs, caseName, world, _, host, strike) = floors[m];
                    if (!host.Open())
                    {
                        Console.Error.WriteLine("The window could not be opened.");
                        return 1;
                    }

                    renderer = host.RendererName;
                    software = host.SoftwareRenderer;
                    try
                    {
                        for (int s = 0; s < Settings.Length; s++)
                        {
                            var c = cases[m, s];
                            world.Prefs.SetInt("Graphics", Settings[s].Value);
                            for (int i = 0; i < Warmup; i++)
                            {
                                long bytes = GC.GetAllocatedBytesForCurrentThread();
                                strike?.Invoke();
                                host.RunFrame();
                                c.WarmupBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                                c.WarmupFrames++;
                            }

                            for (int i = 0; i < frames; i++)
                            {
                                long bytes = GC.GetAllocatedBytesForCurrentThread();
                                long start = Stopwatch.GetTimestamp();
                                strike?.Invoke();
                                host.RunFrame();
                                var took = Stopwatch.GetElapsedTime(start);

                                // Read before the time goes into its list, whose growth is the bench's, not the frame's.
                                c.SteadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                                c.Game.Add(took.TotalMilliseconds);
                                c.DrawBytes += host.LastDrawAllocatedBytes;
                            }

                            // The frame to replay is one of this case's own, recorded in its window.
                            host.RecordNextFrame(c.Recording);
                            if (pictures is not null && round == 0)
                            {
                                host.SavePictureOfNextFrame(Path.Combine(pictures, $"{caseName.Replace('_', '-')}-{Settings[s].Name}.png"));
                            }

                            host.RunFrame();
                            for (int i = 0; i < Warmup / 8; i++)
                            {
                                c.Recording.Replay();
                            }

                            for (int i = 0; i < frames; i++)
                            {
                                long start = Stopwatch.GetTimestamp();
                                c.Recording.Replay();
                                c.Bare.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                                start = Stopwatch.GetTimestamp();
                                clearOnly.Replay();
                                c.Empty.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                            }
                        }
                    }
                    finally
                    {
                        // A recording draws with the window's meshes, textures and buffers: it lets go of
                        // its own before the window closes, and the next round records afresh.
                        for (int s = 0; s < Settings.Length; s++)
                        {
                            cases[m, s].Recording.Dispose();
                        }

                        host.Close();
                    }
                }
            }

            Print(floors.Select(floor => (floor.Mobs, floor.Name, floor.Level)).ToArray(), cases, renderer, software);
        }
        finally
        {
            foreach (var c in cases)
            {
                c.Recording.Dispose();
            }
        }

        return 0;
    }

    private static void Print((int Mobs, string Name, LevelManager Level)[] floors, Case[,] cases, string? renderer, bool software)
    {
        Measure.Print("draw_floor_software_renderer", software ? 1 : 0, renderer ?? "unknown renderer");
        double steadyWorst = 0;
        long warmupBytes = 0;
        long warmupFrames = 0;
        for (int m = 0; m < floors.Length; m++)
        {
            Measure.Print($"{floors[m].Name}_live_enemies", floors[m].Level.enemies.Count, "enemies");
            for (int s = 0; s < Settings.Length; s++)
            {
                var c = cases[m, s];
                string name = $"{floors[m].Name}_{Settings[s].Name}";
                Measure.Print(name + "_game_median", c.GameMedian, "ms");
                Measure.Print(name + "_game_p99", Percentile(c.Game, 0.99), "ms");
                Measure.Print(name + "_game_budget_fraction", c.GameMedian / Measure.FrameBudgetMs, "of 16.7 ms");
                Measure.Print(name + "_bare_median", Percentile(c.Bare, 0.5), "ms");
                Measure.Print(name + "_bare_p99", Percentile(c.Bare, 0.99), "ms");
                Measure.Print(name + "_game_over_bare", c.GameMedian / Percentile(c.Bare, 0.5), "x");
                Measure.Print(name + "_empty_frame_median", Percentile(c.Empty, 0.5), "ms (clear and show only)");
                Measure.Print(name + "_steady_allocated", c.SteadyPerFrame, "bytes/frame (whole frame)");
                Measure.Print(name + "_draw_allocated", (double)c.DrawBytes / c.Game.Count, "bytes/frame (draw phase)");
                Measure.Print(name + "_draw_calls", c.Recording.CommandCount, "calls");
                Measure.Print(name + "_meshes", c.Recording.MeshCount, "meshes");
                Measure.Print(name + "_triangles", c.Recording.TriangleCount, "triangles");
                steadyWorst = Math.Max(steadyWorst, c.SteadyPerFrame);
                warmupBytes += c.WarmupBytes;
                warmupFrames += c.WarmupFrames;
            }
        }

        int last = MobCounts.Length - 1;
        for (int s = 0; s < Settings.Length; s++)
        {
            string setting = Settings[s].Name;
            var few = cases[0, s];
            var many = cases[last, s];
            Measure.Print(
                $"draw_floor_calls_per_mob_{setting}",
                (double)(many.Recording.CommandCount - few.Recording.CommandCount) / (floors[last].Mobs - floors[0].Mobs),
                $"calls per added mob ({floors[0].Mobs} to {floors[last].Mobs} mobs)");
            Measure.Print($"draw_floor_{floors[last].Mobs}_to_{floors[0].Mobs}_ratio_{setting}", many.GameMedian / few.GameMedian, "x (game frame)");
        }

        for (int m = 0; m < floors.Length; m++)
        {
            Measure.Print($"{floors[m].Name}_low_over_high", cases[m, 1].GameMedian / cases[m, 0].GameMedian, "x");
        }

        Measure.Print("draw_floor_warmup_allocated", (double)warmupBytes / Math.Max(1, warmupFrames), $"bytes/frame (the {Warmup} frames after each window opens)");
        Measure.Print("draw_floor_steady_allocated", steadyWorst, "bytes/frame (whole frame, the most of any floor and setting, the ability fight's included)");
    }

    private static double Percentile(List<double> times, double p)
    {
        var sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>What one floor size at one setting measured over every round.</summary>
    private sealed class Case
    {
        public List<double> Game { get; } = [];

        public List<double> Bare { get; } = [];

        public List<double> Empty { get; } = [];

        public FrameRecording Recording { get; } = new();

        public long WarmupBytes { get; set; }

        public long WarmupFrames { get; set; }

        public long SteadyBytes { get; set; }

        public long DrawBytes { get; set; }

        public double GameMedian => Percentile(Game, 0.5);

        public double SteadyPerFrame => (double)SteadyBytes / Math.Max(1, Game.Count);
    }
}
