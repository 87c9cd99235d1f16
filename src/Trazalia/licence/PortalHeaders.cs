namespace Trazalia;

/// <summary>
/// Request headers of the portal's login exchange, in the order they are set. The portal serves
/// browsers only, so the check presents itself as one.
/// </summary>
public static class PortalHeaders
{
    public const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/108.0.0.0 Safari/537.36";

    public const string Accept =
        "text/html,application/xhtml+xml,application/xml;q=0.9,image/avif,image/webp,image/apng,*/*;q=0.8,application/signed-exchange;v=b3;q=0.9";

    /// <summary>Headers of the login-page GET.</summary>
    public static List<KeyValuePair<string, string>> LoginPage(string portalUrl) =>
    [
        new("Content-Type", "text/html; charset=utf-8"),
        .. Browser(),
        new("Host", HostOf(portalUrl)),
    ];

    /// <summary>Headers of the login-form POST; the token also travels as the bare Authorization value.</summary>
    public static List<KeyValuePair<string, string>> LoginForm(string portalUrl, string token) =>
    [
        new("Content-Type", "application/x-www-form-urlencoded"),
        .. Browser(),
        new("Connection", "keep-alive"),
        new("Host", HostOf(portalUrl)),
        new("Referer", portalUrl + BackendPaths.PortalLogin),
        new("Authorization", token),
    ];

    /// <summary>The host name of the portal's base address (the whole text when it is not an absolute address).</summary>
    public static string HostOf(string portalUrl) =>
        Uri.TryCreate(portalUrl, UriKind.Absolute, out var uri) ? uri.Host : portalUrl;

    private static KeyValuePair<string, string>[] Browser() =>
    [
        new("User-Agent", UserAgent),
        new("Accept", Accept),
        new("Cache-Control", "no-cache, private"),
        new("Content-Encoding", "gzip"),
        new("Accept-Language", "es-ES,es;q=0.9"),
        new("Accept-Encoding", "gzip, deflate, br"),
    ];
}
