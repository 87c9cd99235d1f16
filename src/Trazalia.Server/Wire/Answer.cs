using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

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

    private readonly string? text;
    private readonly Lazy<byte[]>? json;

    private Answer(string? text, IReadOnlyList<Record>? records)
    {
        this.text = text;
        json = records is null ? null : new Lazy<byte[]>(() => Render(records));
    }

    public static Answer Text(string text) => new(text, null);

    public static Answer Fail(string reason) => new(Markers.Fail + " " + reason, null);

    public static Answer Json(IReadOnlyList<Record> records) => new(null, records);

    public Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status200OK;
        if (text is not null)
        {
            response.ContentType = "text/plain; charset=utf-8";
            return response.WriteAsync(text, Encoding.UTF8);
        }

        response.ContentType = "application/json; charset=utf-8";
        var bytes = json!.Value;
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
