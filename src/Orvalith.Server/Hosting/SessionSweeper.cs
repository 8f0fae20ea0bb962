/*
 * Runs for as long as the host does, asking the store on each tick to delete sessions against a
 * cutoff one day behind the server clock. An unreachable store is logged and the loop goes on, so
 * the next tick tries again.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Hosting;

/// <summary>Deletes long-expired sessions once an hour; expired tokens are refused either way.</summary>
public sealed class SessionSweeper(IPlayerStore store, IServerClock clock, ILogger<SessionSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                // The clock counts milliseconds, so the day is subtracted as 86,400,000.
                var removed = await store.DeleteExpiredSessionsAsync(clock.Now - TimeSpan.FromDays(1).TotalMilliseconds, stoppingToken);
                if (removed > 0)
                {
                    log.LogInformation("Removed {Count} expired sessions", removed);
                }
            }
            catch (StoreUnavailableException e)
            {
                log.LogWarning(e, "Could not remove expired sessions");
            }
        }
    }
}
