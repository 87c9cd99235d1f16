/*
 * Checks the certificate PDFs by reading them back rather than inspecting how they were drawn.
 * Certificates are built from made-up clients and purchases, written to a temporary file and
 * passed to poppler's `pdftotext`, whose word boxes are compared with what the certificate should
 * say. One group of tests covers the choice of font face per character, another the two ways of
 * producing a certificate, with and without PDFsharp, which must give the same words in the same
 * boxes. Because poppler tolerates damaged files, the structure of the directly written PDF is
 * checked separately on its raw bytes. The tests need `pdftotext` and, for other scripts, two
 * system fonts.
 */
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
        // Fails with the package names when a font is missing, which is easier to act on than a
        // wrong run further down.
        Assert.True(File.Exists(Broad) && File.Exists(Cjk), ".ci/run installs fonts-dejavu-core and fonts-droid-fallback");
        // The order matters: the first path becomes Fallback1 and the second Fallback2 in the
        // expected runs below.
        var fonts = new PdfFonts([Broad, Cjk]);

        // Runs break where the face changes, so the space after ליאור goes back to Roboto between
        // two fallback runs. The last emoji is three code points (woman, joiner, rocket) yet
        // yields a single □: replacement works on what a reader sees as one character.
        Assert.Equal(
            [("Roboto", "Laura Ελένη Жанна "), ("Fallback1", "ליאור"), ("Roboto", " "), ("Fallback2", "李小龙"), ("Roboto", " "), ("Fallback1", "□"), ("Roboto", " "), ("Fallback1", "□")],
            fonts.Runs("Laura Ελένη Жанна ליאור 李小龙 🫠 👩‍🚀"));
        // With no fallback faces there is no □ to draw, so each missing character becomes a
        // question mark in Roboto itself. Two hanzi give "??", and the text stays one run.
        Assert.Equal([("Roboto", "Ana ??")], new PdfFonts([]).Runs("Ana 李龙"));
    }

    /// <summary>The certificate read back with poppler: names in any script, the insurer, and nothing past the margin.</summary>
    [Fact]
    public async Task TheCertificateNamesTheInsurerAndKeepsEveryWordInsideThePage()
    {
        var options = new LocalServicesOptions();
        // 24 letters repeated 8 times make 192 characters without a space, far wider than the text
        // area, so the word can only fit if it is broken inside.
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
            // One word is enough and does not depend on how the line is spaced or wrapped; the
            // text searched is rebuilt by joining single words with spaces.
            Assert.Contains(options.InsurerName.Split(' ')[0], text);
            Assert.Contains(options.PolicyNumber, text);
            Assert.Contains("900 000 000".Split(' ')[0], text);
            // Only the beginning of the long word is sought, since the page holds it in pieces.
            Assert.Contains("Wolfeschlegel", text);
            Assert.DoesNotContain("🫠", text);
            Assert.Contains("□", text);
            // An A4 page is about 595.3 points wide; less a right margin of 56 and plus 1 point of
            // tolerance, a word may end at 540.3 at most.
            Assert.All(words, w => Assert.True(w.Right <= 595.3 - 56 + 1, $"{w.Text} ends at {w.Right}"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Certificates whose texts are all in the prepared characters are written without PDFsharp;
    /// read back they give the same words at the same places as PDFsharp's drawing of the same
    /// values: accents and the euro, every prepared character, a word broken at the edge, texts
    /// with PDF string delimiters, an empty field, the test-purchase paragraph, a second page.
    /// </summary>
    [Theory]
    [InlineData("María José Núñez Gómez-Ibáñez", "Marta Gil Roig", false, 1)]
    [InlineData("Piloto de Pruebas Número 7", "Circuito (pista) \\ norte", true, 1)]
    [InlineData("Ana WolfeschlegelsteinhausenbergerdorffWolfeschlegelsteinhausenbergerdorffvoralternwarenWolfeschlegel Pérez", "", false, 1)]
    [InlineData("Søren Ødegård Æbeltoft Françoise d’Arçon «Œuvre» “quoted” — ‘ß’ ÿ š ž Ÿ", "Jean-Loïc Müller", false, 1)]
    [InlineData(WindowsLatin, WindowsLatin, false, 1)]
    [InlineData("Laura Vidal", LongResponsable, true, 2)]
    public async Task APreparedCertificateReadsAsTheDrawnOne(string name, string responsable, bool isTest, int pages)
    {
        var pdfs = new PdfDocuments();
        var (client, purchase) = Values(name, responsable, isTest);
        var prepared = pdfs.Certificate(client, purchase, new LocalServicesOptions());
        var drawn = pdfs.Certificate(client, purchase, new LocalServicesOptions(), prepared: false);

        // Both outcomes are asserted because the comparison means something only if two different
        // writers made the files. Were the first to fall back to PDFsharp, the boxes would agree
        // trivially.
        Assert.True(WrittenWithoutPdfSharp(prepared), "written from the prepared fonts");
        Assert.False(WrittenWithoutPdfSharp(drawn));
        AssertTablesHold(prepared);
        var preparedWords = await BoxesAsync(prepared);
        // Compares page, text and the coordinates as poppler printed them, with no tolerance: a
        // shift in the last printed digit fails.
        Assert.Equal(await BoxesAsync(drawn), preparedWords);
        // Guards against two equally empty results. Three characters are used because a long name
        // may be broken across lines, while its start stays whole: "María" is sought as "Mar".
        Assert.Contains(preparedWords, w => w.Text.StartsWith(name[..3], StringComparison.Ordinal));
        // The match is on the whole word and its case, so the name "Piloto de Pruebas" does not
        // count. None of the fixed values contains "pruebas" in lower case either, which leaves
        // the test-purchase paragraph as its source.
        Assert.Equal(isTest, preparedWords.Any(w => w.Text == "pruebas"));
        Assert.Equal(pages, preparedWords.Max(w => w.Page));
    }

    /// <summary>A name with a character outside the prepared ones takes PDFsharp's way with the fallback faces, and reads right.</summary>
    [Theory]
    [InlineData("李小龙 Chen", "李小龙")]
    [InlineData("Ελένη Παπαδοπούλου", "Ελένη")]
    [InlineData("Leo 🫠 Martín", "□")]
    [InlineData("Pál Erdős", "Erdős")]
    [InlineData("Zoë\u0301 Ruiz", "Ruiz")]
    public async Task ACertificateWithOtherCharactersIsDrawnWithTheFallbackFaces(string name, string word)
    {
        // Asked first so that a machine without these fonts reports the packages to install, not a
        // word that cannot be found.
        Assert.True(File.Exists(Broad) && File.Exists(Cjk), ".ci/run installs fonts-dejavu-core and fonts-droid-fallback");
        var (client, purchase) = Values(name, "Marta Gil Roig", isTest: false);
        var pdf = new PdfDocuments().Certificate(client, purchase, new LocalServicesOptions());

        // One character outside the prepared set, such as the ő of "Erdős" or a combining accent
        // after "ë", is enough to send the whole certificate through PDFsharp.
        Assert.False(WrittenWithoutPdfSharp(pdf));
        var words = await BoxesAsync(pdf);
        // Equality, not containment: the word must come back whole, not split where the face
        // changes.
        Assert.Contains(words, w => w.Text == word);
        Assert.Contains(words, w => w.Text == "Circuito");
    }

    /// <summary>
    /// The printable characters of Windows-1252 except the plain space, so the string holds no
    /// ordinary place to break a line. It includes the parentheses and backslash that PDF strings
    /// must escape, and `&amp;` and `&lt;`, which `pdftotext` returns as entities. The no-break
    /// space and soft hyphen are written as escapes because they cannot be seen in an editor.
    /// </summary>
    private const string WindowsLatin = "!\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~€‚ƒ„…†‡ˆ‰Š‹ŒŽ‘’“”•–—˜™š›œžŸ\u00A0¡¢£¤¥¦§¨©ª«¬\u00AD®¯°±²³´µ¶·¸¹º»¼½¾¿ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÐÑÒÓÔÕÖ×ØÙÚÛÜÝÞßàáâãäåæçèéêëìíîïðñòóôõö÷øùúûüýþÿ";

    /// <summary>
    /// The same passage twice, long enough to push the certificate onto a second page. Shortening
    /// it can bring the page count down to 1 and fail the case that expects 2.
    /// </summary>
    private const string LongResponsable = "Responsable de pista y de seguridad del circuito durante toda la jornada de entrenamiento, " +
        "con la lista de pilotos, el parte de incidencias, el botiquín, la ambulancia y el médico de guardia, " +
        "las banderas, los comisarios de cada curva, la grúa, los extintores y el plan de evacuación del recinto, " +
        "la zona de boxes, el paddock, el control de acceso, el pesaje, el sonómetro y la torre de control; " +
        "responsable también de las comunicaciones con el centro médico concertado más cercano y con la aseguradora, " +
        "de la apertura y el cierre de la pista, de las tandas por niveles y de las sesiones de formación. " +
        "Responsable de pista y de seguridad del circuito durante toda la jornada de entrenamiento, " +
        "con la lista de pilotos, el parte de incidencias, el botiquín, la ambulancia y el médico de guardia, " +
        "las banderas, los comisarios de cada curva, la grúa, los extintores y el plan de evacuación del recinto, " +
        "la zona de boxes, el paddock, el control de acceso, el pesaje, el sonómetro y la torre de control; " +
        "responsable también de las comunicaciones con el centro médico concertado más cercano y con la aseguradora, " +
        "de la apertura y el cierre de la pista, de las tandas por niveles y de las sesiones de formación.";

    /// <summary>
    /// Builds the values shared by both ways of writing, so that any difference between the two
    /// files comes from the writer. `isTest` changes the code and the flag together, as a test
    /// purchase carries both.
    /// </summary>
    private static (Client Client, Purchase Purchase) Values(string name, string responsable, bool isTest)
    {
        var client = new Client { Nif = "X1234567L", Nombre = name, FechaNacimiento = "01/02/1990" };
        var purchase = new Purchase
        {
            Id = 4711, Nif = client.Nif, FechaValidez = new DateOnly(2027, 1, 5), FechaFinal = new DateOnly(2028, 1, 4), Circuito = "Circuito del Turia",
            Responsable = responsable, Telefono = "961 234 567", Email = "pista@circuitodelturia.example", ImportePagado = "120,50",
            Codigo = isTest ? "PRUEBA1A" : "TRZ1A", Modalidad = "Seguro anual de entrenamiento", Duracion = "1 año", IdPago = "ABCDEFGH2345", IsTest = isTest,
        };
        return (client, purchase);
    }

    /// <summary>
    /// The cross-reference table gives where each object starts and each stream's length where it
    /// ends, as a reader that does not repair files needs them (poppler reads a damaged file
    /// silently, so the words alone would not tell).
    /// </summary>
    private static void AssertTablesHold(byte[] pdf)
    {
        // Latin-1 maps each byte to exactly one character, so positions in this string are byte
        // offsets in the file, the unit that the PDF's own tables use.
        var text = System.Text.Encoding.Latin1.GetString(pdf);
        var start = Regex.Match(text, "startxref\n(\\d+)\n%%EOF\n$");
        Assert.True(start.Success, "ends with startxref");
        // The slice begins at the offset given by startxref and the pattern is anchored there, so
        // an offset wrong by a single byte fails. Entries must have the fixed form of ten digits,
        // generation 00000, `n`, space and newline.
        var table = Regex.Match(text[int.Parse(start.Groups[1].Value, CultureInfo.InvariantCulture)..], "^xref\n0 (\\d+)\n0000000000 65535 f \n((?:\\d{10} 00000 n \n)+)trailer\n<<[^>]*/Size (\\d+)");
        Assert.True(table.Success, "startxref points at the table");
        var offsets = Regex.Matches(table.Groups[2].Value, "(\\d{10}) 00000 n").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // Object 0, the head of the free list, is matched apart from the others but counts in both
        // totals: nine objects in use give `0 10` in the table and `/Size 10` in the trailer.
        Assert.Equal(offsets.Count + 1, int.Parse(table.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal(offsets.Count + 1, int.Parse(table.Groups[3].Value, CultureInfo.InvariantCulture));
        // The list is zero-based and starts with object 1, hence `i + 1`: the offset at index 0
        // must point exactly at `1 0 obj`.
        for (var i = 0; i < offsets.Count; i++)
        {
            Assert.True(text.AsSpan(offsets[i]).StartsWith($"{i + 1} 0 obj\n"), $"object {i + 1} at {offsets[i]}");
        }

        var streams = Regex.Matches(text, "/Length (\\d+)[^>]*>>\nstream\n");
        // `Assert.All` passes on an empty collection, so without this line a pattern that no
        // longer matched would go unnoticed.
        Assert.NotEmpty(streams);
        // The match ends just before the first data byte. With a match at 300 that is 30
        // characters long and `/Length 1200`, `\nendstream\n` must begin at 1530.
        Assert.All(streams, m => Assert.True(
            text.AsSpan(m.Index + m.Length + int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).StartsWith("\nendstream\n"), $"stream at {m.Index}"));
    }

    /// <summary>
    /// Recognises PDFsharp's output by its name, which appears uncompressed in the file. The
    /// comparison test also expects false for a drawn certificate, so it would notice if that mark
    /// disappeared.
    /// </summary>
    private static bool WrittenWithoutPdfSharp(byte[] pdf) => !System.Text.Encoding.Latin1.GetString(pdf).Contains("PDFsharp", StringComparison.Ordinal);

    /// <summary>Every word pdftotext finds, with its page and box, in reading order.</summary>
    private static async Task<List<(int Page, string Text, string Box)>> BoxesAsync(byte[] pdf)
    {
        var file = Path.Combine(Path.GetTempPath(), $"trazalia-pdf-{Guid.NewGuid():N}.pdf");
        await File.WriteAllBytesAsync(file, pdf);
        try
        {
            var html = await PdfToTextAsync(file);
            // The text before the first `<page ` is dropped, so index 0 is page 1. The coordinates
            // stay as text to be compared exactly, while the word is decoded because the output is
            // XHTML, where `&` arrives as `&amp;`.
            return Regex.Split(html, "<page ").Skip(1)
                .SelectMany((page, number) => Regex.Matches(page, "<word (xMin=\"[^\"]+\" yMin=\"[^\"]+\" xMax=\"[^\"]+\" yMax=\"[^\"]+\")>([^<]*)</word>")
                    .Select(m => (number + 1, System.Net.WebUtility.HtmlDecode(m.Groups[2].Value), m.Groups[1].Value)))
                .ToList();
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Runs `pdftotext` on a file and returns its XHTML with one box per word; the argument `-`
    /// sends that to standard output instead of a file.
    /// </summary>
    private static async Task<string> PdfToTextAsync(string pdf)
    {
        var start = new ProcessStartInfo("pdftotext") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-bbox", pdf, "-" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Started but not awaited yet, so that both pipes are drained at the same time. Reading
        // one to its end first could leave the process blocked on the other's full buffer, and
        // neither side would finish.
        var html = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // Anything on standard error counts as failure even with exit code 0, so poppler's
        // warnings about a file are not lost.
        Assert.True(process.ExitCode == 0 && errors.Length == 0, $"pdftotext: {process.ExitCode} {errors}");
        return await html;
    }

    /// <summary>
    /// Keeps just the right edge of each word, which the margin check needs as a number. The
    /// invariant culture matters because poppler prints a decimal point, which a Spanish locale
    /// would misread.
    /// </summary>
    private static async Task<List<(string Text, double Right)>> WordsAsync(string pdf)
    {
        var html = await PdfToTextAsync(pdf);
        return Regex.Matches(html, "<word xMin=\"[^\"]+\" yMin=\"[^\"]+\" xMax=\"([^\"]+)\" yMax=\"[^\"]+\">([^<]*)</word>")
            .Select(m => (System.Net.WebUtility.HtmlDecode(m.Groups[2].Value), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)))
            .ToList();
    }
}
