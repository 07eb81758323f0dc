/*
 * Times a fighting floor's whole game frame against a replay of its recorded drawing and against
 * an empty frame, under two graphics settings. Run loads the floor through Floor before it opens
 * the window, then hands the world to a desktop host whose RunFrame advances and draws it. In each
 * round a setting is switched on, warmed up, timed, recorded for one frame and replayed, so the
 * replays depend on the recording made just before them. Samples gather in arrays indexed by
 * setting and are sorted only at the end, when Percentile turns them into the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using Spireward.Desktop;
using Spireward.Desktop.Rendering;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.Bench;

/// <summary>
/// A chapter 1 fighting floor in the real window, drawn as fast as frames come at each Graphics
/// setting. In the same run, each setting's frame is recorded call by call and drawn again with
/// bare Raylib calls, so the game's frame (simulation, scene walk, layout and drawing) is held
/// against the drawing alone. Settings take turns round after round, each warmed up after its
/// window opens. The archer's damage is 1 and its health endless, so the fight stays the same.
/// Arguments: rounds (6), frames per round and setting (120), <c>--pictures DIR</c> to save the
/// frame each setting replays, and <c>--size WxH</c> for another window than 540 × 960.
/// </summary>
internal static class DrawFloorBenchmark
{
    /// <summary>
    /// Untimed frames after each switch of setting; the replay warms up for a quarter of that, 60 /
    /// 4 = 15.
    /// </summary>
    private const int Warmup = 60;

    /// <summary>
    /// Returns 0 after a full run, and 1 when there is no display on Linux or the window fails to
    /// open. Rounds and frames must both be at least 1, since Percentile needs a sample to pick.
    /// </summary>
    public static int Run(string[] args)
    {
        // An argument that is not a whole number falls back to its default, so options may come
        // first: with "--size 720x1280" alone, both parses fail and leave 6 rounds of 120 frames.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 6;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 120;
        int picturesAt = Array.IndexOf(args, "--pictures");
        string? pictures = picturesAt >= 0 && picturesAt + 1 < args.Length ? args[picturesAt + 1] : null;
        int sizeAt = Array.IndexOf(args, "--size");
        // Only a value with exactly one lower-case x counts as a size: "720x1280" gives 720 by
        // 1280, while "720" keeps 540 by 960. Two parts that are not whole numbers make int.Parse
        // throw.
        var size = sizeAt >= 0 && sizeAt + 1 < args.Length && args[sizeAt + 1].Split('x') is [{ } w, { } h] ? (Width: int.Parse(w, CultureInfo.InvariantCulture), Height: int.Parse(h, CultureInfo.InvariantCulture)) : (Width: 540, Height: 960);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("draw-floor opens the game window: run it on a display (DISPLAY is not set).");
            return 1;
        }

        var (world, level) = Floor();
        var host = new DesktopHost(world, new DesktopOptions { Width = size.Width, Height = size.Height, Uncapped = true });
        if (!host.Open())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }

        // A setting's position here is its index in the per-setting arrays, and the closing
        // low-over-high ratio relies on high being 0 and low being 1.
        var settings = new[] { (Name: "high", Value: 1), (Name: "low", Value: 0) };
        var game = settings.Select(_ => new List<double>()).ToArray();
        var bare = settings.Select(_ => new List<double>()).ToArray();
        var frameBytes = new long[settings.Length];
        var drawBytes = new long[settings.Length];
        var recordings = settings.Select(_ => new FrameRecording()).ToArray();
        var empty = settings.Select(_ => new List<double>()).ToArray();
        using var clearOnly = FrameRecording.ClearOnly();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int s = 0; s < settings.Length; s++)
                {
                    world.Prefs.SetInt("Graphics", settings[s].Value);
                    for (int i = 0; i < Warmup; i++)
                    {
                        host.RunFrame();
                    }

                    for (int i = 0; i < frames; i++)
                    {
                        // The byte counter is read outside the timed span. It covers this thread
                        // alone, so what other threads allocate is not in the figure.
                        long bytes = GC.GetAllocatedBytesForCurrentThread();
                        long start = Stopwatch.GetTimestamp();
                        host.RunFrame();
                        game[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        frameBytes[s] += GC.GetAllocatedBytesForCurrentThread() - bytes;
                        drawBytes[s] += host.LastDrawAllocatedBytes;
                    }

                    // The frame to replay is one of this setting's own, recorded in its window.
                    host.RecordNextFrame(recordings[s]);
                    // The picture is requested before the same RunFrame that fills the recording,
                    // so both come from one frame. Only the first round saves one.
                    if (pictures is not null && round == 0)
                    {
                        host.SavePictureOfNextFrame(Path.Combine(pictures, $"draw-floor-{settings[s].Name}.png"));
                    }

                    host.RunFrame();
                    for (int i = 0; i < Warmup / 4; i++)
                    {
                        recordings[s].Replay();
                    }

                    for (int i = 0; i < frames; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        recordings[s].Replay();
                        bare[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        // An empty frame follows each replay, so a slow spell of the machine falls
                        // on both series alike.
                        start = Stopwatch.GetTimestamp();
                        clearOnly.Replay();
                        empty[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }

            Measure.Print("draw_floor_software_renderer", host.SoftwareRenderer ? 1 : 0, host.RendererName ?? "unknown renderer");
            Measure.Print("draw_floor_live_enemies", level.enemies.Count, "enemies");
            var medians = new double[settings.Length];
            for (int s = 0; s < settings.Length; s++)
            {
                string name = "draw_floor_" + settings[s].Name;
                var gameTimes = game[s].Order().ToArray();
                var bareTimes = bare[s].Order().ToArray();
                medians[s] = Percentile(gameTimes, 0.5);
                Measure.Print(name + "_game_median", medians[s], "ms");
                Measure.Print(name + "_game_p99", Percentile(gameTimes, 0.99), "ms");
                Measure.Print(name + "_game_budget_fraction", medians[s] / Measure.FrameBudgetMs, "of 16.7 ms");
                Measure.Print(name + "_bare_median", Percentile(bareTimes, 0.5), "ms");
                Measure.Print(name + "_bare_p99", Percentile(bareTimes, 0.99), "ms");
                // With a game median of 6 ms and a bare median of 4 ms this prints 1.5; the part
                // above 1 is what the game adds to its drawing.
                Measure.Print(name + "_game_over_bare", medians[s] / Percentile(bareTimes, 0.5), "x");
                Measure.Print(name + "_empty_frame_median", Percentile([.. empty[s].Order()], 0.5), "ms (clear and show only)");
                // The divisor is the number of timed frames over all rounds, 6 × 120 = 720 by
                // default, so this is a mean and not a median.
                Measure.Print(name + "_allocated", (double)frameBytes[s] / game[s].Count, "bytes/drawn frame");
                Measure.Print(name + "_draw_allocated", (double)drawBytes[s] / game[s].Count, "bytes/drawn frame (draw phase)");
                Measure.Print(name + "_draw_calls", recordings[s].CommandCount, "calls");
                Measure.Print(name + "_meshes", recordings[s].MeshCount, "meshes");
                Measure.Print(name + "_triangles", recordings[s].TriangleCount, "triangles");
            }

            Measure.Print("draw_floor_low_over_high", medians[1] / medians[0], "x");
        }
        finally
        {
            // Runs when a frame throws as well, and disposes the recordings before the window
            // closes.
            foreach (var recording in recordings)
            {
                recording.Dispose();
            }

            host.Close();
        }

        return 0;
    }

    /// <summary>
    /// Takes the nearest sample without interpolating, from an ascending, non-empty array. With 720
    /// samples, 0.5 picks index 360 and 0.99 picks index 712; the Min keeps p = 1 on the last
    /// element.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>Chapter 1's second floor with its own mob count, revealed and fighting.</summary>
    private static (World World, LevelManager Level) Floor()
    {
        var world = new World(new WorldOptions { Seed = 11, InMemoryPrefs = true });
        GameContent.Register(world);
        var level = RunStarter.Controller(world);
        var stats = HeroStatAssembly.ForHero("hero_archer", new HeroDataForJson { AttackDamage = 1, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, SkillBaseValue = 150 }, 1);
        // Replaces the 600 health given above, in both the maximum and the current value.
        stats.maxHealth = stats.health = 1_000_000f;
        level.LoadMainScene(new SessionData { chapter = 1, floor = 2, hero = "hero_archer", stats = stats, clientKey = "bench" }, []);
        // Waits until loading is over, an enemy exists, time runs at normal speed and the floor
        // panel's image is disabled. A missing panel counts as not ready, so the wait then lasts
        // the full 5000 frames and ends in the exception below.
        bool revealed = world.RunUntil(
            () => !level.loadingScene && level.currentLevelHandle is { IsDone: true } && level.enemies.Count > 0
                  && world.Time.TimeScale == 1f && world.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false },
            maxFrames: 5000);
        if (!revealed)
        {
            throw new InvalidOperationException("The fighting floor did not finish loading.");
        }

        // Into the fight: the archer aims and fires, the mobs' bars show.
        world.Run(120);
        return (world, level);
    }
}
