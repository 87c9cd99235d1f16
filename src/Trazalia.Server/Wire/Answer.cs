using System.Buffers;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Trazalia.Contract;

namespace Trazalia.Server.Wire;

/// <summary>
/// What a backend operation answers: a text carrying markers, or a JSON list of flat records whose
/// values are form-URL-encoded strings (space as "+", UTF-8 percent escapes), as the application reads them.
/// </summary>
internal sealed class Answer
{
    private static readonly JsonWriterOptions JsonOptions = new()
    {
        // Values are already URL-encoded; the relaxed encoder keeps "+" and "%" readable in the body.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private const string TextType = "text/plain; charset=utf-8";
    private const string JsonType = "application/json; charset=utf-8";

    /// <summary>Below this a body fits in a packet or two and compressing it saves nothing worth the client's work.</summary>
    private const int SmallestCompressed = 1024;

    private readonly string contentType;
    private readonly Lazy<byte[]> body;
    private Lazy<byte[]?>? compressed;

    private Answer(string contentType, Func<byte[]> render)
    {
        this.contentType = contentType;
        body = new Lazy<byte[]>(render);
    }

    public static Answer Text(string text) => new(TextType, () => Encoding.UTF8.GetBytes(text));

    public static Answer Fail(string reason) => Text(BackendMarkers.Fail + " " + reason);

    public static Answer Json(IReadOnlyList<Record> records) => new(JsonType, () => Render(records));

    /// <summary>
    /// Marks an answer that is kept and written again and again (the catalogues): a long one is
    /// then also compressed once, and goes out compressed to every client that accepts gzip.
    /// Returns the same answer; call it before the answer is first written.
    /// </summary>
    public Answer Kept()
    {
        compressed ??= new Lazy<byte[]?>(Compress);
        return this;
    }

    /// <summary>Written with its length, so the body goes out in one piece rather than in chunks.</summary>
    public Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        var bytes = body.Value;
        if (compressed is not null && bytes.Length >= SmallestCompressed)
        {
            response.Headers.Vary = HeaderNames.AcceptEncoding;
            if (AcceptsGzip(response.HttpContext.Request.Headers.AcceptEncoding) && compressed.Value is { } gzipped)
            {
                response.Headers.ContentEncoding = "gzip";
                bytes = gzipped;
            }
        }

        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>Whether the request's Accept-Encoding takes gzip (by name or "*") with a weight above zero.</summary>
    internal static bool AcceptsGzip(StringValues acceptEncoding)
    {
        if (StringValues.IsNullOrEmpty(acceptEncoding) || !StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var codings))
        {
            return false;
        }

        double? gzip = null;
        double? any = null;
        foreach (var coding in codings)
        {
            var weight = coding.Quality ?? 1;
            if (coding.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzip = weight;
            }
            else if (coding.Value.Equals("*", StringComparison.Ordinal))
            {
                any = weight;
            }
        }

        return (gzip ?? any ?? 0) > 0;
    }

    /// <summary>The body in gzip, or nothing when compressing does not make it smaller.</summary>
    private byte[]? Compress()
    {
        var bytes = body.Value;
        using var output = new MemoryStream(bytes.Length / 2);
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return output.Length < bytes.Length ? output.ToArray() : null;
    }

    /// <summary>Rendered once, so a cached answer costs only its write.</summary>
    private static byte[] Render(IReadOnlyList<Record> records)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions))
        {
            writer.WriteStartArray();
            foreach (var record in records)
            {
                writer.WriteStartObject();
                foreach (var (key, value) in record.Fields)
                {
                    writer.WriteString(key, WebUtility.UrlEncode(value));
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
