using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Sessions;

/// <summary>The backend session of the current request and the client bound to it, if any.</summary>
internal sealed class ClientSession(IHttpContextAccessor accessor, ServerDb db, TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    private bool loaded;
    private string? clientNif;

    private SessionFeature Feature => accessor.HttpContext!.Features.GetRequiredFeature<SessionFeature>();

    /// <summary>The key by which photos and new accounts remember the session that made them.</summary>
    public string Key => Feature.Key;

    public async Task<string?> ClientNifAsync()
    {
        if (!loaded)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            clientNif = await db.BackendSessions.AsNoTracking()
                .Where(s => s.Key == Feature.Key && s.ExpiresAt > now)
                .Select(s => s.ClientNif)
                .FirstOrDefaultAsync();
            loaded = true;
        }

        return clientNif;
    }

    /// <summary>True when the session belongs to the client with this identity number.</summary>
    public async Task<bool> IsClientAsync(string nif) => nif.Length > 0 && await ClientNifAsync() == nif;

    /// <summary>Binds the session to a client after a login, under a new secret.</summary>
    public async Task LogInAsync(string nif)
    {
        var oldKey = Feature.Key;
        await db.BackendSessions.Where(s => s.Key == oldKey).ExecuteDeleteAsync();
        Feature.Renew();
        await BindAsync(nif);
    }

    /// <summary>Binds the current session to a client (a new account made by this session).</summary>
    public async Task BindAsync(string nif)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        db.BackendSessions.Add(new BackendSession
        {
            Key = Feature.Key,
            ClientNif = nif,
            CreatedAt = now,
            ExpiresAt = now + Lifetime,
        });
        await db.SaveChangesAsync();
        clientNif = nif;
        loaded = true;
    }
}
