using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Photos;
using Trazalia.Server.Security;
using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Mail;

/// <summary>
/// Sends outbox mail as it comes and, now and then, removes expired sessions and attempt counters
/// and the photos of numbers that never registered.
/// </summary>
internal sealed class BackgroundWork(
    OutboxSender sender,
    MailQueue queue,
    IServiceScopeFactory scopes,
    AttemptLimiter limiter,
    TimeProvider clock,
    ILogger<BackgroundWork> log) : BackgroundService
{
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Sending and sweeping go on side by side: a background round lasts as long as mail keeps
    /// coming due, which under a steady stream of purchases may be hours.
    /// </summary>
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(SendAsync(stoppingToken), SweepAsync(stoppingToken));

    private async Task SendAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await sender.SendPendingAsync(all: false, stoppingToken);
                await queue.WaitAsync(Poll, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Sending mail failed; trying again shortly");
                await PauseAsync(Poll, stoppingToken);
            }
        }
    }

    private async Task SweepAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await SweepSessionsAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Sweeping expired sessions and photos failed; trying again later");
            }

            await PauseAsync(SweepEvery, stoppingToken);
        }
    }

    /// <summary>Waits <paramref name="pause"/>, or until the services stop.</summary>
    private Task PauseAsync(TimeSpan pause, CancellationToken stoppingToken) =>
        Task.Delay(pause, clock, stoppingToken).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private async Task SweepSessionsAsync(CancellationToken ct)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
        var now = clock.GetUtcNow().UtcDateTime;
        var idleSince = now - ClientSession.IdleLimit;
        await db.BackendSessions.Where(s => s.ExpiresAt < now || s.LastSeenAt < idleSince).ExecuteDeleteAsync(ct);
        await db.PortalSessions.Where(s => s.ExpiresAt < now).ExecuteDeleteAsync(ct);
        await limiter.SweepAsync(db, ct);
        await PhotoStore.SweepUnclaimedAsync(db, now, ct);
    }
}
