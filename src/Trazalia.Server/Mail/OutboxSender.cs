using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using MailKit.Net.Smtp;
using Microsoft.EntityFrameworkCore;
using MimeKit;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Mail;

/// <summary>
/// Delivers outbox mail over a few connections in parallel, each carrying one mail after another;
/// the connections stay open between rounds (<see cref="ChannelPool"/>). A round starts on one
/// connection and takes on another each time a claim comes back full, so a background round keeps
/// as many busy as the mail coming in needs, and goes on while any is due. A sender claims a handful
/// of due mails at a time under a token, in one statement (on PostgreSQL with row locks that skip
/// rows another instance is claiming), so no two senders, of this instance or another, hold the
/// same mail; a claim lasts longer than its mails can take, as every send is bounded. The rounds
/// and the drawing of the messages run on <see cref="BackgroundThreads"/>, below the requests.
/// A mail counts as sent once the server's final reply accepted it, and is then kept without its
/// body; a failure keeps it with a later retry time (doubling back-off, at most an hour); an
/// address the server refuses for good is given up after a few refusals, with one log line.
/// While the backend is crowded with requests (<see cref="RequestLoad"/>), a background round
/// goes on over its first connection only; once the requests thin out it ends, and the next round
/// starts at once and takes the others on again. A flush of everything pending never gives way.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Lives as long as the services; its semaphore never hands out a wait handle, so there is nothing to release.")]
internal sealed class OutboxSender(
    IServiceScopeFactory scopes,
    IMailTransport transport,
    WriteBatcher writes,
    PdfDocuments pdfs,
    RequestLoad load,
    MailQueue queue,
    LocalServicesOptions options,
    TimeProvider clock,
    ILogger<OutboxSender> log) : IAsyncDisposable
{
    /// <summary>Mails one claim takes; each goes out over the claimer's connection in turn.</summary>
    private const int ClaimSize = 16;
    private const int RefusalsBeforeGivingUp = 3;
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A claim is taken while the one before is sent: it waits for those mails and its own.</summary>
    private static readonly TimeSpan ClaimLength = SendTimeout * (2 * ClaimSize + 2);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LastRetry = TimeSpan.FromHours(1);

    /// <summary>A mail that is due by {0} and not claimed at {1}.</summary>
    private const string DueMail = """ "SentAt" IS NULL AND "GivenUpAt" IS NULL AND "NextAttemptAt" <= {0} AND ("LockedUntil" IS NULL OR "LockedUntil" < {1}) """;
    private static readonly Task<int> NothingRecorded = Task.FromResult(0);
    private readonly SemaphoreSlim oneRoundAtATime = new(1, 1);
    private readonly ChannelPool pool = new(transport, clock);
    private readonly BackgroundThreads threads = new(Environment.ProcessorCount, options.OutboxNice);

    /// <summary>Sends what is due (or everything pending, when <paramref name="all"/>); returns how many went out.</summary>
    public Task<int> SendPendingAsync(bool all, CancellationToken ct) => threads.RunAsync(() => RoundAsync(all, ct), ct);

    public async ValueTask DisposeAsync()
    {
        await oneRoundAtATime.WaitAsync();
        await pool.DisposeAsync();
        threads.Dispose();
    }

    private async Task<int> RoundAsync(bool all, CancellationToken ct)
    {
        await oneRoundAtATime.WaitAsync(ct);
        try
        {
            await pool.CloseIdleAsync();
            long? first;
            using (var scope = scopes.CreateScope())
            {
                first = await FirstDueAsync(scope.ServiceProvider.GetRequiredService<ServerDb>(), DueBy(all), ct);
            }

            if (first is null)
            {
                return 0;
            }

            // The claims start at the oldest due mail rather than at the first ever written, so they
            // do not step over every sent mail kept in the table. The round starts on one lane; each
            // claim that comes back full starts one more, up to the connections configured.
            var round = new Round(all, new StrongBox<long>(first.Value - 1), Math.Max(1, options.SmtpConnections));
            StartLane(round, ct);
            var sent = await round.EndAsync();
            if (round.CutShort)
            {
                queue.Wake();
            }

            return sent;
        }
        finally
        {
            oneRoundAtATime.Release();
        }
    }

    /// <summary>Starts one more lane of the round, when it has fewer running than it may.</summary>
    private void StartLane(Round round, CancellationToken ct) => round.TryAddLane(lane => SendOverOneConnectionAsync(round, lane, ct));

    private DateTime DueBy(bool all) => all ? DateTime.UtcNow.AddYears(100) : clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The oldest due mail no one has claimed. "+ 0" keeps the databases from answering the minimum
    /// by walking the key from the first mail ever written, past every sent one: the due index
    /// reads only the unsent.
    /// </summary>
    private async Task<long?> FirstDueAsync(ServerDb db, DateTime dueBy, CancellationToken ct) =>
        (await db.Database.SqlQuery<long?>(FormattableStringFactory.Create(
            """SELECT min("Id" + 0) AS "Value" FROM "Outbox" WHERE""" + DueMail, dueBy, clock.GetUtcNow().UtcDateTime)).ToListAsync(ct)).Single();

    /// <summary>
    /// Claims and sends until nothing due is left, over one connection taken when first needed and
    /// kept for the next round. While one claim's mails are sent, the next claim is taken and its
    /// messages drawn, and the sent ones of the claim before are recorded, so the connection does
    /// not wait on the database between claims. The lanes walk the mails in order: the
    /// <paramref name="round"/> keeps the last one claimed, so claims do not step over the sent
    /// ones again. A mail that failed is due again only after its back-off, and a flush goes through
    /// the mails once, so neither is tried again at once.
    /// </summary>
    private async Task<int> SendOverOneConnectionAsync(Round round, int lane, CancellationToken ct)
    {
        var sent = 0;
        IMailChannel? channel = null;
        var kept = false;
        Task<Claim>? next = NextClaimAsync(round, lane, ct);
        var recording = NothingRecorded;
        try
        {
            while (next is not null)
            {
                Claim? claim = await next;
                try
                {
                    // A full claim says more is due than this lane alone sends as it comes.
                    if (claim.Mails.Count == ClaimSize && (round.All || !load.Crowded))
                    {
                        StartLane(round, ct);
                    }

                    next = claim.Mails.Count == 0 ? null : NextClaimAsync(round, lane, ct);
                    if (next is not null)
                    {
                        var delivered = new List<long>(claim.Mails.Count);
                        try
                        {
                            foreach (var (mail, message) in claim.Mails.Zip(claim.Messages))
                            {
                                (channel, kept) = await SendOneAsync(claim, mail, message, channel, kept, delivered, ct);
                            }
                        }
                        catch
                        {
                            await StopMidClaimAsync(claim, delivered);
                            throw;
                        }

                        var before = recording;
                        recording = NothingRecorded;
                        sent += await before;

                        // The claim's scope now belongs to its recording, which closes it.
                        recording = RecordSentAsync(claim, delivered);
                        claim = null;
                    }
                }
                finally
                {
                    claim?.Dispose();
                }
            }

            var last = recording;
            recording = NothingRecorded;
            return sent + await last;
        }
        finally
        {
            await SettleAsync(next, recording, ct);
            if (channel is not null)
            {
                if (ct.IsCancellationRequested)
                {
                    await channel.DisposeAsync();
                }
                else
                {
                    pool.Return(channel);
                }
            }
        }
    }

    /// <summary>
    /// Sends one claimed mail over the connection (a kept one the server closed meanwhile is
    /// replaced at once); a failure is recorded against the mail and leaves no connection, as its
    /// state is then unknown. Returns the connection to go on with.
    /// </summary>
    private async Task<(IMailChannel? Channel, bool Kept)> SendOneAsync(
        Claim claim, OutboxMessage mail, Task<MimeMessage> message, IMailChannel? channel, bool kept, List<long> delivered, CancellationToken ct)
    {
        MimeMessage composed;
        try
        {
            composed = await message;
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            await RecordFailureAsync(claim.Db, mail, claim.Token, e);
            return (channel, kept);
        }

        try
        {
            while (true)
            {
                if (channel is null)
                {
                    (channel, kept) = await pool.TakeAsync(ct);
                }

                try
                {
                    using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    bounded.CancelAfter(SendTimeout);
                    await channel.SendAsync(composed, bounded.Token);
                    delivered.Add(mail.Id);
                    return (channel, false);
                }
                catch (Exception e) when (kept && ChannelPool.Broken(e) && !ct.IsCancellationRequested)
                {
                    // The server closed the kept connection while it waited (no final reply came): the same mail over another.
                    await channel.DisposeAsync();
                    channel = null;
                }
            }
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            if (channel is not null)
            {
                await channel.DisposeAsync();
            }

            await RecordFailureAsync(claim.Db, mail, claim.Token, e);
            return (null, false);
        }
    }

    /// <summary>
    /// Takes the next claim and starts drawing its messages on all the outbox's threads (certificates
    /// are costly to draw), with the certificates' purchases and clients read for the whole claim.
    /// A lane that gives way to the requests, or the first one once they have thinned out, takes
    /// nothing, which ends its sending.
    /// </summary>
    private async Task<Claim> NextClaimAsync(Round round, int lane, CancellationToken ct)
    {
        var scope = scopes.CreateScope();
        try
        {
            var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
            var token = Guid.NewGuid();
            if (round.GivesWay(lane, load.Crowded))
            {
                return new Claim(scope, db, token, [], []);
            }

            // What is due is judged anew at each claim: mail written while a background round goes on
            // is sent in it, rather than waiting for the round's end.
            var dueBy = DueBy(round.All);
            var passed = round.Passed;
            var claimed = await ClaimAsync(db, token, dueBy, Volatile.Read(ref passed.Value), ct);
            if (claimed.Count == 0 && !round.All && await FirstDueAsync(db, dueBy, ct) is { } behind && behind <= Volatile.Read(ref passed.Value))
            {
                // Mail committed after newer mail (a purchase batch that took its ids before
                // another and committed after it) lies behind the round's last claim; a background
                // round goes back for it rather than ending and leaving its other lanes idle until
                // their last claims are sent. A flush does not: every mail that failed in it is due
                // again at once and would be tried over and over.
                GoBack(passed, behind - 1);
                claimed = await ClaimAsync(db, token, dueBy, behind - 1, ct);
            }

            if (claimed.Count == 0)
            {
                return new Claim(scope, db, token, claimed, []);
            }

            Advance(passed, claimed[^1].Id);
            var certificates = await CertificatesAsync(db, claimed);
            return new Claim(scope, db, token, claimed, [.. claimed.Select(m => threads.StartBehind(() => Compose(m, certificates), ct))]);
        }
        catch
        {
            scope.Dispose();
            throw;
        }
    }

    /// <summary>
    /// When a connection's sending ends early (the services stop, or recording failed for good), the
    /// claim taken ahead is handed back so its mails need not wait for the claim to lapse, and the
    /// last recording is let finish.
    /// </summary>
    private async Task SettleAsync(Task<Claim>? next, Task<int> recording, CancellationToken ct)
    {
        if (next is not null)
        {
            try
            {
                using var ahead = await next;
                await HandBackAsync(ahead, [.. ahead.Mails.Select(m => m.Id)]);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // The services stopped before the claim was taken: nothing was claimed.
            }
            catch (Exception e)
            {
                log.LogWarning(e, "A claim taken ahead could not be handed back; its mails wait until it lapses");
            }
        }

        try
        {
            await recording;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Recording sent mails failed");
        }
    }

    /// <summary>
    /// A claim's sending stopped part-way: the mails the server accepted are recorded as sent (they
    /// must not go out again once their claim lapses) and the others are handed back at once, the
    /// one without a final reply among them.
    /// </summary>
    private async Task StopMidClaimAsync(Claim claim, List<long> delivered)
    {
        try
        {
            await RecordSentAsync(claim.Db, delivered, claim.Token);
            await HandBackAsync(claim, [.. claim.Mails.Select(m => m.Id).Except(delivered)]);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "A claim stopped part-way could not be settled; its unsent mails wait until it lapses");
        }
    }

    /// <summary>Clears the claim on the mails named, where it still holds.</summary>
    private Task HandBackAsync(Claim claim, List<long> ids) => ids.Count == 0 ? Task.CompletedTask :
        writes.RunBehindAsync(claim.Db, unit => unit.Outbox.Where(m => ids.Contains(m.Id) && m.ClaimToken == claim.Token).ExecuteUpdateAsync(s => s
            .SetProperty(m => m.LockedUntil, (DateTime?)null)
            .SetProperty(m => m.ClaimToken, (Guid?)null)));

    /// <summary>
    /// Takes the next due mails under the token, in one statement of one short transaction.
    /// PostgreSQL's row locks skip what another instance is claiming at that moment; on SQLite the
    /// claim joins the process's other writes in the one writer's queue, rather than waiting on the
    /// database lock. Both walk the table by id from <paramref name="after"/>: through the due
    /// index they would read and sort every unsent mail instead, once per claim. SQLite, without
    /// statistics, always would; PostgreSQL does whenever its statistics lag behind a backlog that
    /// has just grown (30 ms a claim at 30,000 unsent, the sort spilling to disk beyond), so there
    /// the transaction first leaves its planner no other way than the key in order. A claim that
    /// has started is not cancelled: the mails it took are always returned, so that a stop can
    /// hand them back.
    /// </summary>
    private Task<List<OutboxMessage>> ClaimAsync(ServerDb db, Guid token, DateTime dueBy, long after, CancellationToken ct) =>
        writes.RunBehindAsync(db, async unit =>
        {
            ct.ThrowIfCancellationRequested();
            var now = clock.GetUtcNow().UtcDateTime;
            var postgres = unit is PostgresServerDb;
            if (postgres)
            {
                await unit.Database.ExecuteSqlRawAsync("SET LOCAL enable_bitmapscan = off; SET LOCAL enable_sort = off", CancellationToken.None);
            }

            var claimed = await unit.Outbox.FromSql(FormattableStringFactory.Create(
                """
                UPDATE "Outbox" SET "LockedUntil" = {2}, "ClaimToken" = {3}
                WHERE "Id" IN (SELECT "Id" FROM "Outbox"
                """ + (postgres ? "" : " NOT INDEXED") + """
                    WHERE "Id" > {4} AND
                """ + DueMail + """
                    ORDER BY "Id" LIMIT {5}
                """ + (postgres ? " FOR UPDATE SKIP LOCKED" : "") + """
                )
                RETURNING *
                """, dueBy, now, now + ClaimLength, token, after, ClaimSize)).AsNoTracking().ToListAsync(CancellationToken.None);
            claimed.Sort((a, b) => a.Id.CompareTo(b.Id));
            return claimed;
        });

    /// <summary>What the claimed mails' certificates show, in two reads for the whole claim; a failed read fails only those mails.</summary>
    private static async Task<Func<long, (Client Client, Purchase Purchase)>> CertificatesAsync(ServerDb db, List<OutboxMessage> mails)
    {
        var ids = mails.Where(m => m.CertificateFor is not null).Select(m => m.CertificateFor!.Value).Distinct().ToList();
        if (ids.Count == 0)
        {
            return id => throw new InvalidOperationException($"Purchase {id} was not read");
        }

        try
        {
            var purchases = await db.Purchases.AsNoTracking().Where(p => ids.Contains(p.Id)).ToListAsync();
            var nifs = purchases.Select(p => p.Nif).Distinct().ToList();
            var clients = await db.Clients.AsNoTracking().Where(c => nifs.Contains(c.Nif)).ToDictionaryAsync(c => c.Nif);
            var found = purchases.Where(p => clients.ContainsKey(p.Nif)).ToDictionary(p => p.Id, p => (clients[p.Nif], p));
            return id => found.TryGetValue(id, out var certificate) ? certificate : throw new InvalidOperationException($"Purchase {id} or its client is not recorded");
        }
        catch (Exception e)
        {
            return _ => throw new InvalidOperationException("The certificate's purchase could not be read", e);
        }
    }

    private static void Advance(StrongBox<long> passed, long to)
    {
        long seen;
        while ((seen = Volatile.Read(ref passed.Value)) < to && Interlocked.CompareExchange(ref passed.Value, to, seen) != seen)
        {
        }
    }

    private static void GoBack(StrongBox<long> passed, long to)
    {
        long seen;
        while ((seen = Volatile.Read(ref passed.Value)) > to && Interlocked.CompareExchange(ref passed.Value, to, seen) != seen)
        {
        }
    }

    /// <summary>
    /// Marks the server-accepted mails as sent and drops their bodies (a recovery's temporary
    /// password must not outlive its sending). Tried again until it is stored: a sent mail must
    /// not look unsent. A claim that was lost meanwhile (it outlived its length) is reported.
    /// </summary>
    private async Task<int> RecordSentAsync(Claim claim, List<long> delivered)
    {
        using (claim)
        {
            return await RecordSentAsync(claim.Db, delivered, claim.Token);
        }
    }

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
                var recorded = await writes.RunBehindAsync(db, unit => unit.Outbox.Where(m => delivered.Contains(m.Id) && m.ClaimToken == token).ExecuteUpdateAsync(s => s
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

        await writes.RunBehindAsync(db, unit => unit.Outbox.Where(m => m.Id == mail.Id && m.ClaimToken == token).ExecuteUpdateAsync(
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

    private MimeMessage Compose(OutboxMessage m, Func<long, (Client Client, Purchase Purchase)> certificates)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.SmtpFrom));
        message.To.Add(MailboxAddress.Parse(m.To));
        message.Subject = m.Subject;

        // The same identifier on every attempt, so a copy sent twice (no final reply the first time) can be told.
        message.MessageId = $"outbox-{m.Id}-{m.CreatedAt.Ticks}@trazalia";
        var body = new BodyBuilder { TextBody = m.Body };
        if (m.CertificateFor is { } purchaseId)
        {
            var (client, purchase) = certificates(purchaseId);
            body.Attachments.Add(new EncodedAttachment($"trazalia-cobertura-{purchase.Id}.pdf", pdfs.Certificate(client, purchase, options), new ContentType("application", "pdf")));
        }

        message.Body = body.ToMessageBody();
        return message;
    }

    /// <summary>
    /// One round's progress: its lanes running and the mails they sent, the last mail claimed, and
    /// whether it was narrowed to its first lane for the requests' sake and then cut short to start
    /// again over all.
    /// </summary>
    private sealed class Round(bool all, StrongBox<long> passed, int mostLanes)
    {
        private readonly Lock gate = new();
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private ExceptionDispatchInfo? failure;
        private int running;
        private int numbered;
        private int sent;
        private volatile bool narrowed;
        private volatile bool cutShort;

        public StrongBox<long> Passed { get; } = passed;

        public bool CutShort => cutShort;

        /// <summary>Whether the round is a flush of everything pending, rather than of what is due.</summary>
        public bool All => all;

        /// <summary>Starts a lane with the next number, unless as many as the round may have are running.</summary>
        public void TryAddLane(Func<int, Task<int>> start)
        {
            int lane;
            lock (gate)
            {
                if (running == mostLanes)
                {
                    return;
                }

                running++;
                lane = numbered++;
            }

            _ = CountAsync(start(lane));
        }

        /// <summary>Once every lane has ended (only a running lane starts another): the mails they sent, or the first failure.</summary>
        public async Task<int> EndAsync()
        {
            await ended.Task;
            lock (gate)
            {
                failure?.Throw();
            }

            return Volatile.Read(ref sent);
        }

        private async Task CountAsync(Task<int> lane)
        {
            try
            {
                Interlocked.Add(ref sent, await lane);
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
            finally
            {
                lock (gate)
                {
                    if (--running == 0)
                    {
                        ended.SetResult();
                    }
                }
            }
        }

        /// <summary>Whether <paramref name="lane"/> takes no more mail this round; a flush of everything never gives way.</summary>
        public bool GivesWay(int lane, bool crowded)
        {
            if (all)
            {
                return false;
            }

            if (lane > 0 && crowded)
            {
                narrowed = true;
                return true;
            }

            if (lane == 0 && narrowed && !crowded)
            {
                cutShort = true;
                return true;
            }

            return false;
        }
    }

    /// <summary>Mails claimed under one token, with their messages being drawn, and the database scope the claim's records go through.</summary>
    private sealed record Claim(IServiceScope Scope, ServerDb Db, Guid Token, List<OutboxMessage> Mails, List<Task<MimeMessage>> Messages) : IDisposable
    {
        public void Dispose() => Scope.Dispose();
    }
}
