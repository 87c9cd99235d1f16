using Microsoft.EntityFrameworkCore;
using Npgsql;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

/// <summary>Purchases that go to PostgreSQL together in one batch, and one of them that the server refuses.</summary>
public sealed class PurchaseBatchTests
{
    private static readonly DateTime Now = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The first purchase waits for its payment, held by another transaction, so that the next ones
    /// queue behind it in the same lane and go out as one batch. In that batch one purchase carries
    /// a text the server refuses (a NUL) and one is a second purchase for a taken day: the refused
    /// one fails alone, the duplicate answers as a duplicate, the others are stored with their mails.
    /// </summary>
    [Theory, OnPostgres]
    public async Task AStatementRefusedInABatchFailsOnlyItsOwnPurchase(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        var payment = "P" + Guid.NewGuid().ToString("N")[..11];
        await using (var db = server.OpenDb())
        {
            db.Payments.Add(new Payment { Id = payment, Nif = nif, Amount = "15", Status = PaymentStatus.Confirmed, CreatedAt = Now });
            await db.SaveChangesAsync();
        }

        await using var writes = new PostgresPurchaseWrites(NpgsqlDataSource.Create(server.Options.PostgresConnectionString!));
        var taken = await writes.StoreAsync(Purchase(nif, day: 7, "Bench"));
        Assert.True(taken.Id > 0);

        await using var hold = await PaymentHold.TakeAsync(server.Options.PostgresConnectionString!, payment);

        var paid = writes.StoreAsync(Purchase(nif, day: 1, "Bench", payment));
        await WaitForALockWaitAsync(server.Options.PostgresConnectionString!, paid);
        var good = writes.StoreAsync(Purchase(nif, day: 2, "Bench"));
        var refused = writes.StoreAsync(Purchase(nif, day: 3, "Be\0nch"));
        var alsoGood = writes.StoreAsync(Purchase(nif, day: 4, "Bench"));
        var duplicate = writes.StoreAsync(Purchase(nif, day: 7, "Bench"));
        await hold.ReleaseAsync();

        var stored = new[] { await paid, await good, await alsoGood };
        Assert.All(stored, s => Assert.True(s.Id > 0 && !s.Duplicate));
        Assert.Equal(PurchaseStored.AlreadyBought, await duplicate);
        var refusal = await Assert.ThrowsAsync<PostgresException>(() => refused);
        Assert.Equal(PostgresErrorCodes.CharacterNotInRepertoire, refusal.SqlState);

        await using var check = server.OpenDb();
        var days = await check.Purchases.Where(p => p.Nif == nif).Select(p => p.FechaValidez).ToListAsync();
        Assert.Equal([1, 2, 4, 7], days.Select(d => d.Day).Order());
        var ids = stored.Select(s => s.Id).Append(taken.Id).ToList();
        var subjects = await check.Outbox.Where(m => m.CertificateFor != null && ids.Contains(m.CertificateFor.Value)).Select(m => m.Subject).ToListAsync();
        Assert.Equal(ids.Select(id => "Resguardo " + id).Order(), subjects.Order());
        Assert.NotNull((await check.Payments.SingleAsync(p => p.Id == payment)).UsedAt);
    }

