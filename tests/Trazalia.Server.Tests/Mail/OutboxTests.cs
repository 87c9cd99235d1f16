using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Mail;

public sealed class OutboxTests
{
    private const string ClientData = "/QNTR/subesegurodatos.php";

    [Theory, OnSqlite, OnPostgres]
    public async Task MailWaitsWhileTheMailServerIsDownAndGoesOutLaterWithoutKeepingItsBody(string database)
    {
        var port = FakeSmtpServer.FreePort();
        await using var server = await StartSendingToAsync(database, port);
        using var rider = server.Backend();
        await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", "11111111H"));

        await server.Services.FlushOutboxAsync();
        await using (var db = server.OpenDb())
        {
            var pending = await db.Outbox.SingleAsync();
            Assert.Null(pending.SentAt);
            Assert.True(pending.Attempts >= 1);
            Assert.True(pending.NextAttemptAt > DateTime.UtcNow);
            Assert.Contains("contraseña temporal es", pending.Body);
        }

        using var smtp = new FakeSmtpServer(port);
        await server.Services.FlushOutboxAsync();
        var mail = Assert.Single(smtp.Received);
        Assert.Equal("pablo.ferrer@correo.example", mail.Recipient);
        await using (var db = server.OpenDb())
        {
            var sent = await db.Outbox.SingleAsync();
            Assert.NotNull(sent.SentAt);
            Assert.Equal("", sent.Body);
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ManyMailsGoOutOnceEachOverAFewReusedConnections(string database)
    {
        using var smtp = new FakeSmtpServer();
        await using var server = await StartSendingToAsync(database, smtp.Port, connections: 3);
        await BuyEightDaysAsync(server);

        await server.Services.FlushOutboxAsync();
        Assert.Equal(32, smtp.Received.Count);
        Assert.Equal(32, smtp.Received.Select(m => m.MessageId).Distinct().Count());
        Assert.InRange(smtp.MostOpen, 1, 3);
        Assert.True(smtp.Connections < smtp.Received.Count, $"{smtp.Connections} connections for {smtp.Received.Count} mails");
        await using var db = server.OpenDb();
        Assert.Equal(32, await db.Outbox.CountAsync(m => m.SentAt != null && m.Body == ""));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AnAddressRefusedForGoodIsGivenUpAfterThreeRefusalsAndLoggedOnce(string database)
    {
        using var smtp = new FakeSmtpServer(refuses: to => to.StartsWith("rechazada", StringComparison.Ordinal));
        var log = new RecordingLog();
        await using var server = await StartSendingToAsync(database, smtp.Port, log: log);
        using var rider = server.Backend();
        var nif = Nifs.New();
        await rider.RegisterAsync(nif, email: "rechazada@correo.example");
        await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", nif));
        await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", "11111111H"));

        for (var round = 0; round < 5; round++)
        {
            await server.Services.FlushOutboxAsync();
        }

        Assert.Equal(3, smtp.Refused.Count);
        Assert.Equal("pablo.ferrer@correo.example", Assert.Single(smtp.Received).Recipient);
        Assert.Single(log.Lines, l => l.Text.Contains("given up", StringComparison.Ordinal));
        await using var db = server.OpenDb();
        var refused = await db.Outbox.SingleAsync(m => m.To == "rechazada@correo.example");
        Assert.NotNull(refused.GivenUpAt);
        Assert.Null(refused.SentAt);
    }

    /// <summary>Without the server's final reply the mail may or may not have arrived: it is sent again, with the same identifier.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task AMailWithoutTheServersFinalReplyIsSentAgain(string database)
    {
        using var smtp = new FakeSmtpServer(hangUpBeforeReply: 1);
        await using var server = await StartSendingToAsync(database, smtp.Port);
        using var rider = server.Backend();
        await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", "11111111H"));

        await server.Services.FlushOutboxAsync();
        await server.Services.FlushOutboxAsync();
        Assert.Equal(2, smtp.Received.Count);
        Assert.Single(smtp.Received.Select(m => m.MessageId).Distinct());
        await using (var db = server.OpenDb())
        {
            Assert.NotNull((await db.Outbox.SingleAsync()).SentAt);
        }

        await server.Services.FlushOutboxAsync();
        Assert.Equal(2, smtp.Received.Count);
    }

    /// <summary>Connections stay open from one round to the next; one the server closed while it waited is replaced at once, the mail not counted as failed.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task AKeptConnectionCarriesTheNextRoundAndOneClosedMeanwhileIsReplacedAtOnce(string database)
    {
        using var smtp = new FakeSmtpServer();
        await using var server = await StartSendingToAsync(database, smtp.Port);
        using var rider = server.Backend();
        async Task RecoverAsync()
        {
            await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", "11111111H"));
            await server.Services.FlushOutboxAsync();
        }

        await RecoverAsync();
        await RecoverAsync();
        Assert.Equal(2, smtp.Received.Count);
        Assert.Equal(1, smtp.Connections);

        smtp.DropConnections();
        await RecoverAsync();
        Assert.Equal(3, smtp.Received.Count);
        Assert.Equal(2, smtp.Connections);
        await using var db = server.OpenDb();
        Assert.All(await db.Outbox.ToListAsync(), m =>
        {
            Assert.NotNull(m.SentAt);
            Assert.Equal(0, m.Attempts);
        });
    }

    /// <summary>
    /// Sending stopped in the middle of a claim, with the next claim already taken: the mails the
    /// server accepted are recorded as sent and every other claim is handed back at once, so the
    /// next round sends the rest, none of the accepted ones again (only the one cut off before its
    /// final reply may arrive twice).
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task AStopMidClaimRecordsWhatWasAcceptedAndHandsTheRestBack(string database)
    {
        // The mail server comes up only after the purchases, so the background rounds leave their mails to this test's.
        var port = FakeSmtpServer.FreePort();
        await using var server = await StartSendingToAsync(database, port, connections: 1);
        await BuyEightDaysAsync(server);

        await server.Services.FlushOutboxAsync();
        using var stop = new CancellationTokenSource();
        using var smtp = new FakeSmtpServer(port, taken: count =>
        {
            if (count == 3)
            {
                stop.Cancel();
            }
        });
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Services.FlushOutboxAsync(stop.Token));
        await using (var db = server.OpenDb())
        {
            var mails = await db.Outbox.AsNoTracking().ToListAsync();
            Assert.Equal(32, mails.Count);
            Assert.All(mails, m => Assert.Null(m.ClaimToken));
            var sent = mails.Where(m => m.SentAt is not null).Select(m => $"outbox-{m.Id}-{m.CreatedAt.Ticks}@trazalia").ToList();
            Assert.InRange(sent.Count, 2, 3);
            Assert.Subset(smtp.Received.Select(m => m.MessageId).ToHashSet(), sent.ToHashSet());
        }

        await server.Services.FlushOutboxAsync();
        var received = smtp.Received.GroupBy(m => m.MessageId).ToList();
        Assert.Equal(32, received.Count);
        Assert.InRange(received.Count(g => g.Count() > 1), 0, 1);
        await using (var db = server.OpenDb())
        {
            Assert.Equal(32, await db.Outbox.CountAsync(m => m.SentAt != null));
        }
    }

    /// <summary>
    /// A stop while the mail server holds its final reply ends the sending at once, not when the
    /// reply's time-out runs out; the mail is sent in the end, and once its reply came, only once.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task AStopWhileTheServerHoldsItsFinalReplyEndsTheSendingAtOnce(string database)
    {
        var port = FakeSmtpServer.FreePort();
        await using var server = await StartSendingToAsync(database, port, connections: 1);
        using var rider = server.Backend();
        await rider.PostAsync(ClientData, ("accion", "recuperapassword"), ("user", "11111111H"));

        using var stop = new CancellationTokenSource();
        using var held = new ManualResetEventSlim();
        using var smtp = new FakeSmtpServer(port, taken: count =>
        {
            if (count == 1)
            {
                stop.Cancel();
                held.Wait(TimeSpan.FromSeconds(30));
            }
        });
        var stopping = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Services.FlushOutboxAsync(stop.Token));
        Assert.InRange(stopping.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        held.Set();

        // The send cut off goes out again; one that got its reply after the stop is recorded as sent.
        await server.Services.FlushOutboxAsync();
        Assert.InRange(smtp.Received.Count, 1, 2);
        Assert.Single(smtp.Received.Select(m => m.MessageId).Distinct());
        await using var db = server.OpenDb();
        var mail = await db.Outbox.SingleAsync();
        Assert.NotNull(mail.SentAt);
        Assert.Null(mail.ClaimToken);
    }

    /// <summary>
    /// While the requests crowd the backend a background round sends over its first connection
    /// only, and still sends everything; once they have thinned out it sends over several again.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task WhileRequestsCrowdTheBackendTheOutboxSendsOverOneConnection(string database)
    {
        using var smtp = new FakeSmtpServer();
        await using var server = await StartSendingToAsync(database, smtp.Port, connections: 3, givesWayAt: 4);
        var load = server.Services.Load;
        var written = 0;
        async Task SendAsync(int count)
        {
            await using (var db = server.OpenDb())
            {
                var now = DateTime.UtcNow;
                db.Outbox.AddRange(Enumerable.Range(written, count).Select(i => Mail($"piloto{i}@example.test", now)));
                await db.SaveChangesAsync();
            }

            written += count;
            for (var round = 0; round < 10 && smtp.Received.Count < written; round++)
            {
                await server.Services.SendDueAsync();
            }

            Assert.Equal(written, smtp.Received.Select(m => m.MessageId).Distinct().Count());
        }

        // Twice the mark, so that the average, which only nears what it samples, passes it.
        for (var i = 0; i < 8; i++)
        {
            load.Enter();
        }

        await WaitUntilAsync(() => load.Crowded);
        await SendAsync(32);
        Assert.Equal(1, smtp.MostOpen);

        for (var i = 0; i < 8; i++)
        {
            load.Leave();
        }

        await WaitUntilAsync(() => !load.Crowded);

        // Enough for the first connection's next claim and a second's to take a full batch each.
        await SendAsync(64);
        Assert.InRange(smtp.MostOpen, 2, 3);
    }

    /// <summary>
    /// A background round sends the mail that comes due while it goes on, with the mail committed
    /// behind its last claim (a purchase that took its ids before another and committed after it).
    /// One connection, so that the round's claims follow each other in a known order.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ABackgroundRoundSendsTheMailThatComesDueWhileItGoesOn(string database)
    {
        var clock = new ManualClock();
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var smtp = new FakeSmtpServer(taken: count =>
        {
            if (count == 1)
            {
                holding.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            }
        });
        await using var server = await StartSendingToAsync(database, smtp.Port, connections: 1, clock: clock);

        // Due only once the clock has moved, so the background rounds of the server's own leave them to this one.
        await AddMailsAsync(server, Enumerable.Range(1001, 40), clock.GetUtcNow().UtcDateTime.AddMinutes(1));
        clock.Advance(TimeSpan.FromMinutes(1));
        var round = server.Services.SendDueAsync();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(30)), "The round sent nothing");

        // While the round sends its first mail: mail that comes due a second later, after the round's claims and behind them.
        await AddMailsAsync(server, [500, .. Enumerable.Range(1041, 4)], clock.GetUtcNow().UtcDateTime.AddSeconds(1));
        clock.Advance(TimeSpan.FromSeconds(1));
        release.Set();

        Assert.Equal(45, await round);
        Assert.Equal(45, smtp.Received.Select(m => m.MessageId).Distinct().Count());
    }

