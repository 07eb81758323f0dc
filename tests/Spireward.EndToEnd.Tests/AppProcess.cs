using System.Diagnostics;
using Spireward.App.Sandbox;

namespace Spireward.EndToEnd.Tests;

/// <summary>Runs the built game as a child process, as a player would start it.</summary>
internal static class AppProcess
{
    public static async Task<(int ExitCode, string Output)> Run(params string[] arguments)
    {
        using var game = Start(arguments);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await game.Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            game.Process.Kill(entireProcessTree: true);
            return (-1, "The app did not finish within 60 s:\n" + game.Output);
        }

        // The last lines of output arrive after the exit.
        game.Process.WaitForExit();
        return (game.Process.ExitCode, game.Output);
    }

    /// <summary>Starts the game and leaves it running; its output is collected as it comes.</summary>
    public static Running Start(params string[] arguments) =>
        new(Process.Start(StartInfo(arguments)) ?? throw new InvalidOperationException("dotnet could not be started."));

    /// <summary>
    /// Starts the game with <paramref name="environment"/> added to its own and its standard input open, so a test can
    /// send it key and pointer events (SPIREWARD_INPUT=-) with <see cref="Running.Send"/>.
    /// </summary>
    public static Running StartDriven(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = StartInfo(arguments);
        start.RedirectStandardInput = true;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new(Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started."));
    }

    private static ProcessStartInfo StartInfo(string[] arguments)
    {
        // Started as from a terminal: a test host launched as a background job inherits an ignored SIGINT, which
        // the runtime rightly keeps ignored in its children, so env puts Ctrl+C back to its default first
        // (env then becomes the game: the process id is the game's).
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(typeof(SandboxScene).Assembly.Location);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    /// <summary>A game process that runs until it is signalled or killed.</summary>
    public sealed class Running : IDisposable
    {
        private readonly System.Text.StringBuilder output = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        /// <summary>Waits until the output holds <paramref name="text"/>; false when the process ends or the time runs out first.</summary>
        public async Task<bool> WaitForOutput(string text, double seconds = 30)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (Output.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }

                if (Process.HasExited)
                {
                    return false;
                }

                await Task.Delay(50);
            }

            return false;
        }

        /// <summary>Writes one line to the game's standard input (started with <see cref="StartDriven"/>).</summary>
        public void Send(string line)
        {
            Process.StandardInput.WriteLine(line);
            Process.StandardInput.Flush();
        }

        /// <summary>Sends a POSIX signal ("TERM", "INT") to the game, as a terminal or a service manager would.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
            }

            Process.Dispose();
        }

        private void Append(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
