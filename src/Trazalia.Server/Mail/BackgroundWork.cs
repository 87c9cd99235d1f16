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

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var nextSweep = DateTimeOffset.MinValue;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await sender.SendPendingAsync(all: false, stoppingToken);
                if (clock.GetUtcNow() >= nextSweep)
                {
                    await SweepSessionsAsync(stoppingToken);
                    nextSweep = clock.GetUtcNow() + SweepEvery;
                }

                await queue.WaitAsync(Poll, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Background work failed; trying again shortly");
                await Task.Delay(Poll, clock, stoppingToken).ContinueWith(_ => { }, CancellationToken.None);
            }
        }
    }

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
