/*
 * Keeps portal sessions as database rows, looked up by the key in the current request's
 * SessionFeature. EnsureAsync gives a browser without a live row an anonymous one, LogInAsync
 * replaces it with one naming the member, and LogOutAsync deletes it without adding another. Every
 * operation needs a current HTTP context, because the key is read from its features.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Portal;

/// <summary>Portal browser sessions; each carries the login form's 40-character token.</summary>
internal sealed class PortalSessions(IHttpContextAccessor accessor, ServerDb db, TimeProvider clock)
{
    private const string TokenAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// Counted from creation; finding a session does not extend it.
    /// </summary>
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(2);

    private SessionFeature Feature => accessor.HttpContext!.Features.GetRequiredFeature<SessionFeature>();

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    public Task<PortalSession?> FindAsync()
    {
        // A row expiring exactly now is already treated as absent.
        var now = Now;
        return db.PortalSessions.FirstOrDefaultAsync(s => s.Key == Feature.Key && s.ExpiresAt > now);
    }

    public async Task<string?> MemberDniAsync() => (await FindAsync())?.MemberDni;

    /// <summary>The session of this browser, made now if it has none, so the login form has a token.</summary>
    public async Task<PortalSession> EnsureAsync()
    {
        if (await FindAsync() is { } existing)
        {
            return existing;
        }

        // FindAsync also skips expired rows, so one may still hold this key and has to go before
        // AddAsync inserts the same key.
        await db.PortalSessions.Where(s => s.Key == Feature.Key).ExecuteDeleteAsync();
        return await AddAsync(memberDni: null);
    }

    /// <summary>A login starts a new session under a new secret and token.</summary>
    public async Task LogInAsync(string dni)
    {
        var oldKey = Feature.Key;
        await db.PortalSessions.Where(s => s.Key == oldKey).ExecuteDeleteAsync();
        // Renewed after the old row is deleted and before AddAsync, which reads the key again for
        // the new row.
        Feature.Renew();
        await AddAsync(dni);
    }

    public async Task LogOutAsync()
    {
        var key = Feature.Key;
        await db.PortalSessions.Where(s => s.Key == key).ExecuteDeleteAsync();
        Feature.Renew();
    }

    private async Task<PortalSession> AddAsync(string? memberDni)
    {
        var session = new PortalSession
        {
            Key = Feature.Key,
            Token = RandomNumberGenerator.GetString(TokenAlphabet, 40),
            MemberDni = memberDni,
            CreatedAt = Now,
            ExpiresAt = Now + Lifetime,
        };
        db.PortalSessions.Add(session);
        await db.SaveChangesAsync();
        return session;
    }
}
