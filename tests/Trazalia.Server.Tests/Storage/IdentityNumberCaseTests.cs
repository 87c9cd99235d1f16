/*
 * Tests the migration that raises lower-case identity numbers to upper case, on a database filled
 * before it ran. The schema is first brought to an earlier migration, rows are stored under
 * lower-case numbers, and then the remaining migrations are applied and the rows read back. One
 * number has just a lower-case account and must be raised everywhere, while another exists in both
 * cases and must be left as it is. The storage is created for this test and dropped at the end.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

public sealed class IdentityNumberCaseTests
{
    /// <summary>A database from before upper-case numbers: its lower-case accounts keep their data after the upgrade.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task LowerCaseNumbersAreRaisedWithWhatRefersToThemUnlessTheUpperCaseOneIsTaken(string database)
    {
        var (options, postgresDatabase) = await TestServer.NewStorageAsync(database);
        try
        {
            // This context is disposed before the upgrade and a new one opened, so the checks read
            // what the database holds and not entities still tracked with their old values.
            await using (var old = ServerStorage.CreateContext(options))
            {
                // Migration ids begin with a timestamp, so the name is matched by its ending.
                // Single fails at once if the migration is renamed or missing.
                var before = old.Database.GetMigrations().Single(m => m.EndsWith("_CertificateAtSendTime", StringComparison.Ordinal));
                // Applies the migrations up to and including this one and no further.
                await old.GetService<IMigrator>().MigrateAsync(before);
                var now = DateTime.UtcNow;
                // Three accounts for two numbers: raising y7654321m would collide with the
                // existing Y7654321M.
                old.Clients.AddRange(Account("x1234567l", now), Account("y7654321m", now), Account("Y7654321M", now));
                old.Purchases.Add(new Purchase { Nif = "x1234567l", Circuito = "Circuito del Turia", FechaValidez = DateOnly.FromDateTime(now), FechaCompra = now });
                old.Payments.Add(new Payment { Id = "ABCDEFGH2345", Nif = "x1234567l", Amount = "15", Status = PaymentStatus.Confirmed, CreatedAt = now });
                old.Photos.Add(new Photo { Name = "dni1_x1234567l.jpg", Nif = "x1234567l", Owner = "", ContentType = "image/jpeg", Bytes = [1], UploadedAt = now });
                old.FederationMembers.Add(new FederationMember { Dni = "x1234567l" });
                await old.SaveChangesAsync();
                // The interpolated times are sent as parameters, so each database provider
                // converts them itself.
                await old.Database.ExecuteSqlInterpolatedAsync(
                    $"""INSERT INTO "BackendSessions" ("Key", "ClientNif", "CreatedAt", "ExpiresAt") VALUES ('k', 'x1234567l', {now}, {now.AddHours(1)})""");
            }

            await using var db = ServerStorage.CreateContext(options);
            await db.Database.MigrateAsync();
            // Sorted in memory by ordinal value, which puts capitals before small letters. The
            // order given by a database can depend on its collation.
            Assert.Equal(["X1234567L", "Y7654321M", "y7654321m"], (await db.Clients.Select(c => c.Nif).ToListAsync()).Order(StringComparer.Ordinal));
            Assert.Equal("X1234567L", await db.Purchases.Select(p => p.Nif).SingleAsync());
            Assert.Equal("X1234567L", await db.Payments.Select(p => p.Nif).SingleAsync());
            var photo = await db.Photos.SingleAsync();
            // The photo's name contains the number, so both columns have to change together.
            Assert.Equal(("dni1_X1234567L.jpg", "X1234567L"), (photo.Name, photo.Nif));
            Assert.Equal("X1234567L", await db.BackendSessions.Select(s => s.ClientNif).SingleAsync());
            Assert.Equal("X1234567L", await db.FederationMembers.Select(m => m.Dni).SingleAsync());
        }
        finally
        {
            // Runs after a failed assertion as well, so no test database is left behind.
            await TestServer.DropStorageAsync(options, postgresDatabase);
        }
    }

    private static Client Account(string nif, DateTime now) => new() { Nif = nif, PasswordHash = "x", CreatedAt = now, UpdatedAt = now };
}
