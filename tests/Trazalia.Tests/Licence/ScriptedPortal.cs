using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>
/// The federation portal played by the scripted client: one session that the login form opens and
/// the logout closes, the members' pages, and replaceable pages or failures for the odd cases.
/// </summary>
public sealed class ScriptedPortal
{
    public const string BaseUrl = "https://portal.test";
    public const string Token = "Qw3rTy7uIo9pAs1dFg5hJk2lZx8cVb4nM6Lp0Oi3";

    private readonly List<PortalMember> members = [];

    public ScriptedPortal(ScriptedWebClient web)
    {
        Web = web;
        web.On(r => r.Url.StartsWith(BaseUrl, StringComparison.Ordinal), Answer);
    }

    public ScriptedWebClient Web { get; }

    /// <summary>The member the session belongs to, or null while nobody is logged in.</summary>
    public PortalMember? Session { get; set; }

    /// <summary>Pages given instead of the portal's own to a GET, by path.</summary>
    public Dictionary<string, string> Pages { get; } = [];

    /// <summary>Paths that answer with HTTP 500.</summary>
    public HashSet<string> Failing { get; } = [];

    public ScriptedPortal Add(PortalMember member)
    {
        members.Add(member);
        return this;
    }

    /// <summary>Requests the application sent to the portal, as (method, path).</summary>
    public List<(string Method, string Path)> Calls =>
        Web.Sent.Where(r => r.Url.StartsWith(BaseUrl, StringComparison.Ordinal))
            .Select(r => (r.Method, r.Url[BaseUrl.Length..])).ToList();

    public IEnumerable<SentRequest> Requests(string path) =>
        Web.Sent.Where(r => r.Url == BaseUrl + path);

    private WebResult Answer(SentRequest r)
    {
        var path = r.Url[BaseUrl.Length..];
        if (Failing.Contains(path))
            return ScriptedWebClient.Answer("<html>Error</html>", 500);
        if (r.Method == "GET" && Pages.TryGetValue(path, out var page))
            return ScriptedWebClient.Answer(page);
        return ScriptedWebClient.Answer(path switch
        {
            "/login" when r.Method == "POST" => Login(r),
            "/login" => Session is { } m ? PortalPages.PrivateArea(m) : PortalPages.LoginPage(Token),
            "/federado/inscripciones" => Session is { } m ? PortalPages.LicencePage(m) : PortalPages.LoginPage(Token),
            "/federado/datos" => Session is { } m ? PortalPages.DataPage(m) : PortalPages.LoginPage(Token),
            "/logout" => Logout(),
            _ => "<html>No encontrado</html>",
        });
    }

    private string Login(SentRequest r)
    {
        var member = members.FirstOrDefault(m => m.User == r.Field("user") && m.Password == r.Field("password"));
        if (member is null || r.Field("_token") != Token)
            return PortalPages.LoginPage(Token, "El usuario y contraseña introducido no está en el sistema");
        Session = member;
        return PortalPages.PrivateArea(member);
    }

    private string Logout()
    {
        Session = null;
        return PortalPages.LoginPage(Token);
    }
}
