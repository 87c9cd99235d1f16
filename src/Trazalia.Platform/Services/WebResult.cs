using System.Text;

namespace Trazalia.Platform;

/// <summary>
/// Outcome of one HTTP exchange. <see cref="Success"/> is false for a transfer failure or an
/// HTTP status of 400 or above; <see cref="Error"/> then holds the client's error text, such as
/// "HTTP/1.1 404 Not Found" or the description of a failed connection.
/// </summary>
public sealed class WebResult
{
    private string? text;

    public WebResult(bool success, int statusCode, string? error, byte[] body)
    {
        Success = success;
        StatusCode = statusCode;
        Error = error;
        Body = body;
    }

    public bool Success { get; }

    /// <summary>HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    public string? Error { get; }

    public byte[] Body { get; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Body);

    public static WebResult Failed(string error) => new(false, 0, error, []);
}
