using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using PdfSharp.Drawing;

namespace Trazalia.Server.Documents;

/// <summary>
/// A document written straight from the <see cref="PreparedFonts"/>: the fixed head of fonts, then
/// per page its content stream, and the cross-reference table. Only prepared characters can be
/// written this way; a text with any other leaves the document incomplete (see
/// <see cref="Complete"/>), and it is to be drawn by PDFsharp with the fallback faces instead.
/// </summary>
internal sealed class PreparedSurface(PreparedFonts fonts, string title) : IPdfSurface
{
    private const int Info = PreparedFonts.FixedObjects + 1;
    private const int Catalog = Info + 1;
    private const int Pages = Catalog + 1;
    private readonly List<StringBuilder> pages = [];
    private StringBuilder content = new();

    public string Title => title;

    /// <summary>False once a text had a character that is not prepared.</summary>
    public bool Complete { get; private set; } = true;

    public double PageWidth => PreparedFonts.PageWidth;

    public double PageHeight => PreparedFonts.PageHeight;

    public void NewPage()
    {
        content = new StringBuilder(4096).Append("q\n/GS0 gs\n/GS1 gs\n");
        pages.Add(content);
    }

    public double Measure(string text, PdfStyle style)
    {
        if (!fonts.TryMeasure(text, style, out var width))
        {
            Complete = false;
        }

        return width;
    }

    public void Text(string text, PdfStyle style, XColor colour, double x, double baseline)
    {
        if (!fonts.Covers(text))
        {
            Complete = false;
            return;
        }

        if (text.Length == 0)
        {
            return;
        }

        content.Append("BT\n");
        Colour(colour).Append(" rg\n/F").Append(style.Bold ? '1' : '0').Append(' ');
        Point(Number(style.Size).Append(" Tf\n"), x, baseline).Append(" Td\n");
        Literal(content, text).Append(" Tj\nET\n");
    }

    public void Line(XColor colour, double width, double x1, double y1, double x2, double y2)
    {
        Pen(colour, width);
        Point(content, x1, y1).Append(" m\n");
        Point(content, x2, y2).Append(" l\nS\n");
    }

    public void Rectangle(XColor colour, double width, double x, double y, double rectangleWidth, double rectangleHeight)
    {
        Pen(colour, width);
        Point(content, x, y + rectangleHeight).Append(' ');
        Number(rectangleWidth).Append(' ');
        Number(rectangleHeight).Append(" re\nS\n");
    }

    public byte[] ToBytes()
    {
        if (!Complete)
        {
            throw new InvalidOperationException("A text of this document has characters that are not prepared");
        }

        // What follows the fixed head is written apart and the two copied once into the file.
        var head = fonts.Head;
        using var file = new MemoryStream(2048 + 1536 * pages.Count);
        var offsets = new List<int>(fonts.Offsets);
        Write(file, Start(file, offsets).Append("<</Title").Append(TextString(title)).Append("/Author(Trazalia)/Producer(Trazalia)/CreationDate(D:")
            .Append(DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)).Append("+00'00')>>\nendobj\n"));
        Write(file, Start(file, offsets).Append("<</Type/Catalog/Pages ").Append(Pages).Append(" 0 R>>\nendobj\n"));
        var kids = Start(file, offsets).Append("<</Type/Pages/Count ").Append(pages.Count).Append("/Kids[");
        for (var i = 0; i < pages.Count; i++)
        {
            kids.Append(i == 0 ? "" : " ").Append(Pages + 1 + 2 * i).Append(" 0 R");
        }

