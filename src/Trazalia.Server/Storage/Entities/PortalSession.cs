namespace Trazalia.Server.Storage.Entities;

/// <summary>A browser session on the federation portal, with the login form's token.</summary>
public sealed class PortalSession
{
    public string Key { get; set; } = "";
    public string Token { get; set; } = "";
    public string? MemberDni { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
}
