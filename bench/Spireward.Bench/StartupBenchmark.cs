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

    // The lines the game writes on its way to the menu, in the order a returning player meets them: each phase's
    // figure is the launch to its line, so a cut shows in the phase it comes from.
    private static readonly (string Name, string Line)[] Phases =
    [
        ("servers_listening", "Back-end: embedded at"),
        ("first_frame", FirstFrameLine),
        ("signed_in", "Signed in as player"),
        ("profile_answered", "The profile has arrived"),
        ("menu", MenuReadyLine),
    ];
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
        string gameDll = Path.Combine(folder, "Spireward.App.dll");
        string bench = Path.Combine(folder, "Spireward.Bench.dll");
        string work = Directory.CreateTempSubdirectory("spireward-startup-").FullName;
        try
        {
            string[] gameArguments = [gameDll, "--data", Path.Combine(work, "data")];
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

            var game = new Sample();
            var compared = new Sample();
            var bareTimes = new List<double>();
            int bareFailures = 0;
            for (int i = 0; i < launches; i++)
            {
                game.Add(Launch(gameArguments, closeOn: MenuReadyLine), needsMenu: true);
                var (bareCode, bareMarks) = Launch(bareArguments, closeOn: null);
                if (bareCode == 0 && bareMarks[FirstFrameAt] is { } b)
                {
                    bareTimes.Add(b);
                }
                else
                {
                    bareFailures++;
                }

                if (otherArguments is not null)
                {
                    compared.Add(Launch(otherArguments, closeOn: selfClosing ? null : MenuReadyLine), needsMenu: false);
                }
            }

            double bareMedian = Median(bareTimes);
            double gameFirst = Median(game.Marks[FirstFrameAt]);
            Measure.Print("startup_first_frame_ratio", gameFirst / bareMedian, "x the bare window's first frame (launch to the game's first frame)");
            Measure.Print("startup_menu_ratio", Median(game.Marks[MenuAt]) / bareMedian, "x the bare window's first frame (launch to a returning player's usable menu)");
            Measure.Print("startup_game_menu_median", Median(game.Marks[MenuAt]), "ms");
            Measure.Print("startup_game_menu_p90", Percentile(game.Marks[MenuAt], 0.9), "ms");
            Measure.Print("startup_game_first_frame_median", gameFirst, "ms");
            Measure.Print("startup_game_first_frame_p90", Percentile(game.Marks[FirstFrameAt], 0.9), "ms");
            Measure.Print("startup_bare_first_frame_median", bareMedian, "ms");
            Measure.Print("startup_bare_first_frame_p90", Percentile(bareTimes, 0.9), "ms");
            Measure.Print("startup_game_over_bare", gameFirst / bareMedian, "x");
            PrintPhases("startup_game", game);
            Measure.Print("startup_game_launches", launches, "launches");
            Measure.Print("startup_game_clean_exits", game.Exits.GetValueOrDefault(0), "launches");
            Measure.Print("startup_game_failed_launches", launches - game.Exits.GetValueOrDefault(0), "launches");
            foreach (var (code, count) in game.Exits.Where(e => e.Key != 0).OrderBy(e => e.Key))
            {
                Measure.Print($"startup_game_exit_{code}", count, "launches");
            }

            Measure.Print("startup_bare_failed_launches", bareFailures, "launches");
            if (other is not null)
            {
                if (!selfClosing)
                {
                    double comparedFirst = Median(compared.Marks[FirstFrameAt]);
                    Measure.Print("startup_compared_first_frame_median", comparedFirst, "ms (" + other + ")");
                    Measure.Print("startup_compared_over_bare", comparedFirst / bareMedian, "x");
                    Measure.Print("startup_compared_menu_median", Median(compared.Marks[MenuAt]), "ms");
                    Measure.Print("startup_compared_menu_ratio", Median(compared.Marks[MenuAt]) / bareMedian, "x the bare window's first frame");
                    PrintPhases("startup_compared", compared);
                }

                foreach (var (code, count) in compared.Exits.OrderBy(e => e.Key))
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
    /// Runs one process to its end: its exit code, and when (ms after its start) it wrote each phase's line, null for
    /// a line it never wrote. It is asked to close once it writes <paramref name="closeOn"/>; a launch that never does
    /// (a new player's, which goes to the tutorial) is asked a few seconds after its first frame.
    /// </summary>
    private static (int ExitCode, double?[] Marks) Launch(string[] arguments, string? closeOn)
    {
        var start = StartInfo(arguments);
        var clock = Stopwatch.StartNew();
        var marks = new double?[Phases.Length];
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
                for (int i = 0; i < Phases.Length; i++)
                {
                    if (marks[i] is null && text.Contains(Phases[i].Line, StringComparison.Ordinal))
                    {
                        marks[i] = clock.Elapsed.TotalMilliseconds;
                    }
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
                    if (marks[FirstFrameAt] is { } shown && clock.Elapsed.TotalMilliseconds - shown > 6000)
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
            return (-1, new double?[Phases.Length]);
        }

        // The parameterless wait lets the output readers drain.
        process.WaitForExit();
        lock (gate)
        {
            return (process.ExitCode, marks);
        }
    }

    private static readonly int FirstFrameAt = Array.FindIndex(Phases, p => p.Line == FirstFrameLine);
    private static readonly int MenuAt = Array.FindIndex(Phases, p => p.Line == MenuReadyLine);

    /// <summary>Launch to each phase's line (medians), then the time each phase took after the one before it.</summary>
    private static void PrintPhases(string prefix, Sample sample)
    {
        double before = 0;
        for (int i = 0; i < Phases.Length; i++)
        {
            double at = Median(sample.Marks[i]);
            if (double.IsNaN(at))
            {
                continue;
            }

            Measure.Print($"{prefix}_at_{Phases[i].Name}", at, "ms after launch (median)");
            if (i > 0)
            {
                Measure.Print($"{prefix}_phase_{Phases[i - 1].Name}_to_{Phases[i].Name}", at - before, "ms (difference of the medians)");
            }

            before = at;
        }
    }

    /// <summary>The launches of one build: each phase's times and the exit codes by value.</summary>
    private sealed class Sample
    {
        public List<double>[] Marks { get; } = [.. Phases.Select(_ => new List<double>())];

        public Dictionary<int, int> Exits { get; } = [];

        /// <summary>Counts a launch's exit; its times count when it closed cleanly, or, unless <paramref name="needsMenu"/>, whenever they came.</summary>
        public void Add((int ExitCode, double?[] Marks) launch, bool needsMenu)
        {
            Exits[launch.ExitCode] = Exits.GetValueOrDefault(launch.ExitCode) + 1;
            if (needsMenu && (launch.ExitCode != 0 || launch.Marks[MenuAt] is null || launch.Marks[FirstFrameAt] is null))
            {
                return;
            }

            for (int i = 0; i < Phases.Length; i++)
            {
                if (launch.Marks[i] is { } at)
                {
                    Marks[i].Add(at);
                }
            }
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
