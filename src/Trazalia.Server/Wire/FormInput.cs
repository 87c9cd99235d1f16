using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Trazalia.Server.Wire;

/// <summary>
/// Reads a posted form without letting a malformed or oversized body escape as an error; a form
/// with a refused control character is no form either. A small urlencoded body (every backend
/// operation's) is read once into a pooled buffer and parsed there; others go through the
/// framework's form reader.
/// </summary>
internal static class FormInput
{
    internal static readonly FormOptions Limits = new()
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
        if (IsSmallUrlEncoded(context.Request))
        {
            return await ReadSmallAsync(context);
        }

        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        context.Features.Set<IFormFeature>(new FormFeature(context.Request, Limits));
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

    /// <summary>Bodies up to this size, with their length given, are read by hand.</summary>
    private const int SmallBody = 16 * 1024;

    private static bool IsSmallUrlEncoded(HttpRequest request) =>
        request.ContentLength is > 0 and <= SmallBody
        && request.ContentType is { } type
        && (type.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || type.Equals("application/x-www-form-urlencoded; charset=utf-8", StringComparison.OrdinalIgnoreCase));

    private static async Task<IFormCollection?> ReadSmallAsync(HttpContext context)
    {
        var length = (int)context.Request.ContentLength!.Value;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var read = 0;
            while (read < length)
            {
                var got = await context.Request.Body.ReadAsync(buffer.AsMemory(read, length - read), context.RequestAborted);
                if (got == 0)
                {
                    return null;
                }

                read += got;
            }

            var fields = await ParseAsync(buffer.AsMemory(0, length));
            return fields is null ? null : new FormCollection(fields);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The body's fields, or null when a limit is passed, the body is malformed or a text holds a refused character.</summary>
    public static async ValueTask<Dictionary<string, StringValues>?> ParseAsync(ReadOnlyMemory<byte> body)
    {
        switch (UrlEncodedForm.Parse(body.Span, Limits, out var fields))
        {
            case UrlEncodedForm.Outcome.Parsed:
                return FormText.IsClean(fields) ? fields : null;
            case UrlEncodedForm.Outcome.OverLimit:
                return null;
            default:
                var reader = new FormPipeReader(PipeReader.Create(new ReadOnlySequence<byte>(body)))
                {
                    ValueCountLimit = Limits.ValueCountLimit,
                    KeyLengthLimit = Limits.KeyLengthLimit,
                    ValueLengthLimit = Limits.ValueLengthLimit,
                };
                try
                {
                    var read = await reader.ReadFormAsync();
                    return FormText.IsClean(read) ? read : null;
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
                {
                    return null;
                }
        }
    }
}
