using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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

    private readonly string contentType;
    private readonly Lazy<byte[]> body;

    private Answer(string contentType, Func<byte[]> render)
    {
        this.contentType = contentType;
        body = new Lazy<byte[]>(render);
    }

    public static Answer Text(string text) => new(TextType, () => Encoding.UTF8.GetBytes(text));

    public static Answer Fail(string reason) => Text(BackendMarkers.Fail + " " + reason);

    public static Answer Json(IReadOnlyList<Record> records) => new(JsonType, () => Render(records));

    /// <summary>Written with its length, so the body goes out in one piece rather than in chunks.</summary>
    public Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        var bytes = body.Value;
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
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
