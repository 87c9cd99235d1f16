/*
 * Checks the client account actions of the backend: registering, logging in, changing data and
 * recovering a password. The replies are read as text, where __FAIL__ marks a refusal and a login
 * that succeeds returns a single record. Each Rider keeps its own session, so tests use separate
 * riders to play the owner, a stranger or a new visit. Most use a shared server and fresh NIFs to
 * stay apart from one another; those that need special options start a server of their own.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Clients;

public sealed class ClientTests
{
    /// <summary>
    /// The exact fields of a login record, in order: a test compares them as a sequence, so adding
    /// a field such as the password to the reply would fail it.
    /// </summary>
    private static readonly string[] RecordKeys =
    [
        "nombre", "NIF", "sexo", "fechanacimiento", "nacionalidad", "tarjeta", "tipovia", "via", "numero", "piso",
        "puerta", "provincia", "poblacion", "telefono", "movil", "email", "cpostal",
    ];

    [Theory, OnSqlite, OnPostgres]
    public async Task RegisteredClientLogsInAndGetsItsRecordWithoutThePassword(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        using (var registering = server.Backend())
        {
            // The latitude is written with a decimal comma and must still be accepted.
            var saved = await registering.RegisterAsync(nif, "secreto1", latitude: "39,47");
            Assert.Contains("OK", saved.Body);
            Assert.DoesNotContain("__FAIL__", saved.Body);
            Assert.Equal("text/plain; charset=utf-8", saved.ContentType);
        }

        // A new rider has no session from the registration, so the login stands on the NIF and
        // password alone.
        using var rider = server.Backend();
        var login = await rider.LogInAsync(nif, "secreto1");
        var record = Assert.Single(Json.Records(login.Body));
        Assert.Equal(RecordKeys, record.Keys);
        Assert.Equal(nif, record["NIF"]);
        Assert.Equal("Valencia/València", record["provincia"]);
        Assert.Equal("05/01/1990", record["fechanacimiento"]);
        Assert.DoesNotContain("secreto1", login.Body);
        Assert.Contains("TrazaliaSesion=", Assert.Single(login.SetCookies));

        // Wrong password, unknown NIF and empty fields must all be refused, with the same marker.
        Assert.Contains("__FAIL__", (await rider.LogInAsync(nif, "otra")).Body);
        Assert.Contains("__FAIL__", (await rider.LogInAsync(Nifs.New(), "secreto1")).Body);
        Assert.Contains("__FAIL__", (await rider.LogInAsync("", "")).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ChangingAClientNeedsThatClientsOwnSession(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var owner = Nifs.New();
        var other = Nifs.New();
        using (var registering = server.Backend())
        {
            await registering.RegisterAsync(owner, name: "Dueña");
            // Registering a NIF again from the session that created it is an update, so it
            // succeeds and changes the name.
            Assert.Contains("OK", (await registering.RegisterAsync(owner, name: "Cambiado en el alta")).Body);
        }

        using var stranger = server.Backend();
        // First try: a session that belongs to nobody cannot overwrite an existing client.
        Assert.Contains("__FAIL__", (await stranger.RegisterAsync(owner, "robada", name: "Intruso")).Body);
        await stranger.RegisterAsync(other);
        await stranger.LogInAsync(other);
        // Second try: being logged in as another client does not help, since the session must
        // belong to the NIF being changed.
        Assert.Contains("__FAIL__", (await stranger.RegisterAsync(owner, "robada", name: "Intruso")).Body);
        // The password in the refused forms was not stored either.
        Assert.Contains("__FAIL__", (await stranger.LogInAsync(owner, "robada")).Body);

        using var rider = server.Backend();
        // The login gives this rider the owner's session, which the change on the next line
        // depends on; the name also shows that the intruder's forms left no trace.
        Assert.Equal("Cambiado en el alta", Json.Records((await rider.LogInAsync(owner)).Body)[0]["nombre"]);
        Assert.Contains("OK", (await rider.RegisterAsync(owner, "nueva123", name: "Dueña Cambiada")).Body);
        // Logging in with the new password shows that both the password and the name were
        // replaced.
        Assert.Equal("Dueña Cambiada", Json.Records((await rider.LogInAsync(owner, "nueva123")).Body)[0]["nombre"]);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task MaintenanceAndRateLimitRefuseLogins(string database)
    {
        // Maintenance applies to the whole server, so it is set on a private one rather than on
        // the shared one.
        await using (var maintenance = await TestServer.StartAsync(database, o => o.Maintenance = true))
        {
            using var rider = maintenance.Backend();
            var reply = await rider.LogInAsync(Demo.LicensedMember);
            // During maintenance the reply carries both markers: the usual failure and __MTO__,
            // which tells it apart from a wrong password.
            Assert.Contains("__FAIL__", reply.Body);
            Assert.Contains("__MTO__", reply.Body);
        }

        await using var limited = await TestServer.StartAsync(database, o => o.LoginAttemptsPerWindow = 3);
        using var guesser = limited.Backend();
        // Three wrong passwords use up the limit of 3 set above.
        for (var i = 0; i < 3; i++)
        {
            Assert.Contains("__FAIL__", (await guesser.LogInAsync(Demo.LicensedMember, "mala" + i)).Body);
        }

        // The right password is now refused as well, because the attempts for this NIF are spent.
        Assert.Contains("__FAIL__", (await guesser.LogInAsync(Demo.LicensedMember)).Body);
        // Another NIF still logs in from the same rider, so the limit is counted by NIF and not by
        // session.
        Assert.Single(Json.Records((await guesser.LogInAsync("11111111H")).Body));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task RecoveryMailsATemporaryPasswordAndTheOldOneKeepsWorking(string database)
    {
        // Two recoveries allowed, so the third for the same NIF at the end of the test is refused.
        await using var server = await TestServer.StartAsync(database, o => o.RecoveriesPerWindow = 2);
        using var rider = server.Backend();
        var nif = Nifs.New();
        await rider.RegisterAsync(nif, "original1", email: "olvidadiza@correo.example");

        Assert.DoesNotContain("__FAIL__", (await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", nif))).Body);
        // A recovery for a NIF that is not registered is refused.
        Assert.Contains("__FAIL__", (await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", Nifs.New()))).Body);
        // Mail waits in an outbox; without this flush the folder read next might not hold the
        // message yet.
        await server.Services.FlushOutboxAsync();

        // Single also fails if the recovery sent two messages to this address.
        var mail = Directory.GetFiles(server.MailFolder, "*.eml").Select(File.ReadAllText).Single(m => m.Contains("olvidadiza@correo.example"));
        // Searched in the decoded text, since quoted-printable can split or escape the line in the
        // raw file.
        var temporary = Regex.Match(DecodeQuotedPrintable(mail), @"temporal es: (\S+)").Groups[1].Value;
        Assert.Equal(10, temporary.Length);
        Assert.DoesNotContain("original1", mail);

        Assert.Single(Json.Records((await rider.LogInAsync(nif, temporary)).Body));
        // The original password still works after the temporary one has been used, so asking for a
        // recovery cannot lock the owner out.
        Assert.Single(Json.Records((await rider.LogInAsync(nif, "original1")).Body));
        await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", nif));
        Assert.Contains("__FAIL__", (await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", nif))).Body);
    }

    /// <summary>
    /// The second value names the way the request is broken; the test below turns it into a body.
    /// </summary>
    public static TheoryData<string, string> MalformedRequests => new()
    {
        { Database.Sqlite, "json" },
        { Database.Sqlite, "no-accion" },
        { Database.Sqlite, "unknown-accion" },
        { Database.Sqlite, "huge" },
        { Database.Sqlite, "bad-position" },
        { Database.Sqlite, "long-field" },
        { Database.Sqlite, "path-in-nif" },
    };

    [Theory, MemberData(nameof(MalformedRequests))]
    public async Task MalformedFormsGetTheFailureAnswerAndChangeNothing(string database, string kind)
    {
        var server = await SharedServers.GetAsync(database);
        using var rider = server.Backend();
        // Only this kind has a bad NIF; the others use a fresh valid one, so what fails is the
        // form and not the identity.
        var nif = kind == "path-in-nif" ? "../12345678Z" : Nifs.New();
        var request = new HttpRequestMessage(HttpMethod.Post, "/QNTR/subesegurodatos.php");
        // The last arm serves "path-in-nif", whose form is otherwise complete. "huge" sends a name
        // of 300,000 characters and "long-field" a street of 500, so an oversized body and an
        // oversized field are tried separately.
        request.Content = kind switch
        {
            "json" => new StringContent("{\"accion\":\"grabacliente\",\"user\":\"" + nif + "\"}", Encoding.UTF8, "application/json"),
            "no-accion" => Form(("user", nif), ("password", "x1234")),
            "unknown-accion" => Form(("accion", "borracliente"), ("user", nif), ("password", "x1234")),
            "huge" => Form(("accion", "grabacliente"), ("user", nif), ("password", "x1234"), ("nombre", new string('a', 300_000))),
            "bad-position" => Form(("accion", "grabacliente"), ("user", nif), ("password", "x1234"), ("latitud", "norte")),
            "long-field" => Form(("accion", "grabacliente"), ("user", nif), ("password", "x1234"), ("via", new string('v', 500))),
            _ => Form(("accion", "grabacliente"), ("user", nif), ("password", "x1234")),
        };

        var reply = await rider.SendAsync(request);
        // Refusals travel in the body with status 200, so a client must read the marker and not
        // the status.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.StartsWith("__FAIL__", reply.Body);
        // A failed login with the same NIF shows that the rejected form created no client.
        Assert.Contains("__FAIL__", (await rider.LogInAsync(nif, "x1234")).Body);
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    /// <summary>
    /// MimeKit undoes the transfer encoding. A mail without a text part gives an empty string, so
    /// the test then fails on the password length and not on a null.
    /// </summary>
    private static string DecodeQuotedPrintable(string mail) =>
        MimeKit.MimeMessage.Load(new MemoryStream(Encoding.UTF8.GetBytes(mail))).TextBody ?? "";
}
