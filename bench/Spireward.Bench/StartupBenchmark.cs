using System.Diagnostics;
using System.Runtime.InteropServices;
using Spireward.Desktop;

namespace Spireward.Bench;

/// <summary>
/// Time from starting the built game to its first frame on the screen, against a bare Raylib-cs
/// window started the same way, launched in turn (game, bare, game, bare …) after a warm-up of
/// each. The game runs as a player runs it, with the embedded server in a data folder of its own
/// (a returning player after the first launch), and is asked to close (SIGTERM, as Ctrl+C would)
/// once it reports its first frame. Every launch's exit code is counted, so a launch that dies (as
/// one in a dozen used to, exit 139) shows in the figures.
/// </summary>
internal static class StartupBenchmark
{
    /// <summary>The argument the bench runs itself with to be the bare window.</summary>
    public const string BareWindowMode = "--bare-window";

    private const string FirstFrameLine = "First frame shown";
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Arguments: the number of launches of each (100), and optionally <c>--compare PATH</c>, another
    /// build of the game launched in the same turns (before and after a change), which must report its
    /// first frame with the same log line; or <c>--compare-screenshot PATH</c>, a build that is only
    /// counted, launched to save a picture of its first frame and close by itself (any build can).
    /// The compared build's exit codes are counted by value.
    /// </summary>
    public static int Run(string[] args)
    {
        int launches = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        int compareAt = Array.IndexOf(args, "--compare");
        int selfClosingAt = Array.IndexOf(args, "--compare-screenshot");
        bool selfClosing = selfClosingAt >= 0;
        compareAt = selfClosing ? selfClosingAt : compareAt;
        string? other = compareAt >= 0 && compareAt + 1 < args.Length ? Path.GetFullPath(args[compareAt + 1]) : null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup opens the game window: run it on a display (DISPLAY is not set).");
            return 1;
        }

        string folder = AppContext.BaseDirectory;
        string game = Path.Combine(folder, "Spireward.App.dll");
        string bench = Path.Combine(folder, "Spireward.Bench.dll");
        string work = Directory.CreateTempSubdirectory("spireward-startup-").FullName;
        try
        {
            string[] gameArguments = [game, "--data", Path.Combine(work, "data")];
            string[] bareArguments = [bench, BareWindowMode];
            string[]? otherArguments = other is null ? null
                : selfClosing ? [other, "--data", Path.Combine(work, "other-data"), "--screenshot", Path.Combine(work, "other.png"), "--frames", "1"]
                : [other, "--data", Path.Combine(work, "other-data")];
            for (int i = 0; i < 2; i++)
            {
                Launch(gameArguments, closeAfterFirstFrame: true);
                Launch(bareArguments, closeAfterFirstFrame: false);
                if (otherArguments is not null)
                {
                    Launch(otherArguments, closeAfterFirstFrame: !selfClosing);
                }
            }

            var otherTimes = new List<double>();
            var otherExits = new Dictionary<int, int>();
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            var gameExits = new Dictionary<int, int>();
            int bareFailures = 0;
            for (int i = 0; i < launches; i++)
            {
                var (gameCode, gameFirst) = Launch(gameArguments, closeAfterFirstFrame: true);
                gameExits[gameCode] = gameExits.GetValueOrDefault(gameCode) + 1;
                if (gameCode == 0 && gameFirst is { } g)
                {
                    gameTimes.Add(g);
                }

                var (bareCode, bareFirst) = Launch(bareArguments, closeAfterFirstFrame: false);
                if (bareCode == 0 && bareFirst is { } b)
                {
                    bareTimes.Add(b);
                }
                else
                {
                    bareFailures++;
                }

                if (otherArguments is not null)
                {
                    var (otherCode, otherFirst) = Launch(otherArguments, closeAfterFirstFrame: !selfClosing);
                    otherExits[otherCode] = otherExits.GetValueOrDefault(otherCode) + 1;
                    if (otherFirst is { } o)
                    {
                        otherTimes.Add(o);
                    }
                }
            }

            double gameMedian = Median(gameTimes);
            double bareMedian = Median(bareTimes);
            Measure.Print("startup_game_first_frame_median", gameMedian, "ms");
            Measure.Print("startup_game_first_frame_p90", Percentile(gameTimes, 0.9), "ms");
            Measure.Print("startup_bare_first_frame_median", bareMedian, "ms");
            Measure.Print("startup_bare_first_frame_p90", Percentile(bareTimes, 0.9), "ms");
            Measure.Print("startup_game_over_bare", gameMedian / bareMedian, "x");
            Measure.Print("startup_game_launches", launches, "launches");
            Measure.Print("startup_game_clean_exits", gameExits.GetValueOrDefault(0), "launches");
            Measure.Print("startup_game_failed_launches", launches - gameExits.GetValueOrDefault(0), "launches");
            foreach (var (code, count) in gameExits.Where(e => e.Key != 0).OrderBy(e => e.Key))
            {
                Measure.Print($"startup_game_exit_{code}", count, "launches");
            }

            Measure.Print("startup_bare_failed_launches", bareFailures, "launches");
            if (other is not null)
            {
                if (!selfClosing)
                {
                    Measure.Print("startup_compared_first_frame_median", Median(otherTimes), "ms (" + other + ")");
                    Measure.Print("startup_compared_over_bare", Median(otherTimes) / bareMedian, "x");
                }

                foreach (var (code, count) in otherExits.OrderBy(e => e.Key))
                {
                    Measure.Print($"startup_compared_exit_{code}", count, "launches (" + other + ")");
                }
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The bare window, run as a process of its own: one frame, a line to say so, and out.</summary>
    public static int RunBareWindow() =>
        BareWindow.ShowOneFrame(540, 960, () => Console.Out.WriteLine(FirstFrameLine)) ? 0 : 1;

    /// <summary>Runs one process to its end: its exit code and when (ms after its start) it reported its first frame.</summary>
    private static (int ExitCode, double? FirstFrame) Launch(string[] arguments, bool closeAfterFirstFrame)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var clock = Stopwatch.StartNew();
        double? firstFrame = null;
        var gate = new Lock();
        using var process = new Process { StartInfo = start };
        void Watch(object sender, DataReceivedEventArgs line)
        {
            if (line.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true)
            {
                lock (gate)
                {
                    if (firstFrame is null)
                    {
                        firstFrame = clock.Elapsed.TotalMilliseconds;
                        if (closeAfterFirstFrame)
                        {
                            AskToClose(process);
                        }
                    }
                }
            }
        }

        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(LaunchTimeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, null);
        }

        // The parameterless wait lets the output readers drain.
        process.WaitForExit();
        lock (gate)
        {
            return (process.ExitCode, firstFrame);
        }
    }

    /// <summary>Asks the process to close as a player's Ctrl+C would.</summary>
    private static void AskToClose(Process process)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            _ = Kill(process.Id, 15);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
