using System.Diagnostics;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.Bench;

/// <summary>
/// Records bot runs across every chapter (the scripted player, standing still and dodging, four heroes, several seeds;
/// each run to its end or a cap of game time, when it is recorded as it stands), then replays each headlessly, one after
/// another on one thread, and prints: process CPU per replayed run over its played seconds (its steps ÷ 60, pauses
/// included), median and worst; the share of replays whose checkpoints and outcome equal the recording's; and the
/// median bytes of a run's input log and of its whole recording.
/// </summary>
internal static class VerifyBenchmark
{
    private const int CapSteps = 10 * 60 * 60;
    private static readonly string[] Heroes = ["hero_archer", "hero_wizard", "hero_ninja", "hero_spear"];

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 100;
        int chapters = GameContentFiles.ReadChapters().Count;
        var cases = Enumerable.Range(0, runs).Select(i => (
            Chapter: (i % chapters) + 1,
            Hero: Heroes[i / chapters % Heroes.Length],
            Seed: 1000UL + (ulong)i * 7919UL,
            Dodge: i % 2 == 0)).ToList();

        Console.WriteLine($"verify: {runs} bot runs over {chapters} chapters, heroes {string.Join(", ", Heroes)}, standing and dodging, at most {CapSteps / 3600} game minutes a run");
        var recordings = new RunRecording[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
        {
            var c = cases[i];
            var (recording, world, _) = BotRuns.Record(c.Chapter, c.Hero, c.Seed, c.Dodge, CapSteps);
            world.Dispose();
            recordings[i] = recording;
        });

        // Warm the code paths once so the first replay does not carry the JIT.
        RunReplayer.Replay(recordings[0]);

        var cpuPerSecond = new List<double>();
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
            cpuPerSecond.Add(cpu / Math.Max(1.0 / 60.0, result.StepsPlayed / 60.0));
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
        var logBytes = recordings.Select(r => (double)r.InputLog.Length).Order().ToList();
        var wholeBytes = recordings.Select(r => (double)r.ToBytes().Length).Order().ToList();
        Console.WriteLine($"  {ended} of {runs} runs ended within the cap; played {recordings.Sum(r => InputLog.Decode(r.InputLog).Steps) / 3600.0:0} game minutes in all");
        Measure.Print("verify_cpu_per_played_second", Median(cpuPerSecond), "s/s");
        Measure.Print("verify_cpu_per_played_second_worst", cpuPerSecond[^1], "s/s");
        Measure.Print("verify_agreement", (double)agreed / runs, "share");
        Measure.Print("verify_log_bytes_per_chapter", Median(logBytes), "bytes");
        Measure.Print("verify_recording_bytes_per_chapter", Median(wholeBytes), "bytes");
        return agreed == runs ? 0 : 1;
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
