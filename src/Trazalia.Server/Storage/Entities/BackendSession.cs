namespace Trazalia.Server.Storage.Entities;

/// <summary>A backend session bound to a client. Anonymous sessions live only in their cookie.</summary>
public sealed class BackendSession
{
    /// <summary>SHA-256 of the session secret, so the table alone cannot be replayed as cookies.</summary>
    public string Key { get; set; } = "";
    public string ClientNif { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    /// <summary>At most this long after the login, however busy the session.</summary>
    public DateTime ExpiresAt { get; set; }
    /// <summary>Last request seen on the session (kept to the minute); it ends after a while without one.</summary>
    public DateTime LastSeenAt { get; set; }
}
