using System.Diagnostics;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.Bench;

/// <summary>
/// Records bot runs across every chapter (the scripted player, standing still and dodging, four heroes geared as a
/// player who has just opened the chapter would be (<see cref="GearedProfile"/>), several seeds; each run to its end or
/// a cap of game time, when it is recorded as it stands), then replays each headlessly, one after
/// another on one thread, and prints: process CPU per replayed run over its played seconds (its steps ÷ 60, pauses
/// included), median and worst of all runs and of the runs that cleared their chapter (a replay's fixed cost, its
/// world and content, weighs most on the runs that fell within seconds); the share of replays whose checkpoints and outcome equal the recording's; and the
/// median bytes of the input log and of the whole recording of a run that cleared its chapter, with the median log of
/// any run beside them.
/// </summary>
internal static class VerifyBenchmark
{
    private const int CapSteps = 15 * 60 * 60;
    private static readonly string[] Heroes = ["hero_archer", "hero_wizard", "hero_ninja", "hero_spear"];

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 100;
        int keepAt = Array.IndexOf(args, "--keep");
        string? keep = keepAt >= 0 && keepAt + 1 < args.Length ? args[keepAt + 1] : null;
        int chapters = GameContentFiles.ReadChapters().Count;
        var cases = Enumerable.Range(0, runs).Select(i => (
            Chapter: (i % chapters) + 1,
            Hero: Heroes[i / chapters % Heroes.Length],
            Seed: 1000UL + (ulong)i * 7919UL,
            Dodge: i % 2 == 0)).ToList();

        Console.WriteLine($"verify: {runs} bot runs over {chapters} chapters, geared heroes {string.Join(", ", Heroes)}, standing and dodging, at most {CapSteps / 3600} game minutes a run");
        var content = new GearedProfile.Content();
        var stats = cases.Select(c => (c.Chapter, c.Hero)).Distinct().ToDictionary(k => k, k => GearedProfile.For(k.Chapter, k.Hero, content).Stats);
        var recordings = new RunRecording[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
        {
            var c = cases[i];
            var (recording, world, _) = BotRuns.Record(c.Chapter, c.Hero, c.Seed, c.Dodge, CapSteps, stats[(c.Chapter, c.Hero)].Copy());
            world.Dispose();
            recordings[i] = recording;
        });

        if (keep is not null)
        {
            Directory.CreateDirectory(keep);
            for (int i = 0; i < runs; i++)
            {
                var c = cases[i];
                File.WriteAllBytes(Path.Combine(keep, FormattableString.Invariant($"run-{i:000}-chapter{c.Chapter}-{c.Hero}{RunRecordings.Extension}")), recordings[i].ToBytes());
            }
        }

        // Warm the code paths once so the first replay does not carry the JIT.
        RunReplayer.Replay(recordings[0]);

        var cpuPerSecond = new List<double>();
        var clearedCpuPerSecond = new List<double>();
        int agreed = 0;
        int ended = 0;
        using var process = Process.GetCurrentProcess();
        for (int i = 0; i < runs; i++)
        {
            var recording = RunRecording.FromBytes(recordings[i].ToBytes());
            process.Refresh();
            var before = process.TotalProcessorTime;
            var result = RunReplayer.Replay(recording);
            process.Refresh();
            double cpu = (process.TotalProcessorTime - before).TotalSeconds;
            double perSecond = cpu / Math.Max(1.0 / 60.0, result.StepsPlayed / 60.0);
            cpuPerSecond.Add(perSecond);
            if (recording.Claimed is { Ended: true, Died: false })
            {
                clearedCpuPerSecond.Add(perSecond);
            }

            ended += result.Ended ? 1 : 0;
            if (result.Agrees(recording))
            {
                agreed++;
            }
            else
            {
                Console.WriteLine($"  run {i} (chapter {cases[i].Chapter}, {cases[i].Hero}, seed {cases[i].Seed}): diverged at step {result.FirstDivergentStep?.ToString(CultureInfo.InvariantCulture) ?? "none"}, claimed {recording.Claimed}, earned {result.Earned}");
            }
        }

        cpuPerSecond.Sort();
        clearedCpuPerSecond.Sort();
        // A chapter's run is one that cleared its chapter; the runs that fell early are quoted beside them.
        var whole = recordings.Where(r => r.Claimed is { Ended: true, Died: false }).ToList();
        var logBytes = whole.Select(r => (double)r.InputLog.Length).Order().ToList();
        var wholeBytes = whole.Select(r => (double)r.ToBytes().Length).Order().ToList();
        var anyLogBytes = recordings.Select(r => (double)r.InputLog.Length).Order().ToList();
        var minutes = recordings.Select(r => InputLog.Decode(r.InputLog).Steps / 3600.0).Order().ToList();
        var floors = recordings.Select(r => (double)r.Claimed.Floors).Order().ToList();
        int cleared = recordings.Count(r => r.Claimed is { Ended: true, Died: false });
        Console.WriteLine(FormattableString.Invariant($"  {ended} of {runs} runs ended within the cap ({cleared} cleared their chapter); a run played {Median(minutes):0.0} minutes (median, longest {minutes[^1]:0.0}) and reached floor {Median(floors):0} (median); {minutes.Sum():0} minutes in all"));
        Measure.Print("verify_cpu_per_played_second", Median(cpuPerSecond), "s/s");
        Measure.Print("verify_cpu_per_played_second_worst", cpuPerSecond[^1], "s/s");
        if (clearedCpuPerSecond.Count > 0)
        {
            Measure.Print("verify_cpu_per_played_second_cleared", Median(clearedCpuPerSecond), "s/s");
            Measure.Print("verify_cpu_per_played_second_cleared_worst", clearedCpuPerSecond[^1], "s/s");
        }

        Measure.Print("verify_agreement", (double)agreed / runs, "share");
        Measure.Print("verify_log_bytes_per_chapter", Median(logBytes), "bytes");
        Measure.Print("verify_recording_bytes_per_chapter", Median(wholeBytes), "bytes");
        Measure.Print("verify_log_bytes_per_run", Median(anyLogBytes), "bytes");
        return agreed == runs ? 0 : 1;
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
