using System.Diagnostics;
using Spireward.App.Sandbox;

namespace Spireward.EndToEnd.Tests;

/// <summary>Runs the built game as a child process, as a player would start it.</summary>
internal static class AppProcess
{
    public static async Task<(int ExitCode, string Output)> Run(params string[] arguments)
    {
        string app = typeof(SandboxScene).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, "The app did not finish within 60 s.");
        }

        return (process.ExitCode, await stdout + await stderr);
    }
}