        Write(file, kids.Append("]>>\nendobj\n"));
        for (var i = 0; i < pages.Count; i++)
        {
            var page = Pages + 1 + 2 * i;
            Write(file, Start(file, offsets).Append("<</Type/Page/MediaBox[0 0 ").Append(PreparedFonts.Number(PageWidth)).Append(' ').Append(PreparedFonts.Number(PageHeight))
                .Append("]/Parent ").Append(Pages).Append(" 0 R/Contents ").Append(page + 1)
                .Append(" 0 R/Resources<</ProcSet[/PDF/Text/ImageB/ImageC/ImageI]/ExtGState<</GS0 ").Append(PreparedFonts.FillState).Append(" 0 R/GS1 ")
                .Append(PreparedFonts.StrokeState).Append(" 0 R>>/Font<</F0 ").Append(PreparedFonts.RegularFont).Append(" 0 R/F1 ").Append(PreparedFonts.BoldFont)
                .Append(" 0 R>>>>/Group<</CS/DeviceRGB/S/Transparency>>>>\nendobj\n"));
            var stream = PreparedFonts.Deflate(Encode(pages[i].Append("Q\n")), CompressionLevel.Fastest);
            Write(file, Start(file, offsets).Append("<</Length ").Append(stream.Length).Append("/Filter/FlateDecode>>\nstream\n"));
            file.Write(stream);
            file.Write("\nendstream\nendobj\n"u8);
        }

        var table = new StringBuilder(64 + 20 * offsets.Count);
        var xref = head.Length + file.Position;
        table.Append("xref\n0 ").Append(offsets.Count + 1).Append("\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            table.Append(offset.ToString("D10", CultureInfo.InvariantCulture)).Append(" 00000 n \n");
        }

        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        table.Append("trailer\n<</Size ").Append(offsets.Count + 1).Append("/Root ").Append(Catalog).Append(" 0 R/Info ").Append(Info)
            .Append(" 0 R/ID[<").Append(id).Append("><").Append(id).Append(">]>>\nstartxref\n").Append(xref).Append("\n%%EOF\n");
        Write(file, table);
        var bytes = new byte[head.Length + file.Length];
        head.CopyTo(bytes, 0);
        file.GetBuffer().AsSpan(0, (int)file.Length).CopyTo(bytes.AsSpan(head.Length));
        return bytes;
    }

    public void Dispose()
    {
    }

    private StringBuilder Start(MemoryStream file, List<int> offsets)
    {
        offsets.Add(fonts.Head.Length + (int)file.Position);
        return new StringBuilder(256).Append(offsets.Count).Append(" 0 obj\n");
    }

    private void Write(MemoryStream file, StringBuilder text) => file.Write(Encode(text));

    /// <summary>The text in the fonts' codes: ASCII as it is, every other prepared character as its Windows Latin code.</summary>
    private byte[] Encode(StringBuilder text)
    {
        var bytes = new byte[text.Length];
        var i = 0;
        foreach (var chunk in text.GetChunks())
        {
            foreach (var c in chunk.Span)
            {
                bytes[i++] = c < 0x80 ? (byte)c : fonts.Code(c);
            }
        }

        return bytes;
    }

    private StringBuilder Number(double value) => PreparedFonts.Number(content, value);

    /// <summary>A point of the page in PDF's coordinates, whose y grows upwards from the bottom edge.</summary>
    private StringBuilder Point(StringBuilder text, double x, double y)
    {
        PreparedFonts.Number(text, x).Append(' ');
        return PreparedFonts.Number(text, PageHeight - y);
    }

    private StringBuilder Colour(XColor colour)
    {
        Number(colour.R / 255.0).Append(' ');
        Number(colour.G / 255.0).Append(' ');
        return Number(colour.B / 255.0);
    }

    private void Pen(XColor colour, double width)
    {
        Number(width).Append(" w\n0 J\n0 j\n[]0 d\n");
        Colour(colour).Append(" RG\n");
    }

    /// <summary>A text string of the document information: literal when it is plain ASCII, else UTF-16 with its byte order mark.</summary>
    private static string TextString(string text)
    {
        if (text.All(c => c is >= ' ' and < (char)0x7F))
        {
            return Literal(new StringBuilder(text.Length + 2), text).ToString();
        }

        return "<FEFF" + Convert.ToHexString(Encoding.BigEndianUnicode.GetBytes(text)) + ">";
    }

    /// <summary>Appends a literal string, its parentheses and backslashes escaped.</summary>
    private static StringBuilder Literal(StringBuilder to, string text)
    {
        to.Append('(');
        foreach (var c in text)
        {
            if (c is '(' or ')' or '\\')
            {
                to.Append('\\');
            }

            to.Append(c);
        }

        return to.Append(')');
    }
}
