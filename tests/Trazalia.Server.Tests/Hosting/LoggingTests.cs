/*
 * Runs a real server with a recording log and inspects what was written after requests have gone
 * through it. One test sets the most talkative level and searches the lines for values that must
 * stay out of them; the other counts the lines caused by a refused duplicate purchase. Both drive
 * the server through its HTTP clients, so the requests must be finished before the log is read.
 */
using Microsoft.Extensions.Logging;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Hosting;

public sealed class LoggingTests
{
    /// <summary>Every road that carries an identity number, a payment text or a session cookie, logged at Trace.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task NoLevelLogsIdentityNumbersPaymentTextsOrCookies(string database)
    {
        var log = new RecordingLog();
        await using var server = await TestServer.StartAsync(database, o => o.LogLevel = LogLevel.Trace, log: log);
        var nif = Nifs.New();
        var hash = Rider.Hash(nif, Demo.DayPrice);
        using var rider = server.Backend();
        await rider.RegisterAsync(nif);
        await rider.UploadAsync($"dni1_{nif}.jpg", Pictures.Jpeg());
        var login = await rider.LogInAsync(nif);
        await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg");
        await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif);
        await rider.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + Uri.EscapeDataString(hash));
        await rider.PayAsync(hash);
        // Strips the `__OK__` prefix; the remainder is the payment text that recording a purchase
        // expects.
        var paid = (await rider.PaymentStateAsync(nif)).Body["__OK__".Length..];
        await rider.RecordPurchaseAsync(nif, Rider.Today(), paid);
        // The same purchase again on purpose, to take the path of a duplicate as well.
        await rider.RecordPurchaseAsync(nif, Rider.Today(), paid);
        await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", nif));
        await rider.LogInAsync(Nifs.New(), "mala");
        using var portal = server.Portal();
        await portal.PostAsync("/login", ("_token", "x"), ("user", nif), ("password", "mala"));
        // Sends the queued mail now, so that the lines logged while sending are there when the log
        // is examined.
        await server.Services.FlushOutboxAsync();

        // Takes the bare value out of `name=value; attributes`. The limit of 2 keeps any `=`
        // inside the value.
        var cookie = login.SetCookies.Single().Split(';')[0].Split('=', 2)[1];
        // Shows that requests were recorded at all and that the upload's file name is cut to `…`;
        // on an empty log the checks below would pass without proving anything.
        Assert.Contains(log.Lines, l => l.Category == "Trazalia.Server.Requests" && l.Text.Contains("/QNTR/uploads/…"));
        Assert.All(log.Lines, l =>
        {
            Assert.DoesNotContain(nif, l.All);
            Assert.DoesNotContain(hash, l.All);
            // The hash travels escaped in the query string, where a `+` becomes `%2B`, so
            // searching for the raw form alone could miss it.
            Assert.DoesNotContain(Uri.EscapeDataString(hash), l.All);
            Assert.DoesNotContain(cookie, l.All);
        });
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ARefusedDuplicateIsOneInformationLineWithoutAStackTrace(string database)
    {
        var log = new RecordingLog();
        await using var server = await TestServer.StartAsync(database, o => o.LogLevel = LogLevel.Information, log: log);
        using var rider = server.Backend();
        await rider.LogInAsync(Demo.LicensedMember);
        await rider.RecordPurchaseAsync(Demo.LicensedMember, Rider.Today(), "CON LICENCIA");
        // Marks where the log stands after the first purchase, so that only lines from the
        // repeated one are counted.
        var before = log.Lines.Count;

        Assert.Contains("YA_EXISTE", (await rider.RecordPurchaseAsync(Demo.LicensedMember, Rider.Today(), "CON LICENCIA")).Body);

        // The request log writes its own line per call; without this filter `Assert.Single` would
        // count that too.
        var lines = log.Lines.Skip(before).Where(l => l.Category != "Trazalia.Server.Requests").ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Null(line.Exception);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
