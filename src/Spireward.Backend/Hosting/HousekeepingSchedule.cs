/*
 * Waits briefly after the server starts, then calls Housekeeping.RunOnceAsync in a loop until the
 * host signals shutdown. Each wait begins after the round before it has ended, so rounds of this
 * loop do not overlap.
 */
using Spireward.Backend.Core;

namespace Spireward.Backend.Hosting;

/// <summary>Runs a housekeeping round every "Housekeeping:IntervalMinutes", the first one a minute after start.</summary>
internal sealed class HousekeepingSchedule(Housekeeping housekeeping, BackendSettings settings, TimeProvider clock, ILogger<HousekeepingSchedule> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Ends only this background task; the server keeps running.
        if (settings.Housekeeping.IntervalMinutes <= 0)
        {
            return;
        }

        var interval = TimeSpan.FromMinutes(settings.Housekeeping.IntervalMinutes);
        try
        {
            // Takes the shorter of one minute and the interval: 60 minutes waits one minute, 0.5
            // waits 30 seconds.
            await Task.Delay(TimeSpan.FromMinutes(1) < interval ? TimeSpan.FromMinutes(1) : interval, clock, stoppingToken);
            using var timer = new PeriodicTimer(interval, clock);
            do
            {
                // The inner try keeps one failed round from ending the loop, while cancellation
                // passes to the outer catch.
                try
                {
                    long removed = await housekeeping.RunOnceAsync(stoppingToken);
                    logger.LogInformation("Housekeeping removed {Rows} rows", removed);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // A database that is away now may be back at the next round.
                    logger.LogWarning(ex, "Housekeeping round failed");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
