/*
 * Takes in identity-document photos and hands them back to the client they belong to. An upload
 * passes StoreAsync's checks on file, name and size, then PictureReencoder, then the choice of
 * owner, and only then reaches PhotoStore; each refusal is an Answer with a short code. The
 * identity number parsed from the file name decides who may store or read a photo. A download
 * needs a session logged in as that client.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Photos;

/// <summary>Upload and download of the two identity-document photos.</summary>
internal static class PhotoEndpoints
{
    /// <summary>
    /// For an account created at 12:00:00, the creating session's key is enough until just before
    /// 12:10:00; at that instant the strict comparison in OwnerForAsync fails.
    /// </summary>
    private static readonly TimeSpan CreatorGrace = TimeSpan.FromMinutes(10);

    public static void MapPhotos(this WebApplication app)
    {
        app.MapPost(BackendPaths.ImageUpload, UploadAsync);
        app.MapGet(BackendPaths.Uploads + "{name}", DownloadAsync);
    }

    private static async Task UploadAsync(HttpContext http)
    {
        // This has to come before StoreAsync reads the form: once the body is being read, the
        // feature is read-only and the limit can no longer change.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = Limits.UploadBody;
        }

        var answer = await StoreAsync(http);
        await answer.WriteAsync(http.Response);
    }

    private static async Task<Answer> StoreAsync(HttpContext http)
    {
        var form = await FormInput.ReadAsync(http);
        // Prefers the field named "file" and falls back to the first file under another name; an
        // unreadable form or one without files gives null.
        var file = form?.Files.GetFile("file") ?? (form is { Files.Count: > 0 } ? form.Files[0] : null);
        if (file is null)
        {
            return Answer.Fail("SIN_FICHERO");
        }

        if (!PhotoName.TryParse(file.FileName, out var nif, out var name))
        {
            return Answer.Fail("NOMBRE");
        }

        // Checked before the buffer is allocated, so its size stays between 1 and
        // Limits.PhotoBytes.
        if (file.Length is 0 or > Limits.PhotoBytes)
        {
            return Answer.Fail("TAMANO");
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes);
        }

        // The re-encoder's result is what gets stored, not the uploaded bytes; null refuses the
        // upload.
        if (await PictureReencoder.ReencodeAsync(bytes) is not { } picture)
        {
            return Answer.Fail("IMAGEN");
        }

        var db = http.RequestServices.GetRequiredService<ServerDb>();
        var session = http.RequestServices.GetRequiredService<ClientSession>();
        var now = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime;
        // The pattern rejects only null, so the empty string, which marks the account's own photo,
        // passes as an owner.
        if (await OwnerForAsync(db, session, nif, now) is not { } owner)
        {
            return Answer.Fail("SIN_SESION");
        }

        await PhotoStore.SaveAsync(db, new Photo
        {
            Name = name,
            Nif = nif,
            Owner = owner,
            ContentType = "image/jpeg",
            Bytes = picture,
            UploadedAt = now,
        });
        return Answer.Text($"{BackendMarkers.Ok} Imagen guardada: {file.FileName}");
    }

    /// <summary>
    /// "" (the account's) for the logged-in client of that number or the session that created the
    /// account; the session's own key for a number without an account; null when refused.
    /// </summary>
    private static async Task<string?> OwnerForAsync(ServerDb db, ClientSession session, string nif, DateTime now)
    {
        var account = await db.Clients.AsNoTracking().Where(c => c.Nif == nif).Select(c => new { c.CreatedBySession, c.CreatedAt }).FirstOrDefaultAsync();
        if (account is null)
        {
            return session.Key;
        }

        // The registration renews the session, so only uploads already on their way may still come
        // with the key it had before; after that the account's own session is needed.
        var fromCreator = account.CreatedBySession == session.Key && account.CreatedAt > now - CreatorGrace;
        // The || binds tighter than the ?:, so either ground yields "". The session is asked about
        // its client only when the creator's grace does not apply.
        return fromCreator || await session.IsClientAsync(nif) ? "" : null;
    }

    private static async Task DownloadAsync(HttpContext http)
    {
        if (!PhotoName.TryParse(http.GetRouteValue("name") as string, out var nif, out var name))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Comes before the lookup, so a session without the right gets 403 whether or not the
        // photo exists.
        if (!await http.RequestServices.GetRequiredService<ClientSession>().IsClientAsync(nif))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        var photo = await PhotoStore.FindAsync(http.RequestServices.GetRequiredService<ServerDb>(), name, nif);
        if (photo is null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        http.Response.ContentType = photo.ContentType;
        // Keeps browsers and shared caches from holding a copy of an identity document.
        http.Response.Headers.CacheControl = "private, no-store";
        http.Response.ContentLength = photo.Bytes.Length;
        await http.Response.Body.WriteAsync(photo.Bytes);
    }
}
