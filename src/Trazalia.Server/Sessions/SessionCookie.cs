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
    private readonly IDataProtector protector = protection.CreateProtector("Trazalia.Sessions", name);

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

        try
        {
            return protector.Unprotect(value);
        }
        catch (CryptographicException)
        {
            return null;
        }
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
