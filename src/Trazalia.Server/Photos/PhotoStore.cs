using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Photos;

/// <summary>
/// Document photos in the database. A new rider's photos are uploaded beside the registration,
/// in either order: an upload before the account exists is kept under the uploading session, and
/// the account counts the photos of the session that created it as its own.
/// </summary>
internal static class PhotoStore
{
    /// <summary>Photos of numbers that never got an account are dropped this long after their upload.</summary>
    public static readonly TimeSpan UnclaimedLifetime = TimeSpan.FromHours(24);

    /// <summary>
    /// Keeps the photo. A session without an account holds one photo per side: a new upload of a
    /// side for another number replaces the one it had, so no session stores more than two.
    /// </summary>
    public static async Task SaveAsync(ServerDb db, Photo photo)
    {
        if (photo.Owner.Length > 0)
        {
            var side = photo.Name[..5];
            await db.Photos.Where(p => p.Owner == photo.Owner && p.Name != photo.Name && p.Name.StartsWith(side)).ExecuteDeleteAsync();
        }

        var existing = await db.Photos.FirstOrDefaultAsync(p => p.Name == photo.Name && p.Owner == photo.Owner);
        if (existing is null)
        {
            db.Photos.Add(photo);
        }
        else
        {
            existing.Bytes = photo.Bytes;
            existing.ContentType = photo.ContentType;
            existing.UploadedAt = photo.UploadedAt;
        }

        try
        {
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException e) when (UniqueViolation.Is(e))
        {
            // Two uploads of the same photo raced; the later one replaces the earlier.
            db.ChangeTracker.Clear();
            await db.Photos.Where(p => p.Name == photo.Name && p.Owner == photo.Owner).ExecuteUpdateAsync(s => s
                .SetProperty(p => p.Bytes, photo.Bytes)
                .SetProperty(p => p.ContentType, photo.ContentType)
                .SetProperty(p => p.UploadedAt, photo.UploadedAt));
        }
    }

    /// <summary>The account's latest photo of that name, counting its creating session's uploads.</summary>
    public static async Task<Photo?> FindAsync(ServerDb db, string name, string nif)
    {
        var creator = await db.Clients.AsNoTracking().Where(c => c.Nif == nif).Select(c => c.CreatedBySession).FirstOrDefaultAsync() ?? "";
        return await db.Photos.AsNoTracking()
            .Where(p => p.Name == name && (p.Owner == "" || (creator != "" && p.Owner == creator)))
            .OrderByDescending(p => p.UploadedAt)
            .ThenByDescending(p => p.Id)
            .FirstOrDefaultAsync();
    }

    /// <summary>
    /// Drops the photos uploaded under sessions for numbers that have had no account since: the
    /// photos of the session that created an account are the account's and stay.
    /// </summary>
    public static Task SweepUnclaimedAsync(ServerDb db, DateTime now, CancellationToken ct)
    {
        var before = now - UnclaimedLifetime;
        return db.Photos
            .Where(p => p.Owner != "" && p.UploadedAt < before && !db.Clients.Any(c => c.Nif == p.Nif && c.CreatedBySession == p.Owner))
            .ExecuteDeleteAsync(ct);
    }

    /// <summary>When an account is created, uploads that other sessions made for that number are dropped.</summary>
    public static Task ForgetOtherSessionsAsync(ServerDb db, string nif, string sessionKey) =>
        db.Photos.Where(p => p.Nif == nif && p.Owner != "" && p.Owner != sessionKey).ExecuteDeleteAsync();
}
