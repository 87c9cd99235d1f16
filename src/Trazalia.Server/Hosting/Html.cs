/*
 * Produces complete HTML pages as strings and sends them. A caller encodes its values with E,
 * builds the body from them, wraps it with Page and passes the result to WriteAsync.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Trazalia.Server.Hosting;

/// <summary>The small HTML pages of the local services: one look, values always encoded.</summary>
internal static class Html
{
    /// <summary>
    /// Allowing all Unicode ranges keeps accented letters readable, while markup characters are
    /// still escaped: "&lt;Peña&gt;" becomes "&amp;lt;Peña&amp;gt;".
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private const string Style = """
        body{font-family:Roboto,Arial,sans-serif;background:#f4f6f8;color:#1d2733;margin:0}
        header{background:#0b6e4f;color:#fff;padding:16px 24px;font-size:20px;font-weight:bold}
        main{max-width:560px;margin:24px auto;background:#fff;border-radius:12px;padding:24px;box-shadow:0 2px 8px rgba(0,0,0,.08)}
        label{display:block;margin:12px 0 4px;font-weight:bold}
        input,select{width:100%;box-sizing:border-box;padding:10px;border:1px solid #b8c2cc;border-radius:8px;font-size:16px}
        button{margin-top:20px;width:100%;padding:12px;border:0;border-radius:8px;background:#0b6e4f;color:#fff;font-size:17px}
        .error{background:#fdecea;color:#8a1c1c;padding:10px;border-radius:8px}
        .ok{background:#e7f6ee;color:#0b4f37;padding:10px;border-radius:8px}
        table{border-collapse:collapse;width:100%}td,th{border-bottom:1px solid #e1e5ea;padding:6px;text-align:left}
        """;

    public static string E(string text) => Encoder.Encode(text);

    /// <summary>
    /// Encodes site and title itself but inserts body as it stands, since body is markup; values
    /// inside it must already have gone through E. Encoding site or title beforehand would show the
    /// entities as text.
    /// </summary>
    public static string Page(string site, string title, string body) =>
        $"""
        <!DOCTYPE html>
        <html lang="es">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{E(title)}</title>
        <style>{Style}</style>
        </head>
        <body>
        <header>{E(site)}</header>
        <main>
        {body}
        </main>
        </body>
        </html>
        """;

    /// <summary>
    /// Status and headers are set before the body, because they can no longer change once the
    /// response has started. The no-store header keeps browsers from reusing an old copy of a page.
    /// </summary>
    public static Task WriteAsync(HttpResponse response, string page, int status = StatusCodes.Status200OK)
    {
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        return response.WriteAsync(page, Encoding.UTF8);
    }
}
