/*
 * Inserts a federation member straight into the test server's database, because the HTTP surface
 * offers no way to create one.
 */
using Trazalia.Server.Security;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Puts federation members into the registry, as the federation would.</summary>
public static class Members
{
    public static async Task AddAsync(TestServer server, string dni, bool licence)
    {
        await using var db = server.OpenDb();
        // Only the hash of Demo.Password is stored, so tests log in with that password. Without a
        // licence the field is empty, not null.
        db.FederationMembers.Add(new FederationMember
        {
            Dni = dni,
            PasswordHash = Passwords.Hash(Demo.Password),
            Nombre = "Miembro " + dni,
            TipoVia = "Calle",
            Provincia = "València",
            Licencia = licence ? "CV-" + dni : "",
        });
        await db.SaveChangesAsync();
    }
}
