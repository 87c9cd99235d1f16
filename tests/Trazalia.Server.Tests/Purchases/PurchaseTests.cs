/*
 * Tests recording, checking, listing and resending purchases through the backend, with single
 * riders, racing requests and two instances on one database. A typical test logs a new rider in
 * with LoggedInAsync, adds a federation member for that number, records a purchase, and reads the
 * result from the reply, the history, the mail folder or the database. Many tests share one server
 * per database, so they find their own rows and mails by a fresh number or address rather than by
 * totals. Tests that change options or need a second instance start their own server. Queued mails
 * reach the folder through the outbox, which must be flushed before the files are read.
 */
using Microsoft.EntityFrameworkCore;
using MimeKit;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Purchases;

public sealed class PurchaseTests
{
    /// <summary>
    /// The licence claim sent with the records in this class. Riders without a licence send it as
    /// well, because the server must test the claim against the federation's record and not believe
    /// it.
    /// </summary>
    private const string WithLicence = "CON LICENCIA";

    [Theory, OnSqlite, OnPostgres]
    public async Task LicensedMemberBuysWithoutPaymentOncePerDayAndCircuit(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await LoggedInAsync(server, "licenciada@correo.example");
        // Must come before the record: a rider who is no federation member is refused when
        // claiming a licence.
        await Members.AddAsync(server, nif, licence: true);
        var day = Rider.Today(2);

        Assert.Contains("__OK__", (await rider.CheckPurchaseAsync(nif, day)).Body);
        var recorded = await rider.RecordPurchaseAsync(nif, day, WithLicence);
        Assert.DoesNotContain("__FAIL__", recorded.Body);
        Assert.DoesNotContain("__PRUEBAS__", recorded.Body);
        Assert.DoesNotContain("__SEGUROMAL__", recorded.Body);

        Assert.DoesNotContain("__OK__", (await rider.CheckPurchaseAsync(nif, day)).Body);
        // Dropping a leading zero turns a day such as 05/03 into 5/03, which must still count as
        // the same day. From the 10th on the text is unchanged and this is a plain repeat.
        var again = await rider.RecordPurchaseAsync(nif, day.TrimStart('0'), WithLicence);
        Assert.Contains("__FAIL__", again.Body);
        Assert.Contains("YA_EXISTE", again.Body);

        var purchase = Assert.Single(Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body));
        // Compares the keys as a sequence, so their order in the JSON is fixed as well as their
        // names.
        Assert.Equal(
            ["FechaValidez", "Circuito", "FechaCompra", "FechaFinal", "Responsable", "Telefono", "Email", "ImportePagado", "id", "NIF", "NombreCliente"],
            purchase.Keys);
        Assert.Equal(day, purchase["FechaValidez"]);
        Assert.Equal(day, purchase["FechaFinal"]);
        Assert.Equal(Rider.Today(), purchase["FechaCompra"]);
        Assert.Equal("pista@circuitodelturia.example", purchase["Email"]);
        Assert.Equal(Demo.DayPrice, purchase["ImportePagado"]);

        // Mails wait in the outbox until it is flushed; without this step the folder might not
        // hold them yet.
        await server.Services.FlushOutboxAsync();
        // The folder belongs to the shared server and can hold other tests' mails, so they are
        // narrowed to those whose text names this rider's number. A mail without a text body is
        // left out.
        var mails = Directory.GetFiles(server.MailFolder, "*.eml").Select(f => MimeMessage.Load(f)).Where(m => m.TextBody?.Contains(nif) == true).ToList();
        var receipt = Assert.Single(mails, m => m.To.ToString() == "licenciada@correo.example");
        Assert.Contains(receipt.Attachments, a => a.ContentType.MimeType == "application/pdf");
        Assert.Contains(mails, m => m.To.ToString() == "pista@circuitodelturia.example");
        Assert.Contains(mails, m => m.To.ToString() == server.Options.InsurerAddress);
        Assert.Contains(mails, m => m.To.ToString() == server.Options.FederationAddress);

