/*
 * Tests when a backend session starts, is replaced and ends. Access is probed by asking for the
 * rider's own purchase history: "[]" means the session is accepted and the rider has no purchases,
 * while __FAIL__ means it is not. The first test handles cookies by hand through CookieOf and
 * SendAsync to hold two sessions at once; the others let each Rider keep its own. The expiry test
 * starts its own server because it moves the clock.
 */
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Sessions;

public sealed class SessionTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task ACookiePlantedBeforeRegisteringDoesNotGetTheNewAccount(string database)
    {
        var server = await SharedServers.GetAsync(database);
        // With automatic cookies the handler would swap the planted cookie for the renewed one,
        // and the old one could not be tried again.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { BaseAddress = server.Services.BackendUrl };
        var planted = CookieOf(await http.GetAsync("/QNTR/gestioncompras.php?accion=leemodalidades"));
        var nif = Nifs.New();

        var registration = await SendAsync(http, planted, HttpMethod.Post, "/QNTR/subesegurodatos.php", Registration(nif));
        Assert.Contains("OK", await registration.Content.ReadAsStringAsync());
        var renewed = CookieOf(registration);
        Assert.NotEqual(planted, renewed);

        var history = "/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif;
        // The old cookie must stay without access after the registration; checking only that a new
        // one was issued would miss a session left open under both.
        Assert.StartsWith("__FAIL__", await (await SendAsync(http, planted, HttpMethod.Get, history)).Content.ReadAsStringAsync());
        Assert.Equal("[]", await (await SendAsync(http, renewed, HttpMethod.Get, history)).Content.ReadAsStringAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task APasswordChangeEndsTheClientsOtherSessions(string database)
    {
        var server = await SharedServers.GetAsync(database);
        var nif = Nifs.New();
        using var phone = server.Backend();
        using var lost = server.Backend();
        await phone.RegisterAsync(nif, "antigua1");
        await lost.LogInAsync(nif, "antigua1");
        var history = "/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif;

        // Registering again with the same password updates the account, and must not log the other
        // device out. This also shows that the lost session worked before the change below.
        await phone.RegisterAsync(nif, "antigua1", name: "Sin cambio de contraseña");
        Assert.Equal("[]", (await lost.GetAsync(history)).Body);

        Assert.Contains("OK", (await phone.RegisterAsync(nif, "nueva123")).Body);
        Assert.StartsWith("__FAIL__", (await lost.GetAsync(history)).Body);
        // The session that made the change goes on working; only the other one ends.
        Assert.Equal("[]", (await phone.GetAsync(history)).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task SessionsEndAfterHalfAnHourIdleAndAfterTwelveHoursAtMost(string database)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(database, configure: null, clock);
        var nif = Nifs.New();
        using var rider = server.Backend();
        await rider.RegisterAsync(nif);
        var history = "/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif;

        // Steps of 29 minutes stay under the idle limit. The loop runs 24 times, the last with
        // elapsed at 667 minutes, and leaves the session 696 minutes old, 11 hours 36 minutes.
        for (var elapsed = TimeSpan.Zero; elapsed < TimeSpan.FromHours(11.5); elapsed += TimeSpan.FromMinutes(29))
        {
            clock.Advance(TimeSpan.FromMinutes(29));
            Assert.Equal("[]", (await rider.GetAsync(history)).Body);
        }

        // Now 725 minutes old, past the 720 of twelve hours, though idle for just 29. The refusal
        // is therefore due to age.
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.StartsWith("__FAIL__", (await rider.GetAsync(history)).Body);

        await rider.LogInAsync(nif);
        // A fresh login restarts both limits, so 31 minutes without a request can fail only on
        // idleness.
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.StartsWith("__FAIL__", (await rider.GetAsync(history)).Body);
    }

    /// <summary>
    /// Gives the name=value part before the first semicolon, which is what a Cookie header takes
    /// back. It throws if the response sets no cookie or more than one.
    /// </summary>
    private static string CookieOf(HttpResponseMessage response) =>
        response.Headers.GetValues("Set-Cookie").Single().Split(';')[0];

    private static Task<HttpResponseMessage> SendAsync(HttpClient http, string cookie, HttpMethod method, string path, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Add("Cookie", cookie);
        return http.SendAsync(request);
    }

    private static FormUrlEncodedContent Registration(string nif) => new(new Dictionary<string, string>
    {
        ["accion"] = "grabacliente", ["user"] = nif, ["password"] = Demo.Password, ["nombre"] = "Ana Prueba",
        ["email"] = "ana@correo.example", ["latitud"] = "0", ["longitud"] = "0",
    });
}
