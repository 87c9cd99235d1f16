using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Tests.Documents;

public sealed class PdfTests
{
    private const string Broad = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public void EachCharacterIsDrawnByAFaceThatHasItOrVisiblyReplaced()
    {
        Assert.True(File.Exists(Broad) && File.Exists(Cjk), ".ci/run installs fonts-dejavu-core and fonts-droid-fallback");
        var fonts = new PdfFonts([Broad, Cjk]);

        Assert.Equal(
            [("Roboto", "Laura Ελένη Жанна "), ("Fallback1", "ליאור"), ("Roboto", " "), ("Fallback2", "李小龙"), ("Roboto", " "), ("Fallback1", "□"), ("Roboto", " "), ("Fallback1", "□")],
            fonts.Runs("Laura Ελένη Жанна ליאור 李小龙 🫠 👩‍🚀"));
        Assert.Equal([("Roboto", "Ana ??")], new PdfFonts([]).Runs("Ana 李龙"));
    }

    /// <summary>The certificate read back with poppler: names in any script, the insurer, and nothing past the margin.</summary>
    [Fact]
    public async Task TheCertificateNamesTheInsurerAndKeepsEveryWordInsideThePage()
    {
        var options = new LocalServicesOptions();
        var longWord = string.Concat(Enumerable.Repeat("Wolfeschlegelsteinhausen", 8));
        var client = new Client { Nif = "X1234567L", Nombre = $"李小龙 Ελένη {longWord} 🫠", FechaNacimiento = "01/02/1990" };
        var purchase = new Purchase
        {
            Id = 42, Nif = client.Nif, FechaValidez = new DateOnly(2027, 1, 5), FechaFinal = new DateOnly(2027, 1, 5), Circuito = "Circuito del Turia",
            Responsable = "Marta Gil Roig", Telefono = "961 234 567", Email = "pista@circuitodelturia.example", ImportePagado = "15",
            Codigo = "TRZ1D", Modalidad = "Seguro de entrenamiento de un día", Duracion = "1 dia", IdPago = "ABCDEFGH2345",
        };
        var file = Path.Combine(Path.GetTempPath(), $"trazalia-certificado-{Guid.NewGuid():N}.pdf");
        await File.WriteAllBytesAsync(file, new PdfDocuments().Certificate(client, purchase, options));
        try
        {
            var words = await WordsAsync(file);
            var text = string.Join(" ", words.Select(w => w.Text));
            Assert.Contains("李小龙", text);
            Assert.Contains("Ελένη", text);
            Assert.Contains(options.InsurerName.Split(' ')[0], text);
            Assert.Contains(options.PolicyNumber, text);
            Assert.Contains("900 000 000".Split(' ')[0], text);
            Assert.Contains("Wolfeschlegel", text);
            Assert.DoesNotContain("🫠", text);
            Assert.Contains("□", text);
            Assert.All(words, w => Assert.True(w.Right <= 595.3 - 56 + 1, $"{w.Text} ends at {w.Right}"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static async Task<List<(string Text, double Right)>> WordsAsync(string pdf)
    {
        var start = new ProcessStartInfo("pdftotext") { RedirectStandardOutput = true };
        foreach (var argument in new[] { "-bbox", pdf, "-" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var html = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        return Regex.Matches(html, "<word xMin=\"[^\"]+\" yMin=\"[^\"]+\" xMax=\"([^\"]+)\" yMax=\"[^\"]+\">([^<]*)</word>")
            .Select(m => (System.Net.WebUtility.HtmlDecode(m.Groups[2].Value), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)))
            .ToList();
    }
}
