namespace Trazalia.Server.Sessions;

/// <summary>A session row as last read from (or written to) the database, and until when that reading is trusted.</summary>
internal sealed record CachedSession(string ClientNif, DateTime ExpiresAt, DateTime LastSeenAt, DateTimeOffset TrustedUntil);
