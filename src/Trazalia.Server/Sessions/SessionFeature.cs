namespace Trazalia.Server.Sessions;

/// <summary>The request's session secret, and whether the response must (re)issue its cookie.</summary>
internal sealed class SessionFeature(string secret, bool issue)
{
    private string? key;

    public string Secret { get; private set; } = secret;

    /// <summary>The secret's hash, as the database knows the session; worked out only for the requests that look a session up.</summary>
    public string Key => key ??= SessionCookie.KeyOf(Secret);

    public bool Issue { get; private set; } = issue;

    /// <summary>A new secret for a login, so a session known before it cannot ride on it.</summary>
    public void Renew()
    {
        Secret = SessionCookie.NewSecret();
        key = null;
        Issue = true;
    }
}
