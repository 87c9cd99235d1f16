using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Sessions;

/// <summary>The backend session of the current request and the client bound to it, if any.</summary>
internal sealed class ClientSession(IHttpContextAccessor accessor, IServiceProvider services, SessionCache cache, TimeProvider clock)
{
    /// <summary>A session ends this long after its login, however busy.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    /// <summary>A session ends after this long without a request.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(30);

    /// <summary>The last request is written down at most this often, so reads stay reads.</summary>
    private static readonly TimeSpan SeenResolution = TimeSpan.FromMinutes(1);

    private static readonly CompiledQuery<Func<ServerDb, string, DateTime, DateTime, Task<BackendSession?>>> Find = new(() => EF.CompileAsyncQuery(
        (ServerDb db, string key, DateTime now, DateTime idleSince) =>
            db.BackendSessions.AsNoTracking().FirstOrDefault(s => s.Key == key && s.ExpiresAt > now && s.LastSeenAt > idleSince)));

    private bool loaded;
    private string? clientNif;

    private SessionFeature Feature => accessor.HttpContext!.Features.GetRequiredFeature<SessionFeature>();

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    // The request's context is taken from the pool only when the session is not in the cache: a
    // rider's repeated reads then never touch EF at all.
    private ServerDb Db => services.GetRequiredService<ServerDb>();

    /// <summary>The key by which photos and new accounts remember the session that made them.</summary>
    public string Key => Feature.Key;

    public async Task<string?> ClientNifAsync()
    {
        if (!loaded)
        {
            var now = Now;
            var idleSince = now - IdleLimit;
            var key = Feature.Key;
            var session = cache.Find(key) ?? await ReadAsync(key, now, idleSince);
            if (session is not null && (session.ExpiresAt <= now || session.LastSeenAt <= idleSince))
            {
                cache.Forget(key);
                session = null;
            }

            if (session is not null && session.LastSeenAt < now - SeenResolution)
            {
                await Db.BackendSessions.Where(s => s.Key == key).ExecuteUpdateAsync(s => s.SetProperty(b => b.LastSeenAt, now));
                cache.Keep(key, session.ClientNif, session.ExpiresAt, now);
            }

            clientNif = session?.ClientNif;
            loaded = true;
        }

        return clientNif;
    }

    /// <summary>True when the session belongs to the client with this identity number.</summary>
    public async Task<bool> IsClientAsync(string nif) => nif.Length > 0 && await ClientNifAsync() == nif;

    /// <summary>
    /// Binds the session to a client after a login or the creation of an account, under a new
    /// secret: a session known before (a cookie planted on the rider's device) cannot ride on it.
    /// </summary>
    public async Task LogInAsync(string nif)
    {
        var oldKey = Feature.Key;
        await Db.BackendSessions.Where(s => s.Key == oldKey).ExecuteDeleteAsync();
        cache.Forget(oldKey);
        Feature.Renew();
        var now = Now;
        Db.BackendSessions.Add(new BackendSession
        {
            Key = Feature.Key,
            ClientNif = nif,
            CreatedAt = now,
            LastSeenAt = now,
            ExpiresAt = now + Lifetime,
        });
        await Db.SaveChangesAsync();
        cache.Keep(Feature.Key, nif, now + Lifetime, now);
        clientNif = nif;
        loaded = true;
    }

    /// <summary>Ends every other session of the client (after a password change).</summary>
    public async Task EndOtherSessionsAsync(string nif)
    {
        var key = Feature.Key;
        await Db.BackendSessions.Where(s => s.ClientNif == nif && s.Key != key).ExecuteDeleteAsync();
        cache.ForgetClient(nif, key);
    }

    private async Task<CachedSession?> ReadAsync(string key, DateTime now, DateTime idleSince)
    {
        if (await Find.For(Db)(Db, key, now, idleSince) is not { } row)
        {
            return null;
        }

        return cache.Keep(key, row.ClientNif, row.ExpiresAt, row.LastSeenAt);
    }
}
