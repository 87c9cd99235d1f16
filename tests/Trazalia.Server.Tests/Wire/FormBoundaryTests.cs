/*
 * Drives the server over HTTP, on SQLite and on PostgreSQL, to pin down what happens to text that
 * arrives in forms, queries and file names. Control characters must get a refusal and leave no
 * account or photo, line breaks and tabs in a stored name become spaces, and an identity number is
 * the same in either letter case. Purchases are checked for a known circuit and for the kind that
 * ends up in the row. The server comes from a shared pool, so each test takes a new identity
 * number to keep its rows apart from the others, and reads the database directly where the answer
 * alone proves too little.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Tests.Infrastructure;
using Trazalia.Server.Tests.Portal;
using Trazalia.Server.Tests.Purchases;

namespace Trazalia.Server.Tests.Wire;

public sealed class FormBoundaryTests
{
    /// <summary>Paths reachable without a session, each with a control character where a database would see it.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ControlCharactersGetTheOperationsFailureAnswerAndStoreNothing(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        using var backend = server.Backend();
        using var portal = server.Portal();
        var token = PortalReader.Token((await portal.GetAsync("/login")).Body);
        // Send is a delegate, so each request leaves only when the loop reaches it, one after
        // another. Page marks the operations that answer with a web page; those are excused from
        // the __FAIL__ prefix but not from the checks on status and success texts.
        var cases = new (string Name, Func<Task<Reply>> Send, bool Page)[]
        {
            ("municipalities", () => backend.GetAsync("/QNTR/poblaciones.php?accion=leemunicipios&cual=Valencia%00"), false),
            ("login", () => backend.LogInAsync(nif + "\0", "x"), false),
            ("recovery", () => backend.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", "\u0001" + nif)), false),
            ("new account NUL", () => backend.RegisterAsync(nif, name: "Ana\0Prueba"), false),
            ("new account escape", () => backend.RegisterAsync(nif, name: "Ana\u001b[2J"), false),
            ("new account C1", () => backend.RegisterAsync(nif, name: "Ana\u0085"), false),
            ("payment page", () => backend.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + Uri.EscapeDataString(Rider.Hash(nif + "\0", Demo.DayPrice))), true),
            ("payment form", () => backend.PostAsync("/QNTR/api_tpv/pagoseguro.php", ("hash", Rider.Hash(Demo.LicensedMember, Demo.DayPrice)), ("numero", Demo.AcceptedCard), ("caducidad", "12/39"), ("cvc", "123"), ("titular", "Ana\0")), true),
            ("portal login", () => portal.PostAsync("/login", ("_token", token), ("user", "12345678Z\0"), ("password", Demo.Password)), true),
            ("photo field", () => backend.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/QNTR/subeimagen.php")
            {
                Content = new MultipartFormDataContent { { new StringContent("a\0b"), "nota" }, { new ByteArrayContent(Pictures.Jpeg()), "file", $"dni1_{nif}.jpg" } },
            }), false),
        };

        foreach (var (name, send, page) in cases)
        {
            var reply = await send();
            // A server error fails here with the case's name. The number 419 has no name in
            // HttpStatusCode, hence the cast.
            Assert.True(reply.Status is HttpStatusCode.OK or HttpStatusCode.BadRequest or (HttpStatusCode)419, $"{name}: {reply.Status}");
            Assert.True(page || reply.Body.StartsWith("__FAIL__", StringComparison.Ordinal), $"{name}: {reply.Body}");
            Assert.DoesNotContain("Bienvenido a tu zona privada", reply.Body);
            Assert.DoesNotContain("Pago realizado", reply.Body);
        }

        // The three new-account cases used this same number, so a login that still fails shows
        // that none of them created the account.
        Assert.StartsWith("__FAIL__", (await backend.LogInAsync(nif)).Body);
        await using var db = server.OpenDb();
        // The photo case sent a valid picture and put the NUL in a neighbouring field, so a row
        // here would mean the file was kept although its form was refused.
        Assert.False(await db.Photos.AnyAsync(p => p.Nif == nif));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task StoredTextsLoseLineBreaksAndIdentityNumbersAreOneInAnyCase(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        var lower = nif.ToLowerInvariant();
        using (var registering = server.Backend())
        {
            // Registers in lower case on purpose; the later steps use the upper-case number and
            // must reach the same account and photo.
            Assert.Contains("OK", (await registering.RegisterAsync(lower, name: "Ana\r\nAsegurado: otra\tpersona")).Body);
            Assert.Contains("__OK__", (await registering.UploadAsync($"dni1_{lower}.jpg", Pictures.Jpeg())).Body);
        }

        using var stranger = server.Backend();
        // The number in its other case counts as taken, so a second account cannot be opened
        // beside the first.
        Assert.StartsWith("__FAIL__", (await stranger.RegisterAsync(nif, "otra1234", name: "Segunda cuenta")).Body);

        using var rider = server.Backend();
        var record = Json.Records((await rider.LogInAsync(nif)).Body).Single();
        Assert.Equal(nif, record["NIF"]);
        // CR and LF each become one space, which is why two follow "Ana", and the tab becomes one
        // more.
        Assert.Equal("Ana  Asegurado: otra persona", record["nombre"]);
        Assert.Single(Json.Records((await rider.LogInAsync(lower)).Body));
        Assert.Equal(HttpStatusCode.OK, (await rider.GetAsync($"/QNTR/uploads/dni1_{nif}.jpg")).Status);
        // An empty list, not a failure, shows that the lower-case number is accepted as the
        // logged-in rider's own.
        Assert.Equal("[]", (await rider.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + lower)).Body);

        // A password is only hashed: a tab in it stays a tab.
        var tabbed = Nifs.New();
        await stranger.RegisterAsync(tabbed, "con\ttabulador");
        // If the tab had been turned into a space on registering, as it is in names, this login
        // would succeed.
        Assert.StartsWith("__FAIL__", (await rider.LogInAsync(tabbed, "con tabulador")).Body);
        Assert.Single(Json.Records((await rider.LogInAsync(tabbed, "con\ttabulador")).Body));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task PurchasesNameOnlyKnownCircuitsAndTheirKindComesFromTheCoverType(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var (rider, nif) = await PurchaseTests.LoggedInAsync(server);
        await Members.AddAsync(server, nif, licence: true);

        Assert.Equal("__FAIL__ CIRCUITO", (await rider.CheckPurchaseAsync(nif, Rider.Today(), "Circuito inventado")).Body);
        Assert.DoesNotContain("__FAIL__", (await rider.RecordPurchaseAsync(nif, Rider.Today(), "CON LICENCIA", code: Demo.YearCover, price: Demo.YearPrice)).Body);

        await using var db = server.OpenDb();
        // The purchase was posted with the text CON LICENCIA, yet the row holds 4, so the kind
        // follows the cover code. SingleAsync also throws on a second row, so the refused circuit
        // check must have left none.
        Assert.Equal("4", (await db.Purchases.AsNoTracking().SingleAsync(p => p.Nif == nif)).TipoCompra);
    }
}
