/*
 * Looks up the first argument among the benchmark names, hands the remaining arguments to the
 * match and returns its result as the process exit code.
 */
namespace Spireward.Bench;

/// <summary>
/// Runs one benchmark by name and prints each figure on a line of its own as "name: value unit".
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["engine-tick"] = EngineTickBenchmark.Run,
        ["engine-scale"] = EngineScaleBenchmark.Run,
        ["draw-floor"] = DrawFloorBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["server-functions"] = ServerFunctionsBenchmark.Run,
        ["run-floor"] = RunFloorBenchmark.Run,
        ["difficulty"] = DifficultyBenchmark.Run,
        ["verify"] = VerifyBenchmark.Run,
        ["audio-feed"] = AudioFeedBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        // Tested first and only as the sole argument, since this mode is not among the listed
        // benchmarks.
        if (args is [StartupBenchmark.BareWindowMode])
        {
            return StartupBenchmark.RunBareWindow();
        }

        // Names are case-sensitive. A missing or unknown one prints the usage to standard error
        // and exits with 2.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Spireward.Bench <benchmark> [options]");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", Benchmarks.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }

        return run(args[1..]);
    }
}
