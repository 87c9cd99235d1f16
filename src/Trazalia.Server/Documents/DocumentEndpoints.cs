/*
 * Serves two PDFs and the help page to GET requests. PdfDocuments builds each PDF on first use and
 * then hands out the same bytes, so later requests only copy them to the response.
 */
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;

namespace Trazalia.Server.Documents;

/// <summary>The documents the application opens in the browser.</summary>
internal static class DocumentEndpoints
{
    public static void MapDocuments(this WebApplication app)
    {
        app.MapGet(BackendPaths.Policy, http => PdfAsync(http, http.RequestServices.GetRequiredService<PdfDocuments>().Policy));
        app.MapGet(BackendPaths.AccidentForm, http => PdfAsync(http, http.RequestServices.GetRequiredService<PdfDocuments>().AccidentReport));
        app.MapGet(BackendPaths.Help, http => Html.WriteAsync(http.Response, HelpPage.Content));
    }

    private static Task PdfAsync(HttpContext http, byte[] pdf)
    {
        http.Response.ContentType = "application/pdf";
        // Set before the body is written, because headers cannot change once the response has
        // started.
        http.Response.ContentLength = pdf.Length;
        return http.Response.Body.WriteAsync(pdf).AsTask();
    }
}