    private static async Task AddMailsAsync(TestServer server, IEnumerable<int> ids, DateTime dueAt)
    {
        await using var db = server.OpenDb();
        db.Outbox.AddRange(ids.Select(id => Mail($"piloto{id}@example.test", dueAt, id)));
        await db.SaveChangesAsync();
    }

    /// <summary>A mail written at <paramref name="dueAt"/> and due then; an <paramref name="id"/> of 0 is the database's to give.</summary>
    private static OutboxMessage Mail(string to, DateTime dueAt, long id = 0) => new()
    {
        Id = id,
        To = to,
        Subject = "Trazalia",
        Body = "Hola",
        CreatedAt = dueAt,
        NextAttemptAt = dueAt,
    };

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited++)
        {
            Assert.True(waited < 500, "The requests' average did not move");
            await Task.Delay(10);
        }
    }

    /// <summary>A server whose outbox sends to a mail server on the loopback at <paramref name="port"/>.</summary>
    private static Task<TestServer> StartSendingToAsync(string database, int port, int? connections = null, int? givesWayAt = null, RecordingLog? log = null, TimeProvider? clock = null) =>
        TestServer.StartAsync(database, o =>
        {
            o.SmtpHost = "127.0.0.1";
            o.SmtpPort = port;
            if (connections is { } count)
            {
                o.SmtpConnections = count;
            }

            if (givesWayAt is { } crowd)
            {
                o.OutboxGivesWayAt = crowd;
            }
        }, clock, log);

    /// <summary>Eight purchases of the licensed member, four mails each.</summary>
    private static async Task BuyEightDaysAsync(TestServer server)
    {
        using var rider = server.Backend();
        await rider.LogInAsync(Demo.LicensedMember);
        for (var day = 0; day < 8; day++)
        {
            Assert.StartsWith("__OK__", (await rider.RecordPurchaseAsync(Demo.LicensedMember, Rider.Today(day), "CON LICENCIA")).Body);
        }
    }
}
