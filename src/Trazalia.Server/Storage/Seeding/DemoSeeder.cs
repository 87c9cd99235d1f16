/*
 * Fills an empty database with cover types, circuits, federation members and backend clients to
 * try the services with. ServerStorage.PrepareAsync calls it last, only when SeedDemoData is set,
 * on the context the migrations and catalogues have just used. The rows are gathered in the change
 * tracker and written by a single save. The cover types serve as the marker that seeding has been
 * done, so later starts leave the data alone.
 */
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Clients;
using Trazalia.Server.Security;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Storage.Seeding;

/// <summary>
/// Demo data for an empty database. Every demo account's password is the DemoPassword setting
/// (default "Trazalia2025").
///
/// Backend clients:
///   12345678Z  Laura Martínez Soler   federation member WITH licence (purchases "CON LICENCIA")
///   11111111H  Pablo Ferrer Climent   no federation membership (pays on the hosted page)
///   90817263S  Cliente de Pruebas     the test identity (purchases recorded as tests)
/// Federation portal members:
///   12345678Z  Laura Martínez Soler   with a competition licence
///   87654321X  Jorge Navarro Pons     without licence (no backend account: for the import and sign-up)
/// </summary>
internal static class DemoSeeder
{
    public static async Task SeedAsync(ServerDb db, LocalServicesOptions options, TimeProvider clock, CancellationToken ct)
    {
        // One cover type is enough to skip everything below, so deleting only the demo clients or
        // circuits does not bring them back at the next start, and a changed DemoPassword does not
        // reach accounts already stored.
        if (await db.CoverTypes.AnyAsync(ct))
        {
            return;
        }

        // Taken from the injected clock and kept as a UTC DateTime, the kind Npgsql expects by
        // default for a timestamp with time zone.
        var now = clock.GetUtcNow().UtcDateTime;
        // Hashed once and shared by the member and client rows, so they all carry the same stored
        // hash.
        var hash = Passwords.Hash(options.DemoPassword);
        // Each cover sets either DurationDays or DurationYears and leaves the other at its
        // default; Duracion is only the text for the same length, as "1 año" beside DurationYears
        // = 1. Precio is text too.
        db.CoverTypes.AddRange(
            new CoverType { Codigo = "TRZ1D", Modalidad = "Seguro de entrenamiento de un día", Duracion = "1 dia", Precio = "15", DurationDays = 1, SortOrder = 1 },
            new CoverType { Codigo = "TRZ1A", Modalidad = "Seguro anual de entrenamientos", Duracion = "1 año", Precio = "120", DurationYears = 1, SortOrder = 2 });
        db.Circuits.AddRange(
            new Circuit { Nombre = "Circuito del Turia", Responsable = "Marta Gil Roig", Telefono = "961 234 567", Email = "pista@circuitodelturia.example", SortOrder = 1 },
            new Circuit { Nombre = "Circuito Costa Blanca", Responsable = "Andrés Pastor Vidal", Telefono = "965 112 233", Email = "reservas@costablanca-circuito.example", SortOrder = 2 },
            new Circuit { Nombre = "Circuito de la Plana", Responsable = "Rosa Safont Ribés", Telefono = "964 556 778", Email = "info@circuitoplana.example", SortOrder = 3 },
            new Circuit { Nombre = "Motódromo de la Safor", Responsable = "Vicent Mascarell Bou", Telefono = "962 870 145", Email = "safor@motodromo.example", SortOrder = 4 });
        // Sexo is a letter here and a word in the client rows: Laura is "M" here and "Mujer"
        // there, so "M" is not male. Birth dates are day-first text, as 14/03/1990 shows.
        db.FederationMembers.AddRange(
            new FederationMember
            {
                Dni = "12345678Z", PasswordHash = hash, Nombre = "Laura Martínez Soler", FechaNacimiento = "14/03/1990",
                Sip = "SIP12345678", TipoVia = "Calle", Via = "de Colón", Numero = "12", Piso = "3", Puerta = "B",
                Provincia = "València", Poblacion = "València", CPostal = "46004", Telefono = "963 111 222",
                Movil = "600 111 222", Email = "laura.martinez@correo.example", Sexo = "M", Licencia = "CV-2025-01842",
            },
            new FederationMember
            {
                Dni = "87654321X", PasswordHash = hash, Nombre = "Jorge Navarro Pons", FechaNacimiento = "02/11/1985",
                Sip = "SIP87654321", TipoVia = "Avenida", Via = "del Mar", Numero = "45", Piso = "1", Puerta = "A",
                Provincia = "Alacant", Poblacion = "Alicante/Alacant", CPostal = "03001", Telefono = "965 333 444",
                Movil = "611 333 444", Email = "jorge.navarro@correo.example", Sexo = "H", Licencia = "",
            });
        // The third client's Nif comes from the TestIdentity setting, normalised before it is
        // stored. Nif is unique, so a setting that normalises to one of the two numbers above it
        // makes the whole save fail.
        db.Clients.AddRange(
            DemoClient("12345678Z", "Laura Martínez Soler", "Mujer", "14/03/1990", "Calle", "de Colón", "12", "3", "B", "Valencia/València", "València", "46004", "963 111 222", "600 111 222", "laura.martinez@correo.example", hash, now),
            DemoClient("11111111H", "Pablo Ferrer Climent", "Hombre", "21/07/1992", "Calle", "Mayor", "8", "2", "A", "Castellón/Castellò", "Castelló de la Plana", "12001", "964 222 333", "622 222 333", "pablo.ferrer@correo.example", hash, now),
            DemoClient(IdentityNumber.Normalise(options.TestIdentity), "Cliente de Pruebas", "Hombre", "01/01/1980", "Calle", "de Pruebas", "1", "", "", "Valencia/València", "Cheste", "46380", "", "699 000 000", "pruebas@trazalia.example", hash, now));
        // The single save is one transaction: if any row is refused, the cover types are not
        // stored either, and the next start seeds from the beginning.
        await db.SaveChangesAsync(ct);
        db.ChangeTracker.Clear();
    }

    /// <summary>
    /// Nearly every parameter is a string passed by position, so two swapped arguments still
    /// compile and end up in the wrong columns; keep the calls in this order. Nacionalidad is the
    /// same for each client, and both timestamps take the one moment passed in.
    /// </summary>
    private static Client DemoClient(
        string nif, string nombre, string sexo, string nacimiento, string tipoVia, string via, string numero, string piso,
        string puerta, string provincia, string poblacion, string cpostal, string telefono, string movil, string email,
        string hash, DateTime now) => new()
        {
            Nif = nif, PasswordHash = hash, Nombre = nombre, Sexo = sexo, FechaNacimiento = nacimiento,
            Nacionalidad = "España", TipoVia = tipoVia, Via = via, Numero = numero, Piso = piso, Puerta = puerta,
            Provincia = provincia, Poblacion = poblacion, CPostal = cpostal, Telefono = telefono, Movil = movil,
            Email = email, CreatedAt = now, UpdatedAt = now,
        };
}
