using Spireward.Backend.Core;

namespace Spireward.Backend.Hosting;

/// <summary>
/// Every "Platform:RefundPollSeconds" of real time (a test's stopped clock does not stop it) reads the store's
/// refunded purchases and takes back what they granted, and asks again for the refunds of refused purchases.
/// Every node may do it: taking back is once per purchase however many nodes race.
/// </summary>
internal sealed class RefundSchedule(RefundService refunds, BackendSettings settings, ILogger<RefundSchedule> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.Platform.RefundPollSeconds <= 0 || !refunds.IsConfigured)
        {
            return;
        }

        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.Platform.RefundPollSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var outcomes = await refunds.RunAsync(apply: true, stoppingToken);
                    foreach (var outcome in outcomes.Where(o => o.State == RefundState.Applied))
                    {
                        logger.LogInformation("Refund of {TransactionId} taken back from {PlayerId} (owed: {Debt})", outcome.Purchase.TransactionId, outcome.Purchase.PlayerId, outcome.Debt.Count);
                    }
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // A store or database away now may be back at the next round.
                    logger.LogWarning("Refund round failed: {Error}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
