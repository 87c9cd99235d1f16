using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.WebUtilities;

namespace Trazalia.Server.Sessions;

/// <summary>
/// A site's session cookie. The cookie carries the session secret protected with the shared
/// data-protection keys (kept in the database, so any instance can read it); the database keeps
/// only a hash of the secret.
/// </summary>
internal sealed class SessionCookie(string name, IDataProtectionProvider protection)
{
    private const int MostRemembered = 20_000;
    private static readonly long RememberFor = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;
    private readonly IDataProtector protector = protection.CreateProtector("Trazalia.Sessions", name);

    // Opening a cookie derives a key and checks a MAC: more than the rest of a catalogue read. A
    // rider sends the same cookie with every request, so what it opened to is remembered for a while
    // (only cookies that did open, so forged ones cannot fill it; a revoked key stops working here
    // within the ten minutes).
    private readonly ConcurrentDictionary<string, (string Secret, long Until)> opened = new(StringComparer.Ordinal);
    private int remembered;

    public string Name { get; } = name;

    public static string NewSecret() => WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    public static string KeyOf(string secret) =>
        Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));

    public string? ReadSecret(HttpRequest request)
    {
        if (!request.Cookies.TryGetValue(Name, out var value) || string.IsNullOrEmpty(value) || value.Length > 512)
        {
            return null;
        }

        var now = Environment.TickCount64;
        if (opened.TryGetValue(value, out var known) && known.Until > now)
        {
            return known.Secret;
        }

        string secret;
        try
        {
            secret = protector.Unprotect(value);
        }
        catch (CryptographicException)
        {
            return null;
        }

        if (Interlocked.Increment(ref remembered) > MostRemembered)
        {
            opened.Clear();
            Interlocked.Exchange(ref remembered, 0);
        }

        opened[value] = (secret, now + RememberFor);
        return secret;
    }

    public void Write(HttpResponse response, string secret) =>
        response.Cookies.Append(Name, protector.Protect(secret), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = response.HttpContext.Request.IsHttps,
            Path = "/",
            IsEssential = true,
        });
}
