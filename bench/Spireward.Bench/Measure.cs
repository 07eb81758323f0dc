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

    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.####} {unit}"));

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    public readonly record struct Result(double MedianMs, double P99Ms, double BytesPerRun);
}
