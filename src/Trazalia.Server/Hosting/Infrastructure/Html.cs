/*
 * Produces complete HTML pages in the Palette colours and sends them under a content security
 * policy. A caller encodes values with E, wraps its markup with Page and sends the result with
 * WriteAsync. Page and the policy are tied through Style: the policy admits the style block by the
 * hash of that very text.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>The small HTML pages of the local services: one look, values always encoded.</summary>
internal static class Html
{
    /// <summary>
    /// Letters such as "ñ" pass unchanged, while "&lt;", "&amp;" and quotes are still escaped.
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// With two dollar signs, single braces are plain CSS and double braces insert a constant: the
    /// h1,h2 rule comes out as "h1,h2{color:#163BA3}". The palette values carry no "#", so it is
    /// written here.
    /// </summary>
    private const string Style = $$"""
        body{font-family:Roboto,Arial,sans-serif;background:#{{Palette.Background}};color:#{{Palette.Text}};margin:0;line-height:1.45}
        header{background:#{{Palette.Brand}};color:#fff;padding:16px 24px;font-size:20px;font-weight:bold}
        main{max-width:560px;margin:24px auto;background:#fff;border-radius:14px;padding:24px;box-shadow:0 2px 8px rgba(16,24,40,.08)}
        h1,h2{color:#{{Palette.BrandDark}}}
        a{color:#{{Palette.Brand}}}
        label{display:block;margin:12px 0 4px;font-weight:bold}
        input,select{width:100%;box-sizing:border-box;padding:10px;border:1px solid #{{Palette.Line}};border-radius:8px;font-size:16px}
        button{margin-top:20px;width:100%;padding:12px;border:0;border-radius:8px;background:#{{Palette.Brand}};color:#fff;font-size:17px}
        .error{background:#{{Palette.DangerSoft}};color:#{{Palette.Danger}};padding:10px;border-radius:8px}
        .ok{background:#{{Palette.BrandSoft}};color:#{{Palette.BrandDark}};padding:10px;border-radius:8px}
        table{border-collapse:collapse;width:100%}td,th{border-bottom:1px solid #{{Palette.Line}};padding:6px;text-align:left}
        """;

    /// <summary>
    /// Nothing runs, loads or frames on our pages: only their own style (by its hash) and forms
    /// that post back to the same site.
    /// </summary>
    private static readonly string ContentSecurityPolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; " +
        "form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    public static string E(string text) => Encoder.Encode(text);

    /// <summary>
    /// Style must sit directly between its tags: even one added space or line break would change
    /// the hashed text and make browsers drop the style. Inline style attributes and scripts in
    /// body are blocked by the policy as well. Only site and title are encoded here, so body must
    /// arrive with its values encoded.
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
    /// Headers must be complete before the body is written, as writing starts the response. Pages
    /// sent by another route would lack the policy.
    /// </summary>
    public static Task WriteAsync(HttpResponse response, string page, int status = StatusCodes.Status200OK)
    {
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        return response.WriteAsync(page, Encoding.UTF8);
    }
}
