/*
 * Starts two server processes on one new PostgreSQL database and takes one rider through both,
 * with On picking the instance by whether a number is even or odd. The steps build on each other:
 * the session and the licence row come first, then a race for one day, seven more purchases, the
 * mail counts over the whole outbox, and last the wrong passwords. Both processes share the
 * database and the fake mail server, so work done twice or counted per process shows in the
 * totals.
 */
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

/// <summary>
/// Two server processes on one PostgreSQL database, as behind a load balancer: whichever instance
/// a request reaches, the rider sees one service.
/// </summary>
public sealed class ManyInstancesTests
{
    private const string WithLicence = "CON LICENCIA";
    private const string History = "/QNTR/gestioncompras.php?accion=leecompras&cliente=";

    [Theory, OnPostgres]
    public async Task TwoServerProcessesOnOneDatabaseServeAsOne(string database)
    {
        var (options, postgresDatabase) = await TestServer.NewStorageAsync(database);
        using var smtp = new FakeSmtpServer();
        // Set before the processes start, since they are launched from these options; both then
        // deliver to one fake server, which counts their mails together.
        options.SmtpHost = "127.0.0.1";
        options.SmtpPort = smtp.Port;
        try
        {
            using var first = await ServerProcess.StartAsync(options);
            using var second = await ServerProcess.StartAsync(options);
            var instances = new[] { first.BackendUrl, second.BackendUrl };
            string On(int instance, string path) => new Uri(instances[instance % 2], path).ToString();

            // A session made on one instance works on the other.
            var nif = Nifs.New();
            using var rider = new Rider(first.BackendUrl);
            await rider.RegisterAsync(nif, email: "dos@correo.example");
            await rider.LogInAsync(nif);
            Assert.Equal("[]", (await rider.GetAsync(On(1, History + nif))).Body);
            await using (var db = ServerStorage.CreateContext(options))
            {
                // Record's purchases claim a licence instead of naming a payment, so the rider's
                // row has to be stored before the first of them.
                db.FederationMembers.Add(new FederationMember { Dni = nif, PasswordHash = Passwords.Hash(Demo.Password), Nombre = "Dos", Licencia = "CV-" + nif });
                await db.SaveChangesAsync();
            }

            // The same day raced across both instances records one purchase.
            var race = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Record(rider, On(i, "/QNTR/gestioncompras.php"), nif, Rider.Today(), Demo.Circuit)));
            // Requests 0 to 7 alternate, four to each instance, and any of them may win, so
            // exactly one success is asked for and not a particular one.
            Assert.Single(race, r => r.Body == "__OK__ Compra registrada");
            Assert.All(race.Where(r => r.Body != "__OK__ Compra registrada"), r => Assert.Equal("__FAIL__ YA_EXISTE", r.Body));
            Assert.Single(Json.Records((await rider.GetAsync(On(0, History + nif))).Body));

            // More purchases through both, so both instances' senders work the outbox at once:
            // each mail goes out once, by one of them.
            var more = await Task.WhenAll(Enumerable.Range(1, 7).Select(day => Record(rider, On(day, "/QNTR/gestioncompras.php"), nif, Rider.Today(day), Demo.OtherCircuit)));
            Assert.All(more, r => Assert.Equal("__OK__ Compra registrada", r.Body));
            await using (var db = ServerStorage.CreateContext(options))
            {
                // Running out of time does not fail here: the loop just ends, and the comparison
                // of sent mails with all mails below reports what is left.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (await db.Outbox.AnyAsync(m => m.SentAt == null) && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(200);
                }

                var mails = await db.Outbox.CountAsync();
                // Counts everything queued since the database was created, so a change in what any
                // earlier step mails moves this 32 and those below.
                Assert.Equal(32, mails);
                Assert.Equal(mails, await db.Outbox.CountAsync(m => m.SentAt != null));
            }

            Assert.Equal(32, smtp.Received.Count);
            // The count alone would pass if one mail were lost and another sent twice; the
            // distinct ids would then be 31.
            Assert.Equal(32, smtp.Received.Select(m => m.MessageId).Distinct().Count());

            // The login limit counts the attempts made on both instances together.
            using var guesser = new Rider(first.BackendUrl);
            var guesses = new List<string>();
            // Each instance gets six of the twelve guesses, so a limit of ten kept per process
            // would never be reached; the two refusals at the end need a shared count.
            for (var i = 0; i < 12; i++)
            {
                guesses.Add((await guesser.PostAsync(On(i, "/QNTR/subesegurodatos.php"), ("accion", "leecliente"), ("user", nif), ("password", "mala" + i))).Body);
            }

            Assert.Equal(Enumerable.Repeat("__FAIL__ USUARIO", 10).Concat(Enumerable.Repeat("__FAIL__ INTENTOS", 2)), guesses);
        }
        finally
        {
            // The processes are disposed on leaving the try block, so neither is still using the
            // database when it is dropped.
            await TestServer.DropStorageAsync(options, postgresDatabase);
        }
    }

    private static Task<Reply> Record(Rider rider, string address, string nif, string day, string circuit) =>
        rider.PostAsync(
            address,
            ("accion", "registracompra"), ("NIF", nif), ("FechaValidez", day), ("Circuito", circuit), ("Responsable", "x"),
            ("Telefono", "x"), ("Email", "x"), ("ImportePagado", Demo.DayPrice), ("TipoCompra", "1"), ("Codigo", Demo.DayCover),
            ("Modalidad", "x"), ("Duracion", "x"), ("EsFederado", "SI"), ("TieneLicencia", "SI"), ("NombreCliente", "Dos"),
            ("IDPago", WithLicence), ("latitud", "0"), ("longitud", "0"));
}
