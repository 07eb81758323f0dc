using System.Diagnostics;

namespace Spireward.Bench;

/// <summary>Times repeated runs of one step and reports the figures benchmarks print.</summary>
internal static class Measure
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>Runs <paramref name="step"/> <paramref name="warmup"/> times, then times <paramref name="samples"/> runs.</summary>
    public static Result Run(Action step, int warmup, int samples)
    {
        for (int i = 0; i < warmup; i++)
        {
            step();
        }

        var times = new double[samples];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < samples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        return new Result(Percentile(times, 0.5), Percentile(times, 0.99), (double)bytes / samples);
    }

    /// <summary>
    /// Times several steps side by side: each is warmed up, then the measured runs go round the
    /// steps in turn, <paramref name="perRound"/> at a time for <paramref name="rounds"/> rounds, so
    /// a slow spell of the machine falls on every step alike rather than on one of them.
    /// </summary>
    public static Result[] Interleaved(IReadOnlyList<Action> steps, int warmup, int rounds, int perRound)
    {
        foreach (var step in steps)
        {
            for (int i = 0; i < warmup; i++)
            {
                step();
            }
        }

        var times = new double[steps.Count][];
        var bytes = new long[steps.Count];
        for (int s = 0; s < steps.Count; s++)
        {
            times[s] = new double[rounds * perRound];
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int round = 0; round < rounds; round++)
        {
            for (int s = 0; s < steps.Count; s++)
            {
                var step = steps[s];
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    step();
                    times[s][(round * perRound) + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }

                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            }
        }

        var results = new Result[steps.Count];
        for (int s = 0; s < steps.Count; s++)
        {
            Array.Sort(times[s]);
            results[s] = new Result(Percentile(times[s], 0.5), Percentile(times[s], 0.99), (double)bytes[s] / (rounds * perRound));
        }

        return results;
    }

    /// <summary>The exponent k of cost ∝ size^k between two sizes: 1 is linear, 0 is flat.</summary>
    public static double GrowthExponent(double smallCost, int smallSize, double largeCost, int largeSize) =>
        Math.Log(largeCost / smallCost) / Math.Log((double)largeSize / smallSize);

    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.####} {unit}"));

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    public readonly record struct Result(double MedianMs, double P99Ms, double BytesPerRun);
}
