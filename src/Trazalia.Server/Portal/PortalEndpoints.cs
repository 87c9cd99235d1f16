/*
 * Maps the portal's routes and decides, from the visitor's session, which page or redirect each
 * request gets. ShowLoginAsync makes sure a session exists and puts its token in the form;
 * LogInAsync accepts the form only with that token, then ties the session to a member. The member
 * pages read the identity number back from the session and load the member afresh through
 * MemberOfAsync, so a session whose member no longer exists is treated as signed out.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Clients;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Portal;

/// <summary>
/// The federation's members portal and public website. The login form is accepted as the
/// application sends it: a "Content-Encoding: gzip" header over a body that is not compressed
/// (this site never decompresses requests) and the token repeated as a bare "Authorization" value.
/// </summary>
internal static class PortalEndpoints
{
    public static void MapPortal(this WebApplication app)
    {
        app.MapGet(BackendPaths.PortalLogin, ShowLoginAsync);
        app.MapPost(BackendPaths.PortalLogin, LogInAsync);
        app.MapGet("/federado", MemberPage(m => PortalPages.Private(m)));
        app.MapGet(BackendPaths.PortalLicences, MemberPage(m => PortalPages.Licences(m)));
        app.MapGet(BackendPaths.PortalPersonalData, ShowDataAsync);
        app.MapGet(BackendPaths.PortalLogout, LogOutAsync);
        app.MapGet(BackendPaths.PortalSignUp, http => Html.WriteAsync(http.Response, PortalPages.SignUp()));
        app.MapGet(BackendPaths.PrivacyPolicy, http => Html.WriteAsync(http.Response, PortalPages.Privacy()));
    }

    private static async Task ShowLoginAsync(HttpContext http)
    {
        var sessions = http.RequestServices.GetRequiredService<PortalSessions>();
        var session = await sessions.EnsureAsync();
        // A visitor who is already signed in gets the private page at the login address, without a
        // redirect.
        if (await MemberOfAsync(http, session.MemberDni) is { } member)
        {
            await Html.WriteAsync(http.Response, PortalPages.Private(member));
            return;
        }

        await Html.WriteAsync(http.Response, PortalPages.Login(session.Token, error: null));
    }

    private static async Task LogInAsync(HttpContext http)
    {
        var sessions = http.RequestServices.GetRequiredService<PortalSessions>();
        // Unlike EnsureAsync in ShowLoginAsync, this may find nothing. A posted token can match
        // only a session that already exists, so a missing one leads to the expired page.
        var session = await sessions.FindAsync();
        var form = await FormInput.ReadAsync(http);
        if (session is null || form is null || !TokenMatches(session.Token, form["_token"].ToString()))
        {
            await Html.WriteAsync(http.Response, PortalPages.Expired(), 419);
            return;
        }

        var user = IdentityNumber.Normalise(form["user"].ToString());
        var password = form["password"].ToString();
        var options = http.RequestServices.GetRequiredService<LocalServicesOptions>();
        var limiter = http.RequestServices.GetRequiredService<AttemptLimiter>();
        var db = http.RequestServices.GetRequiredService<ServerDb>();
        // Built from the normalised number, so spellings that normalise alike share one count. The
        // prefix keeps these attempts apart from keys that start differently.
        var limitKey = "portal:" + user;
        var wellFormed = user.Length is > 0 and <= Limits.Nif && password.Length <= Limits.Password;
        // The && skips the limiter for malformed input, so an empty or overlong user name or
        // password uses up no attempt and creates no key.
        var allowed = wellFormed
            && await limiter.TryAttemptAsync(db, limitKey, options.LoginAttemptsPerWindow, TimeSpan.FromMinutes(options.AttemptWindowMinutes));
        var member = allowed ? await db.FederationMembers.AsNoTracking().FirstOrDefaultAsync(m => m.Dni == user) : null;
        // The order matters: a refused attempt stops before the password is verified, while an
        // unknown user still goes through VerifyOrDummy with a null hash. The last test then
        // refuses an unknown user whatever that call returned. Every case shows the same message.
        if (!allowed || !Passwords.VerifyOrDummy(member?.PasswordHash, password) || member is null)
        {
            await Html.WriteAsync(http.Response, PortalPages.Login(session.Token, PortalText.Refused));
            return;
        }

        // Reached only after a correct password, so earlier failures do not count against the
        // member's next login.
        await AttemptLimiter.ResetAsync(db, limitKey);
        await sessions.LogInAsync(member.Dni);
        http.Response.Redirect("/federado");
    }

    /// <summary>
    /// The comparison time does not depend on where the bytes differ; different lengths give false,
    /// which covers a missing token field read as empty.
    /// </summary>
    private static bool TokenMatches(string expected, string sent) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(sent));

    /// <summary>
    /// Called once per route at mapping time; the returned delegate runs for each request and calls
    /// page only when a member was found.
    /// </summary>
    private static RequestDelegate MemberPage(Func<FederationMember, string> page) => async http =>
    {
        var dni = await http.RequestServices.GetRequiredService<PortalSessions>().MemberDniAsync();
        if (await MemberOfAsync(http, dni) is not { } member)
        {
            http.Response.Redirect(BackendPaths.PortalLogin);
            return;
        }

        await Html.WriteAsync(http.Response, page(member));
    };

    private static async Task ShowDataAsync(HttpContext http)
    {
        var session = await http.RequestServices.GetRequiredService<PortalSessions>().FindAsync();
        if (await MemberOfAsync(http, session?.MemberDni) is not { } member)
        {
            http.Response.Redirect(BackendPaths.PortalLogin);
            return;
        }

        var db = http.RequestServices.GetRequiredService<ServerDb>();
        var provinces = await db.Provinces.AsNoTracking().OrderBy(p => p.Code).Select(p => p.Name).ToListAsync();
        var countries = await db.Countries.AsNoTracking().OrderBy(c => c.Name).Select(c => c.Name).ToListAsync();
        // session cannot be null here, because a member is found only through its MemberDni. The
        // provinces are respelled in memory after the query, and DataPage selects the one whose
        // text equals the member's province.
        await Html.WriteAsync(http.Response, DataPage.Build(member, session!.Token, provinces.Select(PortalSpelling.Of).ToList(), countries));
    }

    private static async Task LogOutAsync(HttpContext http)
    {
        await http.RequestServices.GetRequiredService<PortalSessions>().LogOutAsync();
        http.Response.Redirect(BackendPaths.PortalLogin);
    }

    /// <summary>
    /// A null number means nobody is signed in and is answered without a query. The member is
    /// untracked, since these pages only read it.
    /// </summary>
    private static async Task<FederationMember?> MemberOfAsync(HttpContext http, string? dni) =>
        dni is null
            ? null
            : await http.RequestServices.GetRequiredService<ServerDb>().FederationMembers.AsNoTracking().FirstOrDefaultAsync(m => m.Dni == dni);
}