        // Every mail names the number the database gave the purchase, the insurer's in its subject too.
        Assert.Equal(4, mails.Count);
        // Line endings are evened out because mail files may use CRLF. The line break after the
        // number makes the match exact: purchase 1 would otherwise be found in a mail about
        // purchase 12.
        Assert.All(mails, m => Assert.Contains($"Número de compra: {purchase["id"]}\n", (m.TextBody ?? "").ReplaceLineEndings("\n")));
        Assert.Equal("Trazalia: alta de cobertura " + purchase["id"], Assert.Single(mails, m => m.To.ToString() == server.Options.InsurerAddress).Subject);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ForgedLicenceIsRefusedAndTheTestIdentityIsRecordedAsATest(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await LoggedInAsync(server);
        await Members.AddAsync(server, nif, licence: false);
        Assert.StartsWith("__FAIL__", (await rider.RecordPurchaseAsync(nif, Rider.Today(), WithLicence)).Body);
        // This second rider has no member record at all, while the first has one without a
        // licence. Both claims must fail in the same way.
        var (stranger, strangerNif) = await LoggedInAsync(server);
        Assert.StartsWith("__FAIL__", (await stranger.RecordPurchaseAsync(strangerNif, Rider.Today(), WithLicence)).Body);
        // An empty list shows that the refused record left no purchase behind.
        Assert.Equal("[]", (await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body);

        using var tester = server.Backend();
        await tester.LogInAsync(Demo.TestIdentity);
        // The test identity also claims a licence, but its reply must carry the test mark and no
        // failure.
        var test = await tester.RecordPurchaseAsync(Demo.TestIdentity, Rider.Today(1), WithLicence, circuit: Demo.OtherCircuit);
        Assert.Contains("__PRUEBAS__", test.Body);
        Assert.DoesNotContain("__FAIL__", test.Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task RacingRecordsForOneDayAndCircuitStoreOnePurchase(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await LoggedInAsync(server);
        await Members.AddAsync(server, nif, licence: true);

        // WhenAll runs through the whole sequence before waiting, so the eight requests are under
        // way together. Awaiting them one by one would test a plain repeat and miss the race.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => rider.RecordPurchaseAsync(nif, Rider.Today(3), WithLicence)));
        // One reply without a failure leaves seven, and those must name the duplicate as the
        // reason, so a timeout or a locked database does not pass as a refusal.
        Assert.Single(replies, r => !r.Body.Contains("__FAIL__"));
        Assert.All(replies.Where(r => r.Body.Contains("__FAIL__")), r => Assert.Contains("YA_EXISTE", r.Body));
        Assert.Single(Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body));
    }

    /// <summary>
    /// Checks and the history read the database every time: right after a record they see it on
    /// the instance that stored it and on another one on the same database, also through readers
    /// that have just answered for that rider.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ARecordIsSeenAtOnceByChecksAndHistoryOnEveryInstance(string database)
    {
        await using var first = await TestServer.StartAsync(database);
        // Started with the first server's options, so both instances use the same storage while
        // each keeps whatever it holds in memory to itself.
        await using var second = await LocalServices.StartAsync(first.Options);
        var (one, nif) = await LoggedInAsync(first);
        await Members.AddAsync(first, nif, licence: true);
        using var other = new Rider(second.BackendUrl);
        // The account was registered through the first instance, so this login already depends on
        // the second one reading the shared database.
        await other.LogInAsync(nif);
        for (var days = 0; days < 3; days++)
        {
            var day = Rider.Today(days);
            // Both instances answer for this day before it is bought. An answer either of them
            // kept from here would show up as a wrong __OK__ after the record.
            Assert.StartsWith("__OK__", (await other.CheckPurchaseAsync(nif, day)).Body);
            Assert.StartsWith("__OK__", (await one.CheckPurchaseAsync(nif, day)).Body);
            // The recording instance alternates: the first for days 0 and 2, the second for day 1.
            // Each thus has to notice a purchase stored by the other.
            Assert.Equal("__OK__ Compra registrada", (await (days % 2 == 0 ? one : other).RecordPurchaseAsync(nif, day, WithLicence)).Body);
            foreach (var rider in new[] { one, other })
            {
                Assert.Equal("__FAIL__ YA_EXISTE", (await rider.CheckPurchaseAsync(nif, day)).Body);
                var history = Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body);
                // The history runs from the latest day to the earliest: with days at 2 the
                // expected list is day 2, day 1, day 0. A stale list would be one entry short.
                Assert.Equal(Enumerable.Range(0, days + 1).Reverse().Select(d => Rider.Today(d)), history.Select(r => r["FechaValidez"]));
            }
        }
    }

    /// <summary>
    /// Concurrent records of several riders, each day sent four times: the writes land together
    /// (one batch on SQLite), yet each duplicate is refused alone and takes nobody else's purchase
    /// or mail with it.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentRecordsOfManyRidersKeepOnePurchasePerDayWithItsMails(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var riders = new List<(Rider Rider, string Nif)>();
        for (var i = 0; i < 3; i++)
        {
            var (rider, nif) = await LoggedInAsync(server);
            await Members.AddAsync(server, nif, licence: true);
            riders.Add((rider, nif));
        }

        // Twelve sends per rider with i % 3 as the day give days 0, 1 and 2 four times each, 36
        // requests in all. ToList starts them once; left lazy, each later pass over sends would
        // post the purchases again.
        var sends = riders.SelectMany(r => Enumerable.Range(0, 12).Select(i => (r.Nif, Send: r.Rider.RecordPurchaseAsync(r.Nif, Rider.Today(i % 3), WithLicence)))).ToList();
        await Task.WhenAll(sends.Select(s => s.Send));
        foreach (var (rider, nif) in riders)
        {
            // The tasks have finished by now, so reading Result does not block.
            var bodies = sends.Where(s => s.Nif == nif).Select(s => s.Send.Result.Body).ToList();
            // Of the four sends for a day one is stored and three are refused, which over three
            // days makes 3 and 9.
            Assert.Equal(3, bodies.Count(b => b == "__OK__ Compra registrada"));
            Assert.Equal(9, bodies.Count(b => b == "__FAIL__ YA_EXISTE"));
            var ids = Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body).Select(r => long.Parse(r["id"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(3, ids.Count);
            await using var db = server.OpenDb();
            // Counts the queued mails tied to these purchases by CertificateFor. Going by the ids
            // keeps other riders' rows on the shared server out of the count.
            Assert.Equal(3, await db.Outbox.CountAsync(m => m.CertificateFor != null && ids.Contains(m.CertificateFor.Value)));
            // The subjects are built in memory first, so the query only has to compare the stored
            // text with a ready list.
            var insurerSubjects = ids.Select(id => "Trazalia: alta de cobertura " + id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // A duplicate that had queued its mail before being refused would not be found by
            // these ids, but a stored purchase that lost its insurer mail would bring the count
            // below 3.
            Assert.Equal(3, await db.Outbox.CountAsync(m => insurerSubjects.Contains(m.Subject)));
        }
    }

    /// <summary>
    /// Many riders recording at once (their records read together on PostgreSQL): each purchase
    /// carries its own buyer's name, goes by its own buyer's licence, and its receipt to its own
    /// buyer's address; members without a licence and numbers that are no member's are refused.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentRecordsOfManyRidersEachGoByTheirOwnRecord(string database)
    {
        var server = await SharedServers.GetAsync(database);
        // The remainder of i by 3 sets the kind of rider: 0 is a member with a licence, 1 a member
        // without one, 2 no member. The name and address carry i, so data mixed up between riders
        // can be told apart.
        var riders = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            var nif = Nifs.New();
            var rider = server.Backend();
            await rider.RegisterAsync(nif, email: $"comprador{i}@correo.example", name: $"Comprador {i}");
            await rider.LogInAsync(nif);
            // Remainder 2 gets no member record, so four of the twelve numbers are unknown to the
            // federation.
            if (i % 3 != 2)
            {
                await Members.AddAsync(server, nif, licence: i % 3 == 0);
            }

            return (Rider: rider, Nif: nif, Number: i);
        }));

        // WhenAll returns the replies in the order of the riders, which is what lets Zip pair them
        // below.
        var replies = await Task.WhenAll(riders.Select(r => r.Rider.RecordPurchaseAsync(r.Nif, Rider.Today(1), WithLicence)));
        await server.Services.FlushOutboxAsync();
        var mails = Directory.GetFiles(server.MailFolder, "*.eml").Select(f => MimeMessage.Load(f)).ToList();
        foreach (var ((rider, nif, number), reply) in riders.Zip(replies))
        {
            var history = Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body);
            // Covers both refused kinds, which get the same answer. Riders 0, 3, 6 and 9 go on to
            // the checks for a stored purchase.
            if (number % 3 != 0)
            {
                Assert.Equal("__FAIL__ SIN_LICENCIA", reply.Body);
                Assert.Empty(history);
                continue;
            }

            Assert.Equal("__OK__ Compra registrada", reply.Body);
            Assert.Equal($"Comprador {number}", Assert.Single(history)["NombreCliente"]);
            // The address is unique to this rider, so one match means that the receipt was sent
            // once, and the number in its text that it describes the right purchase.
            var receipt = Assert.Single(mails, m => m.To.ToString() == $"comprador{number}@correo.example");
            Assert.Contains(nif, receipt.TextBody);
            await using var db = server.OpenDb();
            // The flags are read from the stored row, since the history does not show them. A
            // licence looked up for a neighbour in the same batch would appear here.
            var stored = await db.Purchases.SingleAsync(p => p.Nif == nif);
            Assert.True(stored.EsFederado && stored.TieneLicencia);
        }
    }

    /// <summary>
    /// Many riders checking and listing at once (their histories' marks asked together on
    /// PostgreSQL) each get their own answers, including a purchase made after their history was
    /// last given.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentChecksAndHistoriesOfManyRidersEachGetTheirOwn(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var riders = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            var (rider, nif) = await LoggedInAsync(server);
            await Members.AddAsync(server, nif, licence: true);
            // Rider i buys days 0 to i - 1. The largest i is 7, so day 6 is the last one taken
            // here and day 7 stays free for the purchase below.
            for (var day = 0; day < i; day++)
            {
                Assert.Equal("__OK__ Compra registrada", (await rider.RecordPurchaseAsync(nif, Rider.Today(day), WithLicence)).Body);
            }

            // Reads the history before the extra purchase, so that for odd riders the list given
            // here is out of date by the time of the concurrent reads.
            Assert.Equal(i, Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body).Count);
            if (i % 2 == 1)
            {
                Assert.Equal("__OK__ Compra registrada", (await rider.RecordPurchaseAsync(nif, Rider.Today(7), WithLicence)).Body);
            }

            // Rider 3, for example, buys days 0, 1 and 2 and then day 7, which makes 4; rider 4
            // stops at 4.
            return (Rider: rider, Nif: nif, Bought: i + (i % 2), OnDaySeven: i % 2 == 1);
        }));

        var answers = riders.Select(async r =>
        {
            // Left lazy, these requests start at the WhenAll below. The two checks start as their
            // array is built, so the rider's five requests overlap.
            var histories = Enumerable.Range(0, 3).Select(_ => r.Rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + r.Nif));
            var checks = new[] { r.Rider.CheckPurchaseAsync(r.Nif, Rider.Today(0)), r.Rider.CheckPurchaseAsync(r.Nif, Rider.Today(7)) };
            return (r, Histories: await Task.WhenAll(histories), Checks: await Task.WhenAll(checks));
        });
        // The outer sequence is lazy too, and this WhenAll starts the riders together. With a wait
        // inside the loop they would take turns and never share a batch.
        foreach (var ((_, nif, bought, onDaySeven), histories, checks) in await Task.WhenAll(answers))
        {
            Assert.All(histories, h => Assert.Equal(bought, Json.Records(h.Body).Count));
            // Any rider with a purchase has bought day 0, as the days are filled from 0 up and
            // rider 0 gets no extra one. So a count above 0 is enough to expect a refusal.
            Assert.Equal(bought > 0 ? "__FAIL__ YA_EXISTE" : "__OK__ Sin compra para ese día y circuito", checks[0].Body);
            Assert.Equal(onDaySeven ? "__FAIL__ YA_EXISTE" : "__OK__ Sin compra para ese día y circuito", checks[1].Body);
            Assert.All(Json.Records(histories[0].Body), r => Assert.Equal(nif, r["NIF"]));
        }
    }

    /// <summary>
    /// Both edges of the window from each side: today and the seventh day ahead are taken,
    /// yesterday and the eighth are not.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public async Task DayWindowIsCheckedAgainOnTheServer(int days, bool accepted)
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        var (rider, nif) = await LoggedInAsync(server);
        await Members.AddAsync(server, nif, licence: true);
        // Day and month are written without leading zeros, as in 5/3/2025, so the server has to
        // read that form as well.
        var day = DateTime.Today.AddDays(days).ToString("d/M/yyyy", System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(accepted, (await rider.CheckPurchaseAsync(nif, day)).Body.Contains("__OK__"));
        // The record is sent even when the check has refused the day, because a client could skip
        // the check. The check stores nothing, so an accepted day is still free here.
        Assert.Equal(accepted, !(await rider.RecordPurchaseAsync(nif, day, WithLicence)).Body.Contains("__FAIL__"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AnotherClientsPurchasesNeedThatClientsSession(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (owner, ownerNif) = await LoggedInAsync(server);
        await Members.AddAsync(server, ownerNif, licence: true);
        await owner.RecordPurchaseAsync(ownerNif, Rider.Today(), WithLicence);
        // The real id is taken so that the stranger's resend below names an existing purchase and
        // can fail only over whose session it is.
        var id = Json.Records((await owner.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + ownerNif)).Body)[0]["id"];

        // The stranger is logged in too, which separates being another client from having no
        // session.
        var (stranger, _) = await LoggedInAsync(server);
        Assert.StartsWith("__FAIL__", (await stranger.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + ownerNif)).Body);
        Assert.StartsWith("__FAIL__", (await stranger.CheckPurchaseAsync(ownerNif, Rider.Today(1))).Body);
        Assert.StartsWith("__FAIL__", (await stranger.RecordPurchaseAsync(ownerNif, Rider.Today(1), WithLicence)).Body);
        Assert.StartsWith("__FAIL__", (await stranger.PaymentStateAsync(ownerNif)).Body);
        Assert.StartsWith("__FAIL__", (await Resend(stranger, ownerNif, id)).Body);

        Assert.Contains("__OK__", (await Resend(owner, ownerNif, id)).Body);
        // Here the session is the right one, so the refusal rests on the id, which is none of this
        // client's purchases.
        Assert.StartsWith("__FAIL__", (await Resend(owner, ownerNif, "999999")).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ReceiptResendsPerClientAreLimited(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await LoggedInAsync(server);
        await Members.AddAsync(server, nif, licence: true);
        await rider.RecordPurchaseAsync(nif, Rider.Today(), WithLicence);
        var id = Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif)).Body)[0]["id"];

        // Uses up the allowance exactly, taking the number from the options so the test follows a
        // changed limit. The new number made by LoggedInAsync starts without earlier resends.
        for (var i = 0; i < server.Options.ResendsPerWindow; i++)
        {
            Assert.Contains("__OK__", (await Resend(rider, nif, id)).Body);
        }

        Assert.Equal("__FAIL__ INTENTOS", (await Resend(rider, nif, id)).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task InsurerNoticeThatCannotBeQueuedGivesSeguromal(string database)
    {
        // Has its own server, because the changed option would break the insurer mails that other
        // tests expect from a shared one.
        await using var server = await TestServer.StartAsync(database, o => o.InsurerAddress = "");
        using var rider = server.Backend();
        await rider.LogInAsync(Demo.LicensedMember);
        var reply = await rider.RecordPurchaseAsync(Demo.LicensedMember, Rider.Today(), WithLicence);
        Assert.Contains("__SEGUROMAL__", reply.Body);
        // The failed notice is reported beside the purchase and does not turn the reply into a
        // refusal.
        Assert.DoesNotContain("__FAIL__", reply.Body);
    }

    /// <summary>
    /// Registers a new number and logs it in, returning the client with its session. The default
    /// address is the same for many riders, so tests that look for a mail by address pass their
    /// own.
    /// </summary>
    internal static async Task<(Rider Rider, string Nif)> LoggedInAsync(TestServer server, string email = "rider@correo.example")
    {
        var nif = Nifs.New();
        var rider = server.Backend();
        await rider.RegisterAsync(nif, email: email);
        await rider.LogInAsync(nif);
        return (rider, nif);
    }

    /// <summary>
    /// Posts the resend form, of which the caller chooses the session, number and purchase id. The
    /// other fields are fixed, with today as the validity day to suit callers that bought for
    /// today, and an address that is not the rider's registered one.
    /// </summary>
    private static Task<Reply> Resend(Rider rider, string nif, string id) =>
        rider.PostAsync(
            "/QNTR/gestioncompras.php",
            ("accion", "reenviaemail"), ("NIF", nif), ("idcompra", id), ("FechaValidez", Rider.Today()), ("FechaCompra", Rider.Today()),
            ("Circuito", Demo.Circuit), ("Email", "cualquiera@correo.example"), ("ImportePagado", Demo.DayPrice),
            ("Modalidad", "Seguro"), ("Duracion", "1 dia"), ("EsFederado", "SI"));
}
