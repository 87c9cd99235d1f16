using Microsoft.EntityFrameworkCore;
using MimeKit;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Mail;

/// <summary>
/// Delivers outbox mail. A message is claimed with a short lock so that several instances never
/// send it twice; a failure keeps it with a later retry time (doubling back-off, at most an hour).
/// </summary>
internal sealed class OutboxSender(
    IServiceScopeFactory scopes,
    IMailTransport transport,
    PdfDocuments pdfs,
    LocalServicesOptions options,
    TimeProvider clock,
    ILogger<OutboxSender> log)
{
    private static readonly TimeSpan ClaimLength = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LastRetry = TimeSpan.FromHours(1);
    private readonly SemaphoreSlim oneAtATime = new(1, 1);

    /// <summary>Sends what is due (or everything pending, when <paramref name="all"/>); returns how many went out.</summary>
    public async Task<int> SendPendingAsync(bool all, CancellationToken ct)
    {
        await oneAtATime.WaitAsync(ct);
        try
        {
            using var scope = scopes.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
            var now = clock.GetUtcNow().UtcDateTime;
            var due = await db.Outbox.AsNoTracking()
                .Where(m => m.SentAt == null && (all || m.NextAttemptAt <= now) && (m.LockedUntil == null || m.LockedUntil < now))
                .OrderBy(m => m.Id)
                .Select(m => m.Id)
                .Take(200)
                .ToListAsync(ct);
            var sent = 0;
            foreach (var id in due)
            {
                if (await SendOneAsync(db, id, ct))
                {
                    sent++;
                }
            }

            return sent;
        }
        finally
        {
            oneAtATime.Release();
        }
    }

    private async Task<bool> SendOneAsync(ServerDb db, long id, CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var claimed = await db.Outbox
            .Where(m => m.Id == id && m.SentAt == null && (m.LockedUntil == null || m.LockedUntil < now))
            .ExecuteUpdateAsync(s => s.SetProperty(m => m.LockedUntil, now + ClaimLength), ct);
        if (claimed == 0)
        {
            return false;
        }

        var message = await db.Outbox.AsNoTracking().FirstAsync(m => m.Id == id, ct);
        try
        {
            await transport.SendAsync(await ComposeAsync(db, message, ct), ct);
            await db.Outbox.Where(m => m.Id == id).ExecuteUpdateAsync(
                s => s.SetProperty(m => m.SentAt, clock.GetUtcNow().UtcDateTime).SetProperty(m => m.LockedUntil, (DateTime?)null),
                ct);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var attempts = message.Attempts + 1;
            var delay = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, FirstRetry.Ticks << Math.Min(attempts - 1, 20)));
            var error = e.GetType().Name + ": " + e.Message;
            log.LogWarning("Mail {Id} not delivered (attempt {Attempts}): {Error}", id, attempts, error);
            await db.Outbox.Where(m => m.Id == id).ExecuteUpdateAsync(
                s => s.SetProperty(m => m.Attempts, attempts)
                    .SetProperty(m => m.NextAttemptAt, clock.GetUtcNow().UtcDateTime + delay)
                    .SetProperty(m => m.LastError, error.Length > 500 ? error[..500] : error)
                    .SetProperty(m => m.LockedUntil, (DateTime?)null),
                CancellationToken.None);
            return false;
        }
    }

    private async Task<MimeMessage> ComposeAsync(ServerDb db, OutboxMessage m, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.SmtpFrom));
        message.To.Add(MailboxAddress.Parse(m.To));
        message.Subject = m.Subject;
        var body = new BodyBuilder { TextBody = m.Body };
        if (m.CertificateFor is { } purchaseId)
        {
            var purchase = await db.Purchases.AsNoTracking().FirstAsync(p => p.Id == purchaseId, ct);
            var client = await db.Clients.AsNoTracking().FirstAsync(c => c.Nif == purchase.Nif, ct);
            body.Attachments.Add($"trazalia-cobertura-{purchaseId}.pdf", pdfs.Certificate(client, purchase, options), new ContentType("application", "pdf"));
        }

        message.Body = body.ToMessageBody();
        return message;
    }
}
