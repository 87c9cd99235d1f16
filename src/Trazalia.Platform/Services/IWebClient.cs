namespace Trazalia.Platform;

/// <summary>
/// HTTP client of the application. Cookies are kept per site, redirects are followed and
/// compressed answers are decompressed. Headers are sent in the order given, including those
/// that the transport treats as content headers (Content-Type, Content-Encoding) even on a GET.
/// Never throws for transfer problems: the result says what happened.
/// </summary>
public interface IWebClient
{
    Task<WebResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null);

    /// <summary>POST of an application/x-www-form-urlencoded body, values UTF-8 encoded, fields in order.</summary>
    Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null);

    /// <summary>POST of a multipart/form-data body with one file part.</summary>
    Task<WebResult> PostFileAsync(string url, string fieldName, string fileName, string contentType, byte[] content);

    /// <summary>Forgets every cookie of every site (a scene reload does this).</summary>
    void ClearCookies();
}
