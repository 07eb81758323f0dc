namespace Spireward.Backend.Hosting;

/// <summary>
/// The first step of a stop (SIGTERM, Ctrl+C): readiness fails at once, and the node keeps serving for
/// <c>Shutdown:DrainSeconds</c> so the load balancer's health check sees it leave before its listeners close.
/// The web server then stops accepting and finishes the requests in flight, bounded by the host's stop timeout.
/// </summary>
internal sealed class GracefulStop(NodeState node, BackendSettings settings, ILogger<GracefulStop> logger) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        node.BeginStopping();
        var drain = TimeSpan.FromSeconds(settings.Shutdown.DrainSeconds);
        if (drain > TimeSpan.Zero)
        {
            logger.LogInformation("Stopping: readiness fails now; still serving for {DrainSeconds} s while the load balancer notices", settings.Shutdown.DrainSeconds);
            try
            {
                await Task.Delay(drain, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // The stop timeout ran out during the drain: go on stopping.
            }
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