    /// <summary>
    /// Purchases queued behind a held one go out as one batch: two for the same day, two with the
    /// same payment, one that gives another amount than its payment's and one paid for properly. Each is
    /// answered as it would have been on its own, in the order of their days: one of the same day
    /// is stored and the other is a duplicate, the payment goes to the first purchase that names
    /// it and not to the second, and the payment of another amount stays unused.
    /// </summary>
    [Theory, OnPostgres]
    public async Task PurchasesOfABatchWithTheSameDayOrPaymentAreAnsweredAsOneByOne(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        string NewPaymentId() => "P" + Guid.NewGuid().ToString("N")[..11];
        var (held, shared, otherAmount, proper) = (NewPaymentId(), NewPaymentId(), NewPaymentId(), NewPaymentId());
        await using (var db = server.OpenDb())
        {
            foreach (var (id, amount) in new[] { (held, "15"), (shared, "16"), (otherAmount, "20"), (proper, "17") })
            {
                db.Payments.Add(new Payment { Id = id, Nif = nif, Amount = amount, Status = PaymentStatus.Confirmed, CreatedAt = Now });
            }

            await db.SaveChangesAsync();
        }

        await using var writes = new PostgresPurchaseWrites(NpgsqlDataSource.Create(server.Options.PostgresConnectionString!));
        await using var hold = await PaymentHold.TakeAsync(server.Options.PostgresConnectionString!, held);

        var first = writes.StoreAsync(Purchase(nif, day: 9, "Bench", held));
        await WaitForALockWaitAsync(server.Options.PostgresConnectionString!, first);
        var sameDay = new[] { writes.StoreAsync(Purchase(nif, day: 1, "Bench")), writes.StoreAsync(Purchase(nif, day: 1, "Bench")) };
        var firstWithShared = writes.StoreAsync(Purchase(nif, day: 2, "Bench", shared, "16"));
        var secondWithShared = writes.StoreAsync(Purchase(nif, day: 3, "Bench", shared, "16"));
        var ofOtherAmount = writes.StoreAsync(Purchase(nif, day: 4, "Bench", otherAmount));
        var paid = writes.StoreAsync(Purchase(nif, day: 5, "Bench", proper, "17"));
        await hold.ReleaseAsync();

        Assert.True((await first).Id > 0);
        var sameDayOutcomes = await Task.WhenAll(sameDay);
        Assert.Single(sameDayOutcomes, s => s.Id > 0);
        Assert.Single(sameDayOutcomes, s => s == PurchaseStored.AlreadyBought);
        Assert.True((await firstWithShared).Id > 0);
        Assert.Equal(PurchaseStored.PaymentUnusable, await secondWithShared);
        Assert.Equal(PurchaseStored.PaymentUnusable, await ofOtherAmount);
        Assert.True((await paid).Id > 0);

        await using var check = server.OpenDb();
        var purchases = await check.Purchases.Where(p => p.Nif == nif).Select(p => new { p.Id, p.FechaValidez.Day, p.PaymentId }).ToListAsync();
        Assert.Equal([1, 2, 5, 9], purchases.Select(p => p.Day).Order());
        Assert.Equal(shared, purchases.Single(p => p.Day == 2).PaymentId);
        var used = await check.Payments.Where(p => p.Nif == nif && p.UsedAt != null).Select(p => p.Id).ToListAsync();
        Assert.Equal(new[] { held, shared, proper }.Order(), used.Order());
        var ids = purchases.Select(p => p.Id).ToList();
        var subjects = await check.Outbox.Where(m => m.CertificateFor != null && ids.Contains(m.CertificateFor.Value)).Select(m => m.Subject).ToListAsync();
        Assert.Equal(ids.Select(id => "Resguardo " + id).Order(), subjects.Order());
    }

    /// <summary>
    /// A lane holds its connection between batches; when the server process behind it ends, the
    /// purchase that finds it so fails (what a cut connection stored is not known), and the next one
    /// goes out over a new connection.
    /// </summary>
    [Theory, OnPostgres]
    public async Task ALaneWhoseConnectionWasCutGoesOnOverANewOne(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        var connectionString = server.Options.PostgresConnectionString!;
        await using var writes = new PostgresPurchaseWrites(NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { ApplicationName = "cut lanes" }.ConnectionString));
        Assert.True((await writes.StoreAsync(Purchase(nif, day: 1, "Antes"))).Id > 0);

        await using (var other = new NpgsqlConnection(connectionString))
        {
            await other.OpenAsync();
            await using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = 'cut lanes'", other);
            Assert.Equal(1L, await cut.ExecuteScalarAsync());
        }

