/*
 * Checks the public lists and pages that a running server answers with: territories, covers,
 * circuits, medical centres, PDF documents and web pages. A test takes the server shared for its
 * database, opens a client to the backend, medical or portal address, and checks the raw reply or
 * the records parsed from it. The catalogue tests run on SQLite and on PostgreSQL, so both must
 * give the same answers. The servers are shared, so these tests only read.
 */
using System.Net;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Catalogues;

public sealed class CatalogueTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task TerritoriesAndCountriesComeFromTheSeedUrlEncoded(string database)
    {
        var server = await SharedServers.GetAsync(database);
        using var rider = server.Backend();

        var provinces = await rider.GetAsync("/QNTR/poblaciones.php?accion=leeprovincias");
        Assert.Equal("application/json; charset=utf-8", provinces.ContentType);
        // The raw body carries values percent-encoded, with the slash as %2F and è as %C3%A8; the
        // names checked below come out of Json.Records already decoded.
        Assert.Contains("\"Valencia%2FVal%C3%A8ncia\"", provinces.Body);
        var names = Json.Records(provinces.Body).Select(r => r["provincia"]).ToList();
        Assert.Equal(52, names.Count);
        Assert.Contains("Alicante/Alacant", names);
        Assert.Contains("Castellón/Castellò", names);

        var countries = Json.Records((await rider.GetAsync("/QNTR/poblaciones.php?accion=leenaciones")).Body);
        Assert.Equal(250, countries.Count);
        Assert.Contains(countries, c => c["nombre"] == "España");

        // The name has to be escaped, as its slash and accent would not otherwise travel intact in
        // the query.
        var valencia = Json.Records((await rider.GetAsync("/QNTR/poblaciones.php?accion=leemunicipios&cual=" + Uri.EscapeDataString("Valencia/València"))).Body);
        Assert.Equal(266, valencia.Count);
        Assert.Contains(valencia, m => m["municipio"] == "València");
        // A province is matched by its full bilingual name: "Valencia" alone finds none and gives
        // an empty array, not an error.
        Assert.Equal("[]", (await rider.GetAsync("/QNTR/poblaciones.php?accion=leemunicipios&cual=Valencia")).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task CoverTypesAndCircuitsCarryTheRecordsTheApplicationReads(string database)
    {
        var server = await SharedServers.GetAsync(database);
        using var rider = server.Backend();

        var covers = Json.Records((await rider.GetAsync("/QNTR/gestioncompras.php?accion=leemodalidades")).Body);
        // One record must meet all the conditions at once; a price from one cover and a code from
        // another would not do.
        Assert.Contains(covers, c => c["DURACION"] == "1 dia" && c["PRECIO"] == Demo.DayPrice && c["CODIGO"] == Demo.DayCover && c["MODALIDAD"].Length > 0);
        Assert.Contains(covers, c => c["DURACION"] == "1 año" && c["PRECIO"] == Demo.YearPrice && c["CODIGO"] == Demo.YearCover);

        var reply = await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "listacircuitos"));
        var circuits = Json.Records(reply.Body);
        Assert.True(circuits.Count >= 3);
        // Compares the keys as a sequence, so a field added, missing or moved in any record fails.
        Assert.All(circuits, c => Assert.Equal(["nombre", "responsable", "telefono", "email"], c.Keys));
        Assert.Contains(circuits, c => c["nombre"] == Demo.Circuit && c["telefono"] == "961 234 567");
    }

    /// <summary>
    /// The rider keeps its cookies between requests, so one rider makes both calls; a new one would
    /// be given a new session.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task FirstResponseSetsAnHttpOnlyLaxSessionCookieThatLaterRequestsKeep(string database)
    {
        var server = await SharedServers.GetAsync(database);
        using var rider = server.Backend();

        var first = await rider.GetAsync("/QNTR/gestioncompras.php?accion=leemodalidades");
        // Exactly one cookie is expected, so a second one added to the first reply breaks this
        // test.
        var cookie = Assert.Single(first.SetCookies);
        Assert.StartsWith("TrazaliaSesion=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=lax", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
        // The session already exists, so the second reply must not set a cookie again.
        Assert.Empty((await rider.GetAsync("/QNTR/poblaciones.php?accion=leeprovincias")).SetCookies);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task MedicalCentresDocumentsAndWebsitePagesAreServed(string database)
    {
        var server = await SharedServers.GetAsync(database);
        // Medical centres are served at an address of their own, so they need a separate Rider.
        using var medical = new Rider(server.Services.MedicalUrl);
        var centres = Json.Records((await medical.GetAsync("/api/CentrosUrgencia/centros")).Body);
        Assert.True(centres.Count >= 12);
        Assert.All(centres, c => Assert.Equal(["name", "provinceName", "cityName", "telephone"], c.Keys));
        // Counts distinct provinces, not centres: the twelve or more centres must lie in exactly
        // three.
        Assert.Equal(3, centres.Select(c => c["provinceName"]).Distinct().Count());

        using var backend = server.Backend();
        foreach (var pdf in new[] { "/descargas/polizatrazalia.pdf", "/descargas/parte_accidente.pdf" })
        {
            var reply = await backend.GetAsync(pdf);
            Assert.Equal("application/pdf", reply.ContentType);
            // The signature shows that a real PDF came back, not an error page under a PDF content
            // type.
            Assert.StartsWith("%PDF-", reply.Body);
            // FontFile2 is the PDF key for an embedded TrueType font, so the text does not depend
            // on fonts installed on the reader's device.
            Assert.Contains("/FontFile2", reply.Body);
        }

        var help = await backend.GetAsync("/ayuda.html");
        // Only the start is compared, because a charset may follow the media type.
        Assert.StartsWith("text/html", help.ContentType);
        Assert.Contains("Ayuda de Trazalia", help.Body);

        using var portal = server.Portal();
        Assert.Equal(HttpStatusCode.OK, (await portal.GetAsync("/registrar")).Status);
        Assert.Contains("Política de privacidad", (await portal.GetAsync("/politica-de-privacidad/")).Body);
    }
}
