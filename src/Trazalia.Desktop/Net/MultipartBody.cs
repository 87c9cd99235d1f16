
namespace Trazalia.Desktop.Net;

/// <summary>A multipart/form-data body with one file part, headers written the way browsers write them.</summary>
internal static class MultipartBody
{
    public static MultipartFormDataContent Create(string fieldName, string fileName, string contentType, byte[] content)
    {
        var part = new ByteArrayContent(content);
        // Quoted name and filename, exactly as given: the transport's own form would leave them
        // unquoted and add a filename* parameter that some servers reject.
        part.Headers.TryAddWithoutValidation("Content-Disposition",
            $"form-data; name=\"{QuotedText(fieldName)}\"; filename=\"{QuotedText(fileName)}\"");
        part.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var form = new MultipartFormDataContent();
        form.Add(part);
        return form;
    }

    /// <summary>Escapes what would end the quoted value or the header line, as HTML forms do.</summary>
    private static string QuotedText(string value) =>
        value.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
}
