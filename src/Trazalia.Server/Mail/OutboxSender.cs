using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using MailKit.Net.Smtp;
using Microsoft.EntityFrameworkCore;
using MimeKit;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Mail;

/// <summary>
/// Delivers outbox mail over a few connections in parallel, each carrying one mail after another.
/// A sender claims a handful of due mails at a time under a token (on PostgreSQL with row locks
/// that skip rows another instance is claiming), so no two senders, of this instance or another,
/// hold the same mail; a claim lasts longer than its mails can take, as every send is bounded.
/// A mail counts as sent once the server's final reply accepted it, and is then kept without its
/// body; a failure keeps it with a later retry time (doubling back-off, at most an hour); an
/// address the server refuses for good is given up after a few refusals, with one log line.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Lives as long as the services; its semaphore never hands out a wait handle, so there is nothing to release.")]
internal sealed class OutboxSender(
    IServiceScopeFactory scopes,
    IMailTransport transport,
    WriteBatcher writes,
    PdfDocuments pdfs,
    LocalServicesOptions options,
    TimeProvider clock,
    ILogger<OutboxSender> log)
{
    /// <summary>Mails one claim takes; each goes out over the claimer's connection in turn.</summary>
    private const int ClaimSize = 8;
    private const int RefusalsBeforeGivingUp = 3;
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ClaimLength = SendTimeout * (ClaimSize + 2);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LastRetry = TimeSpan.FromHours(1);
    private readonly SemaphoreSlim oneRoundAtATime = new(1, 1);

    /// <summary>Sends what is due (or everything pending, when <paramref name="all"/>); returns how many went out.</summary>
    public async Task<int> SendPendingAsync(bool all, CancellationToken ct)
    {
        await oneRoundAtATime.WaitAsync(ct);
        try
        {
            var dueBy = DueBy(all);
            int due;
            using (var scope = scopes.CreateScope())
            {
                var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
                var now = clock.GetUtcNow().UtcDateTime;
                due = await db.Outbox.CountAsync(m => m.SentAt == null && m.GivenUpAt == null && m.NextAttemptAt <= dueBy && (m.LockedUntil == null || m.LockedUntil < now), ct);
            }

            var connections = Math.Clamp((due + ClaimSize - 1) / ClaimSize, 0, Math.Max(1, options.SmtpConnections));
            var passed = new StrongBox<long>(0);
            var sent = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => SendOverOneConnectionAsync(dueBy, passed, ct)));
            return sent.Sum();
        }
        finally
        {
            oneRoundAtATime.Release();
        }
    }

    private DateTime DueBy(bool all) => all ? DateTime.UtcNow.AddYears(100) : clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Claims and sends until nothing due is left, over one connection opened when first needed.
    /// A round goes through the mails once, in order: <paramref name="passed"/> is the last one it
    /// claimed, so a mail that failed is left for a later round rather than tried again at once.
    /// </summary>
    private async Task<int> SendOverOneConnectionAsync(DateTime dueBy, StrongBox<long> passed, CancellationToken ct)
    {
        var sent = 0;
        IMailChannel? channel = null;
        try
        {
            while (true)
            {
                using var scope = scopes.CreateScope();
                var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
                var token = Guid.NewGuid();
                var claimed = await ClaimAsync(db, token, dueBy, Volatile.Read(ref passed.Value), ct);
                if (claimed.Count == 0)
                {
                    return sent;
                }

                Advance(passed, claimed[^1].Id);

                // The messages (certificates are costly to draw) are made on all cores while the connection sends them in turn.
                var messages = new List<Task<MimeMessage>>(claimed.Count);
                foreach (var mail in claimed)
                {
                    messages.Add(await ComposeAsync(db, mail, ct));
                }

                var delivered = new List<long>(claimed.Count);
                foreach (var (mail, message) in claimed.Zip(messages))
                {
                    try
                    {
                        channel ??= await transport.OpenAsync(ct);
                        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
                        bounded.CancelAfter(SendTimeout);
                        await channel.SendAsync(await message, bounded.Token);
                        delivered.Add(mail.Id);
                    }
                    catch (Exception e) when (!ct.IsCancellationRequested)
                    {
                        if (channel is not null)
                        {
                            // After a failure the connection's state is unknown: the next mail gets a fresh one.
                            await channel.DisposeAsync();
                            channel = null;
                        }

                        await RecordFailureAsync(db, mail, token, e);
                    }
                }

                sent += await RecordSentAsync(db, delivered, token);
            }
        }
        finally
        {
            if (channel is not null)
            {
                await channel.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Takes the next due mails under the token, in one short transaction. PostgreSQL's row locks
    /// skip what another instance is claiming at that moment; on SQLite the claim joins the
    /// process's other writes in the one writer's queue, rather than waiting on the database lock.
    /// </summary>
    private Task<List<OutboxMessage>> ClaimAsync(ServerDb db, Guid token, DateTime dueBy, long after, CancellationToken ct) =>
        writes.RunAsync(db, async unit =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var skipLocked = unit is PostgresServerDb ? " FOR UPDATE SKIP LOCKED" : "";
            var ids = await unit.Database.SqlQuery<long>(FormattableStringFactory.Create(
                """
                SELECT "Id" AS "Value" FROM "Outbox"
                WHERE "Id" > {0} AND "SentAt" IS NULL AND "GivenUpAt" IS NULL AND "NextAttemptAt" <= {1} AND ("LockedUntil" IS NULL OR "LockedUntil" < {2})
                ORDER BY "Id" LIMIT {3}
                """ + skipLocked, after, dueBy, now, ClaimSize)).ToListAsync(ct);
            if (ids.Count == 0)
            {
                return new List<OutboxMessage>();
            }

            await unit.Outbox.Where(m => ids.Contains(m.Id))
                .ExecuteUpdateAsync(s => s.SetProperty(m => m.LockedUntil, now + ClaimLength).SetProperty(m => m.ClaimToken, token), ct);
            return await unit.Outbox.AsNoTracking().Where(m => ids.Contains(m.Id)).OrderBy(m => m.Id).ToListAsync(ct);
        });

    private static void Advance(StrongBox<long> passed, long to)
    {
        long seen;
        while ((seen = Volatile.Read(ref passed.Value)) < to && Interlocked.CompareExchange(ref passed.Value, to, seen) != seen)
        {
        }
    }

    /// <summary>
    /// Marks the server-accepted mails as sent and drops their bodies (a recovery's temporary
    /// password must not outlive its sending). Tried again until it is stored: a sent mail must
    /// not look unsent. A claim that was lost meanwhile (it outlived its length) is reported.
    /// </summary>
    private async Task<int> RecordSentAsync(ServerDb db, List<long> delivered, Guid token)
    {
        if (delivered.Count == 0)
        {
            return 0;
        }

        var now = clock.GetUtcNow().UtcDateTime;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var recorded = await writes.RunAsync(db, unit => unit.Outbox.Where(m => delivered.Contains(m.Id) && m.ClaimToken == token).ExecuteUpdateAsync(s => s
                    .SetProperty(m => m.SentAt, now)
                    .SetProperty(m => m.Body, "")
                    .SetProperty(m => m.LastError, "")
                    .SetProperty(m => m.LockedUntil, (DateTime?)null)
                    .SetProperty(m => m.ClaimToken, (Guid?)null)));
                if (recorded < delivered.Count)
                {
                    log.LogWarning("{Count} mails were sent after their claim had lapsed; another sender may send them again", delivered.Count - recorded);
                }

                return delivered.Count;
            }
            catch (Exception e) when (attempt < 5)
            {
                log.LogWarning(e, "Recording {Count} sent mails failed; trying again", delivered.Count);
                await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt));
            }
        }
    }

    private async Task RecordFailureAsync(ServerDb db, OutboxMessage mail, Guid token, Exception e)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var attempts = mail.Attempts + 1;
        var refusals = mail.Refusals + (IsRefusal(e) ? 1 : 0);
        var givenUp = refusals >= RefusalsBeforeGivingUp ? now : (DateTime?)null;
        var delay = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, FirstRetry.Ticks << Math.Min(attempts - 1, 20)));
        var error = e.GetType().Name + ": " + e.Message;
        if (givenUp is not null)
        {
            log.LogWarning("Mail {Id} given up: its address was refused {Refusals} times ({Error})", mail.Id, refusals, error);
        }
        else
        {
            log.LogWarning("Mail {Id} not delivered (attempt {Attempts}): {Error}", mail.Id, attempts, error);
        }

        await writes.RunAsync(db, unit => unit.Outbox.Where(m => m.Id == mail.Id && m.ClaimToken == token).ExecuteUpdateAsync(
            s => s.SetProperty(m => m.Attempts, attempts)
                .SetProperty(m => m.Refusals, refusals)
                .SetProperty(m => m.GivenUpAt, givenUp)
                .SetProperty(m => m.NextAttemptAt, now + delay)
                .SetProperty(m => m.LastError, error.Length > 500 ? error[..500] : error)
                .SetProperty(m => m.LockedUntil, (DateTime?)null)
                .SetProperty(m => m.ClaimToken, (Guid?)null),
            CancellationToken.None));
    }

    /// <summary>A refusal for good: a 5xx reply, or an address that is not one at all.</summary>
    private static bool IsRefusal(Exception e) =>
        e is ParseException || (e is SmtpCommandException command && (int)command.StatusCode >= 500);

    /// <summary>Reads what the mail needs from the database, then makes the message on the thread pool.</summary>
    private async Task<Task<MimeMessage>> ComposeAsync(ServerDb db, OutboxMessage m, CancellationToken ct)
    {
        try
        {
            (Client Client, Purchase Purchase)? certificate = null;
            if (m.CertificateFor is { } purchaseId)
            {
                var purchase = await db.Purchases.AsNoTracking().FirstAsync(p => p.Id == purchaseId, ct);
                certificate = (await db.Clients.AsNoTracking().FirstAsync(c => c.Nif == purchase.Nif, ct), purchase);
            }

            return Task.Run(() => Compose(m, certificate), ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            return Task.FromException<MimeMessage>(e);
        }
    }

    private MimeMessage Compose(OutboxMessage m, (Client Client, Purchase Purchase)? certificate)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.SmtpFrom));
        message.To.Add(MailboxAddress.Parse(m.To));
        message.Subject = m.Subject;

        // The same identifier on every attempt, so a copy sent twice (no final reply the first time) can be told.
        message.MessageId = $"outbox-{m.Id}-{m.CreatedAt.Ticks}@trazalia";
        var body = new BodyBuilder { TextBody = m.Body };
        if (certificate is var (client, purchase))
        {
            body.Attachments.Add($"trazalia-cobertura-{purchase.Id}.pdf", pdfs.Certificate(client, purchase, options), new ContentType("application", "pdf"));
        }

        message.Body = body.ToMessageBody();
        return message;
    }
}
