/*
 * Requests pages as a browser would and checks what protects them: the security headers on pages
 * of both the backend and the portal, and the encoding of stored text on the member's data page.
 * The first test recomputes the style hash from the body received, so header and page are checked
 * against each other. The second writes a member directly to the database, logs in through the
 * form and reads the page back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Trazalia.Server.Security;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Tests.Infrastructure;
using Trazalia.Server.Tests.Portal;

namespace Trazalia.Server.Tests.Hosting;

public sealed class PageTests
{
    [Fact]
    public async Task PagesAllowOnlyTheirOwnStyleAndCannotBeFramedSniffedOrReferred()
    {
        var server = await SharedServers.GetAsync(Database.Sqlite);
        using var backend = server.Backend();
        using var portal = server.Portal();
        var pages = new[]
        {
            await backend.GetAsync("/ayuda.html"),
            await backend.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=" + Uri.EscapeDataString(Rider.Hash("11111111H", Demo.DayPrice))),
            await backend.GetAsync("/QNTR/api_tpv/pagoseguro.php?hash=roto"),
            await portal.GetAsync("/login"),
            await portal.GetAsync("/registrar"),
        };

        foreach (var page in pages)
        {
            // The policy's hash covers the exact text between the tags, whitespace included, so it
            // is captured untouched. `Singleline` lets the dot cross line breaks.
            var style = Regex.Match(page.Body, "<style>(.*?)</style>", RegexOptions.Singleline).Groups[1].Value;
            var hash = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(style)));
            // The whole header is compared, so adding, removing or reordering a directive means
            // changing this line too.
            Assert.Equal($"default-src 'none'; style-src 'sha256-{hash}'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'", page.Headers["Content-Security-Policy"]);
            Assert.Equal("DENY", page.Headers["X-Frame-Options"]);
            Assert.Equal("nosniff", page.Headers["X-Content-Type-Options"]);
            Assert.Equal("no-referrer", page.Headers["Referrer-Policy"]);
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task TheLicenceNumberIsEncodedOnTheDataPage(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var dni = Nifs.New();
        await using (var db = server.OpenDb())
        {
            // The licence closes an attribute with `">` and then opens a script; printed
            // unencoded, it would leave the value and become markup.
            db.FederationMembers.Add(new FederationMember
            {
                Dni = dni, PasswordHash = Passwords.Hash(Demo.Password), Nombre = "Miembro", TipoVia = "Calle", Provincia = "València",
                Telefono = "960 000 001", Licencia = "CV-1\"><script>alert(1)</script>",
            });
            await db.SaveChangesAsync();
        }

        using var portal = server.Portal();
        // The form's token has to come from a page fetched by this same client before the login is
        // posted.
        var token = PortalReader.Token((await portal.GetAsync("/login")).Body);
        await portal.PostAsync("/login", ("_token", token), ("user", dni), ("password", Demo.Password));
        var data = (await portal.GetAsync("/federado/datos")).Body;

        Assert.DoesNotContain("<script>", data);
        Assert.Equal("960 000 001", PortalReader.Value(data, 2392));
        // Splitting yields one piece more than there are matches, so 2395 pieces mean 2394
        // occurrences of `value=`; a field gained or lost changes the count.
        Assert.Equal(2392 + 3, data.Split("value=").Length);
    }
}
