using Trazalia.Server.Hosting;

namespace Trazalia.Server.Documents;

/// <summary>The documents the application opens in the browser.</summary>
internal static class DocumentEndpoints
{
    public static void MapDocuments(this WebApplication app)
    {
        app.MapGet("/descargas/polizatrazalia.pdf", http => PdfAsync(http, http.RequestServices.GetRequiredService<PdfDocuments>().Policy));
        app.MapGet("/descargas/parte_accidente.pdf", http => PdfAsync(http, http.RequestServices.GetRequiredService<PdfDocuments>().AccidentReport));
        app.MapGet("/ayuda.html", http => Html.WriteAsync(http.Response, HelpPage.Content));
    }

    private static Task PdfAsync(HttpContext http, byte[] pdf)
    {
        http.Response.ContentType = "application/pdf";
        http.Response.ContentLength = pdf.Length;
        return http.Response.Body.WriteAsync(pdf).AsTask();
    }
}
