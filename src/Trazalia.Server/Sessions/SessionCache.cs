using System.Collections.Concurrent;

namespace Trazalia.Server.Sessions;

/// <summary>
/// Bound sessions read lately, so that a rider's run of requests costs one session read every few
/// seconds instead of one per request. What this instance changes (a login, ended sessions) is
/// forgotten here at once; a session another instance ends is honoured here for at most
/// <see cref="Trust"/> more. Only sessions found in the database are kept, so unknown cookies
/// cannot fill it.
/// </summary>
internal sealed class SessionCache(TimeProvider clock)
{
    public static readonly TimeSpan Trust = TimeSpan.FromSeconds(5);
    private const int MaxEntries = 100_000;
    private readonly ConcurrentDictionary<string, CachedSession> entries = new(StringComparer.Ordinal);

    public CachedSession? Find(string key) =>
        entries.TryGetValue(key, out var session) && session.TrustedUntil > clock.GetUtcNow() ? session : null;

    public CachedSession Keep(string key, string clientNif, DateTime expiresAt, DateTime lastSeenAt)
    {
        if (entries.Count >= MaxEntries)
        {
            entries.Clear();
        }

        return entries[key] = new CachedSession(clientNif, expiresAt, lastSeenAt, clock.GetUtcNow() + Trust);
    }

    public void Forget(string key) => entries.TryRemove(key, out _);

    /// <summary>Forgets the client's sessions but one (a password change ends the others).</summary>
    public void ForgetClient(string clientNif, string keptKey)
    {
        foreach (var (key, session) in entries)
        {
            if (session.ClientNif == clientNif && key != keptKey)
            {
                entries.TryRemove(key, out _);
            }
        }
    }
}
