using Microsoft.AspNetCore.Http.Features;

namespace Trazalia.Server.Wire;

/// <summary>
/// Reads a posted form without letting a malformed or oversized body escape as an error; a form
/// with a refused control character is no form either.
/// </summary>
internal static class FormInput
{
    private static readonly FormOptions Options = new()
    {
        ValueCountLimit = 64,
        KeyLengthLimit = 64,
        ValueLengthLimit = 16 * 1024,
        MultipartBodyLengthLimit = Storage.Limits.UploadBody,
        MultipartHeadersLengthLimit = 8 * 1024,
        BufferBodyLengthLimit = Storage.Limits.UploadBody,
    };

    public static async Task<IFormCollection?> ReadAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        context.Features.Set<IFormFeature>(new FormFeature(context.Request, Options));
        try
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            return FormText.IsClean(form) ? form : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
        {
            return null;
        }
    }
}
