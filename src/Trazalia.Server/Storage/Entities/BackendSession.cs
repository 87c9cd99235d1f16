namespace Trazalia.Server.Storage.Entities;

/// <summary>A backend session bound to a client. Anonymous sessions live only in their cookie.</summary>
public sealed class BackendSession
{
    /// <summary>SHA-256 of the session secret, so the table alone cannot be replayed as cookies.</summary>
    public string Key { get; set; } = "";
    public string ClientNif { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
}
