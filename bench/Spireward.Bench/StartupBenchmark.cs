using System.Diagnostics;
using System.Runtime.InteropServices;
using Spireward.Desktop;

namespace Spireward.Bench;

/// <summary>
/// Time from starting the built game to its first frame on the screen and to the main menu a
/// returning player can use, each against a bare Raylib-cs window's first frame, launched in turn
/// (game, bare, game, bare …) after a warm-up of each. The game runs as a player runs it, with the
/// embedded server in a data folder of its own (a returning player after the first launch, which
/// makes the profile), and is asked to close (SIGTERM, as Ctrl+C would) once it reports its menu.
/// Every launch's exit code is counted, so a launch that dies shows in the figures. Then the menu
/// left alone: the share of a core the game's process spends on it, focused and with another
/// window in front.
/// </summary>
internal static class StartupBenchmark
{
    /// <summary>The argument the bench runs itself with to be the bare window.</summary>
    public const string BareWindowMode = "--bare-window";

    private const string FirstFrameLine = "First frame shown";
    private const string MenuReadyLine = "The main menu is ready.";
    private static readonly TimeSpan IdleSettle = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan IdleWindow = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Arguments: the number of launches of each (100), and optionally <c>--compare PATH</c>, another
    /// build of the game launched in the same turns (before and after a change), which must report its
    /// first frame and its menu with the same log lines; or <c>--compare-screenshot PATH</c>, a build that is only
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
                Launch(gameArguments, closeOn: MenuReadyLine);
                Launch(bareArguments, closeOn: null);
                if (otherArguments is not null)
                {
                    Launch(otherArguments, closeOn: selfClosing ? null : MenuReadyLine);
                }
            }

            var otherTimes = new List<double>();
            var gameMenus = new List<double>();
            var otherMenus = new List<double>();
            var otherExits = new Dictionary<int, int>();
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            var gameExits = new Dictionary<int, int>();
            int bareFailures = 0;
            for (int i = 0; i < launches; i++)
            {
                var (gameCode, gameFirst, gameMenu) = Launch(gameArguments, closeOn: MenuReadyLine);
                gameExits[gameCode] = gameExits.GetValueOrDefault(gameCode) + 1;
                if (gameCode == 0 && gameFirst is { } g && gameMenu is { } menu)
                {
                    gameTimes.Add(g);
                    gameMenus.Add(menu);
                }

                var (bareCode, bareFirst, _) = Launch(bareArguments, closeOn: null);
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
                    var (otherCode, otherFirst, otherMenu) = Launch(otherArguments, closeOn: selfClosing ? null : MenuReadyLine);
                    otherExits[otherCode] = otherExits.GetValueOrDefault(otherCode) + 1;
                    if (otherFirst is { } o)
                    {
                        otherTimes.Add(o);
                    }

                    if (otherMenu is { } om)
                    {
                        otherMenus.Add(om);
                    }
                }
            }

            double gameMedian = Median(gameTimes);
            double bareMedian = Median(bareTimes);
            Measure.Print("startup_first_frame_ratio", gameMedian / bareMedian, "x the bare window's first frame (launch to the game's first frame)");
            Measure.Print("startup_menu_ratio", Median(gameMenus) / bareMedian, "x the bare window's first frame (launch to a returning player's usable menu)");
            Measure.Print("startup_game_menu_median", Median(gameMenus), "ms");
            Measure.Print("startup_game_menu_p90", Percentile(gameMenus, 0.9), "ms");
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
                    Measure.Print("startup_compared_menu_median", Median(otherMenus), "ms");
                    Measure.Print("startup_compared_menu_ratio", Median(otherMenus) / bareMedian, "x the bare window's first frame");
                }

                foreach (var (code, count) in otherExits.OrderBy(e => e.Key))
                {
                    Measure.Print($"startup_compared_exit_{code}", count, "launches (" + other + ")");
                }
            }

            MeasureIdle(gameArguments, "startup_idle_menu");
            if (otherArguments is not null && !selfClosing)
            {
                MeasureIdle(otherArguments, "startup_compared_idle_menu");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Opens the game's menu and leaves it alone: the share of one core its process spends, first as the
    /// window in front, then with a window of the bench's own opened over it (which takes the focus).
    /// </summary>
    private static void MeasureIdle(string[] arguments, string name)
    {
        using var process = Start(arguments, out var menuReady);
        if (!menuReady.Wait(LaunchTimeout))
        {
            Console.Error.WriteLine(name + ": the menu did not come up.");
            process.Kill(entireProcessTree: true);
            return;
        }

        Thread.Sleep(IdleSettle);
        Measure.Print(name + "_cores", CoresOver(process, IdleWindow), "of a core (focused, nothing moving)");
        try
        {
            bool opened = BareWindow.ShowInFront(
                () => Measure.Print(name + "_unfocused_cores", CoresOver(process, IdleWindow), "of a core (another window in front)"),
                out bool hadFocus);
            Measure.Print(name + "_focus_taken", opened && hadFocus ? 1 : 0, "(1: the window in front had the focus)");
        }
        finally
        {
            AskToClose(process);
            if (!process.WaitForExit(LaunchTimeout))
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>The process's CPU time (user and system, every thread) over <paramref name="window"/>, as a share of one core.</summary>
    private static double CoresOver(Process process, TimeSpan window)
    {
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(window);
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The bare window, run as a process of its own: one frame, a line to say so, and out.</summary>
    public static int RunBareWindow() =>
        BareWindow.ShowOneFrame(540, 960, () => Console.Out.WriteLine(FirstFrameLine)) ? 0 : 1;

    /// <summary>
    /// Runs one process to its end: its exit code, and when (ms after its start) it reported its first frame and its
    /// menu. It is asked to close once it writes <paramref name="closeOn"/>; a launch that never does (a new player's,
    /// which goes to the tutorial) is asked a few seconds after its first frame.
    /// </summary>
    private static (int ExitCode, double? FirstFrame, double? Menu) Launch(string[] arguments, string? closeOn)
    {
        var start = StartInfo(arguments);
        var clock = Stopwatch.StartNew();
        double? firstFrame = null;
        double? menu = null;
        var gate = new Lock();
        using var process = new Process { StartInfo = start };
        void Watch(object sender, DataReceivedEventArgs line)
        {
            if (line.Data is not { } text)
            {
                return;
            }

            lock (gate)
            {
                if (firstFrame is null && text.Contains(FirstFrameLine, StringComparison.Ordinal))
                {
                    firstFrame = clock.Elapsed.TotalMilliseconds;
                }

                if (menu is null && text.Contains(MenuReadyLine, StringComparison.Ordinal))
                {
                    menu = clock.Elapsed.TotalMilliseconds;
                }

                if (closeOn is not null && text.Contains(closeOn, StringComparison.Ordinal))
                {
                    AskToClose(process);
                }
            }
        }

        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (closeOn is not null)
        {
            // A new player's first launch shows the tutorial, never the menu: it is closed once the profile is made.
            while (!process.WaitForExit(TimeSpan.FromMilliseconds(200)) && clock.Elapsed < LaunchTimeout)
            {
                lock (gate)
                {
                    if (firstFrame is { } shown && clock.Elapsed.TotalMilliseconds - shown > 6000)
                    {
                        AskToClose(process);
                        break;
                    }
                }
            }
        }

        if (!process.WaitForExit(LaunchTimeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, null, null);
        }

        // The parameterless wait lets the output readers drain.
        process.WaitForExit();
        lock (gate)
        {
            return (process.ExitCode, firstFrame, menu);
        }
    }

    private static ProcessStartInfo StartInfo(string[] arguments)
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

        return start;
    }

    /// <summary>Starts the game and answers it with an event set once it reports its menu.</summary>
    private static Process Start(string[] arguments, out ManualResetEventSlim menuReady)
    {
        var start = StartInfo(arguments);
        var ready = new ManualResetEventSlim();
        var process = new Process { StartInfo = start };
        void Watch(object sender, DataReceivedEventArgs line)
        {
            if (line.Data?.Contains(MenuReadyLine, StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        }

        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        menuReady = ready;
        return process;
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
