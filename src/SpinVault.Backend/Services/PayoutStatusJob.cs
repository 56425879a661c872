using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Services;

/// <summary>
/// Housekeeping on a timer. Moves payouts along "pending" -> "processing" -> "completed", one step per pace. It stands in for
/// the payment provider's callbacks; with several instances on one PostgreSQL each runs it, which is
/// harmless because a step is a conditional UPDATE.
/// </summary>
internal sealed partial class PayoutStatusJob(Ledger ledger, Idempotency keys, BackendSettings settings, TimeProvider time, ILogger<PayoutStatusJob> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var tick = TimeSpan.FromTicks(Math.Clamp(settings.PayoutStatusPace.Ticks / 4, TimeSpan.FromMilliseconds(20).Ticks, TimeSpan.FromSeconds(5).Ticks));
        using var timer = new PeriodicTimer(tick, time);
        var nextPrune = time.GetUtcNow();
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    var moved = await ledger.AdvancePayoutsAsync(stoppingToken).ConfigureAwait(false);
                    if (moved > 0)
                    {
                        LogMoved(log, moved);
                    }
                    // Old idempotency keys and spent provider events go once an hour.
                    if (time.GetUtcNow() >= nextPrune)
                    {
                        nextPrune = time.GetUtcNow().AddHours(1);
                        await keys.PruneAsync(settings.IdempotencyKeyLifetime, stoppingToken).ConfigureAwait(false);
                        await ledger.PruneReportsAsync(stoppingToken).ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogFailed(log, e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Advanced {Count} payout statuses")]
    static partial void LogMoved(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Error, Message = "Advancing payout statuses failed")]
    static partial void LogFailed(ILogger logger, Exception error);
}
