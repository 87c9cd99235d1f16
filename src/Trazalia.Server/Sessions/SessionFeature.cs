namespace Trazalia.Server.Sessions;

/// <summary>The request's session secret, and whether the response must (re)issue its cookie.</summary>
internal sealed class SessionFeature(string secret, bool issue)
{
    public string Secret { get; private set; } = secret;

    public string Key { get; private set; } = SessionCookie.KeyOf(secret);

    public bool Issue { get; private set; } = issue;

    /// <summary>A new secret for a login, so a session known before it cannot ride on it.</summary>
    public void Renew()
    {
        Secret = SessionCookie.NewSecret();
        Key = SessionCookie.KeyOf(Secret);
        Issue = true;
    }
}
