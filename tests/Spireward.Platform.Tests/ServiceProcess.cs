/*
 * Runs a server assembly as a child dotnet process and learns its address from its log. StartAsync
 * launches it, collects both output streams and returns only once a line announces the listening
 * address; an early exit or a minute's silence becomes an exception carrying the log. The caller
 * owns the returned instance and must dispose it to end the process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Spireward.Platform.Tests;

/// <summary>A server of ours (the platform service or the back-end) run as its own process on a free loopback port.</summary>
internal sealed partial class ServiceProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Both stream handlers append from background threads while tests may read, so every access
    /// locks this builder.
    /// </summary>
    private readonly StringBuilder output = new();

    private ServiceProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>
    /// Carries no port until StartAsync assigns the address parsed from the log, which happens
    /// before any caller receives the instance.
    /// </summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    /// <summary>What the process wrote so far (its log).</summary>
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

    /// <summary>Starts <paramref name="assembly"/> (a dll beside the tests) in <paramref name="workingDirectory"/> with the settings as arguments.</summary>
    public static async Task<ServiceProcess> StartAsync(string assembly, string workingDirectory, IReadOnlyDictionary<string, string> settings)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so the real one is known only from the log.
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var (key, value) in settings)
        {
            info.ArgumentList.Add($"--{key}={value}");
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        // Continuations run asynchronously so that the waiting StartAsync does not resume on the
        // output-reading thread.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new ServiceProcess(process);
        void Read(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
            {
                return;
            }

            lock (started.output)
            {
                started.output.AppendLine(line);
            }

            if (ListeningLine().Match(line) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Whichever comes first decides: the address, the process exiting, or 60 seconds passing.
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != listening.Task)
        {
            started.Dispose();
            throw new InvalidOperationException($"{assembly} did not start listening:\n{started.Output}");
        }

        started.BaseUrl = await listening.Task;
        return started;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Killing the whole tree also ends children the server started.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
