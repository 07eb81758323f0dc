using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Spireward.Backend.Tests.Support;

/// <summary>The back-end as its own process on SQLite, so that it can be killed without warning or sent a signal.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output;

    private ServerProcess(Process process, Uri baseUrl, ConcurrentQueue<string> output)
    {
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>What the process has written to its standard output so far, line by line.</summary>
    public IReadOnlyCollection<string> Output => output;

    /// <summary>Starts the server on a free loopback port with generous limits; <paramref name="settings"/> are further "Key=value" settings.</summary>
    public static async Task<ServerProcess> StartAsync(string sqliteFile, params string[] settings)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spireward.Backend.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var setting in new[]
        {
            "Storage:ConnectionString=Data Source=" + sqliteFile, "Storage:SqliteSynchronous=FULL",
            "Limits:Burst=100000", "Limits:RequestsPerSecond=100000", "Limits:AddressBurst=100000",
            "Limits:AddressRequestsPerSecond=100000", "Limits:LoginBurst=100000", "Limits:LoginsPerSecond=100000", "Logging:LogLevel:Default=Warning",
            "Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        }.Concat(settings))
        {
            info.ArgumentList.Add("--" + setting);
        }

        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var output = new ConcurrentQueue<string>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = await process.StandardOutput.ReadLineAsync();
            if (line is null)
            {
                break;
            }

            output.Enqueue(line);
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                    {
                        output.Enqueue(more);
                    }
                });
                return new ServerProcess(process, new Uri(match.Groups[1].Value + "/"), output);
            }
        }

        process.Kill();
        throw new InvalidOperationException("The server process did not start listening.");
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops a node.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The exit code, or null when the process has not exited within <paramref name="timeout"/>.</summary>
    public async Task<int?> ExitCodeAsync(TimeSpan timeout)
    {
        using var wait = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(wait.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
