using Microsoft.EntityFrameworkCore.Migrations;

namespace Trazalia.Server.Storage.Migrations;

/// <summary>
/// Identity numbers are kept in upper case from now on. Stored lower-case numbers are raised
/// with everything that refers to them, unless the upper-case number has an account of its own
/// (then both stay as they are and the lower-case one can no longer log in). Written in SQL that
/// SQLite and PostgreSQL read alike.
/// </summary>
internal static class IdentityNumberCase
{
    /// <summary>Lower-case numbers of accounts whose upper-case number no other account shares.</summary>
    private const string Raised = """
        SELECT c."Nif" FROM "Clients" c
        WHERE c."Nif" <> upper(c."Nif")
          AND NOT EXISTS (SELECT 1 FROM "Clients" d WHERE upper(d."Nif") = upper(c."Nif") AND d."Nif" <> c."Nif")
        """;

    private const string PhotoName = """'dni' || substr("Name", 4, 2) || upper(substr("Name", 6, length("Name") - 9)) || '.jpg'""";

    public static void Raise(MigrationBuilder migrations)
    {
        migrations.Sql($"""UPDATE "Purchases" SET "Nif" = upper("Nif") WHERE "Nif" IN ({Raised})""");
        migrations.Sql($"""UPDATE "Payments" SET "Nif" = upper("Nif") WHERE "Nif" IN ({Raised})""");
        migrations.Sql($"""UPDATE "BackendSessions" SET "ClientNif" = upper("ClientNif") WHERE "ClientNif" IN ({Raised})""");
        migrations.Sql($"""
            UPDATE "Photos" SET "Nif" = upper("Nif"), "Name" = {PhotoName}
            WHERE "Nif" IN ({Raised})
              AND NOT EXISTS (SELECT 1 FROM "Photos" q WHERE q."Owner" = "Photos"."Owner" AND q."Name" = {PhotoName.Replace("\"Name\"", "\"Photos\".\"Name\"")})
            """);
        migrations.Sql($"""UPDATE "Clients" SET "Nif" = upper("Nif") WHERE "Nif" IN ({Raised})""");
        migrations.Sql("""
            UPDATE "FederationMembers" SET "Dni" = upper("Dni")
            WHERE "Dni" <> upper("Dni")
              AND NOT EXISTS (SELECT 1 FROM "FederationMembers" m WHERE upper(m."Dni") = upper("FederationMembers"."Dni") AND m."Dni" <> "FederationMembers"."Dni")
            """);
    }
}