        await Assert.ThrowsAnyAsync<Exception>(() => writes.StoreAsync(Purchase(nif, day: 2, "Durante")));
        Assert.True((await writes.StoreAsync(Purchase(nif, day: 3, "Después"))).Id > 0);
        await using var check = server.OpenDb();
        Assert.Equal([1, 3], (await check.Purchases.Where(p => p.Nif == nif).Select(p => p.FechaValidez.Day).ToListAsync()).Order());
    }

    /// <summary>
    /// Each lane holds a connection of the writes' pool: with a pool smaller than the lanes there
    /// are only as many lanes, so no purchase waits for a connection that never comes free.
    /// </summary>
    [Theory, OnPostgres]
    public async Task APoolSmallerThanTheLanesStoresEveryRidersPurchases(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var small = new NpgsqlConnectionStringBuilder(server.Options.PostgresConnectionString!) { MaxPoolSize = 2, Timeout = 3 }.ConnectionString;
        await using var writes = new PostgresPurchaseWrites(NpgsqlDataSource.Create(small));
        var nifs = Enumerable.Range(0, 12).Select(_ => Nifs.New()).ToList();

        var stored = await Task.WhenAll(nifs.Select(nif => writes.StoreAsync(Purchase(nif, day: 5, "Bench"))));

        Assert.All(stored, s => Assert.True(s.Id > 0 && !s.Duplicate));
        await using var check = server.OpenDb();
        Assert.Equal(12, await check.Purchases.CountAsync(p => nifs.Contains(p.Nif)));
    }

    private static NewPurchase Purchase(string nif, int day, string name, string? payment = null, string amount = "15") => new(
        new Purchase
        {
            Nif = nif,
            FechaValidez = new DateOnly(2027, 3, day),
            FechaFinal = new DateOnly(2027, 3, day),
            FechaCompra = Now,
            Circuito = "Circuito del Turia",
            ImportePagado = "15",
            NombreCliente = name,
            IdPago = payment ?? "CON LICENCIA",
            PaymentId = payment,
        },
        amount,
        Now,
        number => [new NewMail("rider@correo.example", "Resguardo " + number, $"Hola {name}, compra {number}", WithCertificate: true)]);

    /// <summary>A payment locked by a transaction of another connection, until it is released.</summary>
    private sealed class PaymentHold(NpgsqlConnection connection, NpgsqlTransaction transaction) : IAsyncDisposable
    {
        public static async Task<PaymentHold> TakeAsync(string connectionString, string payment)
        {
            var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            var transaction = await connection.BeginTransactionAsync();
            await using var lockPayment = new NpgsqlCommand("""SELECT 1 FROM "Payments" WHERE "Id" = $1 FOR UPDATE""", connection, transaction);
            lockPayment.Parameters.Add(new NpgsqlParameter { Value = payment });
            await lockPayment.ExecuteScalarAsync();
            return new PaymentHold(connection, transaction);
        }

        public Task ReleaseAsync() => transaction.CommitAsync();

        public async ValueTask DisposeAsync()
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }

    /// <summary>
    /// Until the lane's statement is waiting for the payment the holder keeps locked; asked outside
    /// the holder's transaction, which would see the activity as it was at its first look.
    /// </summary>
    private static async Task WaitForALockWaitAsync(string connectionString, Task<PurchaseStored> paid)
    {
        await using var watcher = new NpgsqlConnection(connectionString);
        await watcher.OpenAsync();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (paid.IsCompleted)
            {
                throw new InvalidOperationException("The purchase did not wait for its payment: " + paid.Status, paid.Exception);
            }

            await using var waiting = new NpgsqlCommand(
                """SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND query LIKE '%FOR UPDATE OF p%'""", watcher);
            if ((long)(await waiting.ExecuteScalarAsync())! > 0)
            {
                return;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("The purchase never waited for its payment");
    }
}
