/*
 * Checks a member's path through the portal pages and two refused logins. GET /login supplies a
 * token, LoginForm puts it into a post sent through the same portal client, and later GETs on that
 * client depend on the session so opened. PortalReader cuts values out of the raw pages by
 * position, so a change in the markup can fail these tests even when the page still displays the
 * same data. Each test opens its own portal client on the server that SharedServers hands out.
 */
using System.Net;
using System.Net.Http.Headers;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Portal;

public sealed class PortalTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task MemberPagesReadBackByTheExtractionRules(string database)
    {
        await ReadMemberAsync(database, Demo.LicensedMember, licence: true);
        await ReadMemberAsync(database, Demo.UnlicensedMember, licence: false);
    }

    private static async Task ReadMemberAsync(string database, string dni, bool licence)
    {
        var server = await SharedServers.GetAsync(database);
        using var portal = server.Portal();
        var loginPage = (await portal.GetAsync("/login")).Body;
        // Checked before the login too, so that finding the greeting afterwards proves the post
        // changed the session and not that the text stands on every login page.
        Assert.False(PortalReader.Found(loginPage, "Bienvenido a tu zona privada"));
        var token = PortalReader.Token(loginPage);
        Assert.Matches("^[A-Za-z0-9]{40}$", token);

        var answer = await portal.SendAsync(LoginForm(server, dni, Demo.Password, token));
        Assert.True(PortalReader.Found(answer.Body, "Bienvenido a tu zona privada"));
        Assert.True(PortalReader.Found((await portal.GetAsync("/login")).Body, "Bienvenido a tu zona privada"));

        var licences = (await portal.GetAsync("/federado/inscripciones")).Body;
        Assert.Equal(!licence, PortalReader.Found(licences, "No tienes licencias para competir"));

        var data = (await portal.GetAsync("/federado/datos")).Body;
        // Number of the first contact piece. The pages differ in how many "value=" pieces come
        // before the contact fields, so the number depends on the licence.
        var contact = licence ? 2392 : 1256;
        var expected = licence
            ? new[] { "Laura Martínez Soler", "14/03/1990", "SIP12345678", "de Colón", "12", "3", "B", "963 111 222", "600 111 222", "laura.martinez@correo.example", "Calle", "46004", "València" }
            : ["Jorge Navarro Pons", "02/11/1985", "SIP87654321", "del Mar", "45", "1", "A", "965 333 444", "611 333 444", "jorge.navarro@correo.example", "Avenida", "03001", "Alacant"];
        // Same order as the expected array, since the two are compared position by position. Piece
        // 3 alone is trimmed, so spaces around the name are tolerated while the other fields must
        // match exactly.
        string[] read =
        [
            PortalReader.Value(data, 3).Trim(), PortalReader.Value(data, 4), PortalReader.Value(data, 7),
            PortalReader.Value(data, 32), PortalReader.Value(data, 33), PortalReader.Value(data, 34), PortalReader.Value(data, 35),
            PortalReader.Value(data, contact), PortalReader.Value(data, contact + 1), PortalReader.Value(data, contact + 2),
            PortalReader.StreetType(data), PortalReader.Postcode(data), PortalReader.Province(data),
        ];
        Assert.Equal(expected, read);
        // The third contact field is the last piece of the page: with a licence it is 2394, and as
        // pieces count from 0 the split gives 2395. One field more or less anywhere shows up here.
        Assert.Equal(contact + 3, data.Split("value=").Length);

        await portal.GetAsync("/logout");
        Assert.False(PortalReader.Found((await portal.GetAsync("/login")).Body, "Bienvenido a tu zona privada"));
        // The client follows redirects, so the refusal shows in the address it ends on and not in
        // a status code.
        Assert.Equal("/login", (await portal.GetAsync("/federado/datos")).FinalAddress!.AbsolutePath);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task WrongCredentialsAndForeignTokensAreRefused(string database)
    {
        var server = await SharedServers.GetAsync(database);
        using var portal = server.Portal();
        var token = PortalReader.Token((await portal.GetAsync("/login")).Body);

        var refused = await portal.SendAsync(LoginForm(server, Demo.LicensedMember, "mala", token));
        Assert.Contains("El usuario y contraseña introducido no está en el sistema", refused.Body);
        Assert.False(PortalReader.Found(refused.Body, "Bienvenido a tu zona privada"));

        using var other = server.Portal();
        var otherToken = PortalReader.Token((await other.GetAsync("/login")).Body);
        // User and password are right here, so the refusal can come only from the token, which was
        // issued to the other client's session.
        var forged = await portal.SendAsync(LoginForm(server, Demo.LicensedMember, Demo.Password, otherToken));
        Assert.Equal((HttpStatusCode)419, forged.Status);
        Assert.False(PortalReader.Found((await portal.GetAsync("/federado/inscripciones")).Body, "Bienvenido a tu zona privada"));
    }

    /// <summary>The login post exactly as the application sends it, gzip header on a plain body included.</summary>
    private static HttpRequestMessage LoginForm(TestServer server, string user, string password, string token)
    {
        var content = new FormUrlEncodedContent([KeyValuePair.Create("user", user), KeyValuePair.Create("password", password), KeyValuePair.Create("_token", token)]);
        content.Headers.ContentEncoding.Add("gzip");
        var request = new HttpRequestMessage(HttpMethod.Post, "/login") { Content = content };
        request.Headers.TryAddWithoutValidation("User-Agent", "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/108.0.0.0 Safari/537.36");
        request.Headers.CacheControl = CacheControlHeaderValue.Parse("no-cache, private");
        request.Headers.AcceptLanguage.ParseAdd("es-ES,es;q=0.9");
        request.Headers.Referrer = new Uri(server.Services.PortalUrl, "/login");
        // The same token travels twice, as the _token field and as the bare Authorization header,
        // without a scheme name before it.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        return request;
    }
}
