using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using PdfSharp.Pdf.IO;

namespace Trazalia.Server.Documents;

/// <summary>
/// Roboto in both weights prepared once for every character of the Windows Latin set (Spanish and
/// the other western European languages, the euro sign, typographic quotes and dashes): the font
/// subsets PDFsharp makes for those characters, compressed once and written as the same bytes at
/// the head of every file, and each character's code and advance width. PDFsharp draws a text of
/// that set with these same simple TrueType fonts in WinAnsi encoding, so a document written from
/// them (see <see cref="PreparedSurface"/>) reads and looks as one PDFsharp draws, without
/// subsetting and compressing the fonts anew for every file.
/// </summary>
internal sealed class PreparedFonts
{
    /// <summary>A4 as PDFsharp sets it, in points.</summary>
    public const double PageWidth = 595;

    public const double PageHeight = 842;

    /// <summary>The fixed objects at the head of every file: per weight its descriptor, font and font program, then the two graphics states.</summary>
    public const int FixedObjects = 8;

    public const int RegularFont = 2;
    public const int BoldFont = 5;
    public const int FillState = 7;
    public const int StrokeState = 8;

    private const int FirstCode = 0x20;

    // The code of each prepared character; 0 for one that is not prepared.
    private readonly byte[] codes = new byte[char.MaxValue + 1];
    private readonly Face regular;
    private readonly Face bold;

    private PreparedFonts(PdfFonts fonts)
    {
        var windowsLatin = CodePagesEncodingProvider.Instance.GetEncoding(1252)
            ?? throw new InvalidOperationException("The Windows Latin code page is not available");
        var prepared = new StringBuilder();
        for (var code = FirstCode; code <= 0xFF; code++)
        {
            var text = windowsLatin.GetString([(byte)code]);
            if (text.Length == 1 && windowsLatin.GetBytes(text) is [var back] && back == code
                && fonts.Runs(text) is [var run] && run.Family == PdfFonts.Main && run.Text == text)
            {
                codes[text[0]] = (byte)code;
                prepared.Append(text);
            }
        }

        Characters = prepared.ToString();
        regular = Face.Of(fonts, Characters, bold: false, codes);
        bold = Face.Of(fonts, Characters, bold: true, codes);
        (Head, Offsets) = WriteHead();
    }

    /// <summary>Every prepared character, in code order.</summary>
    public string Characters { get; }

    /// <summary>The file's header and its <see cref="FixedObjects"/> fixed objects.</summary>
    public byte[] Head { get; }

    /// <summary>Where each fixed object starts in <see cref="Head"/>, the first at index 0.</summary>
    public IReadOnlyList<int> Offsets { get; }

    public static PreparedFonts Of(PdfFonts fonts) => new(fonts);

    /// <summary>Whether every character of the text is prepared.</summary>
    public bool Covers(string text)
    {
        foreach (var c in text)
        {
            if (codes[c] == 0)
            {
                return false;
            }
        }

        return true;
    }

    public byte Code(char c) => codes[c];

    /// <summary>The text's width in points as PDFsharp measures it: the advances in font units, summed, times the size over the units per em.</summary>
    public bool TryMeasure(string text, PdfStyle style, out double width)
    {
        var face = style.Bold ? bold : regular;
        var units = 0.0;
        foreach (var c in text)
        {
            var code = codes[c];
            if (code == 0)
            {
                width = 0;
                return false;
            }

            units += face.Advances[code];
        }

        width = units * style.Size / face.UnitsPerEm;
        return true;
    }

    private (byte[] Head, int[] Offsets) WriteHead()
    {
        using var head = new MemoryStream();
        var offsets = new int[FixedObjects];
        head.Write("%PDF-1.7\n%"u8);
        head.Write([0xD3, 0xF4, 0xCC, 0xE1, (byte)'\n']);
        var number = 1;
        foreach (var face in new[] { regular, bold })
        {
            var descriptor = number;
            var program = number + 2;
            offsets[number - 1] = (int)head.Position;
            Ascii(head, $"{descriptor} 0 obj\n<</Type/FontDescriptor{face.Descriptor}/FontFile2 {program} 0 R>>\nendobj\n");
            offsets[number] = (int)head.Position;
            Ascii(head, $"{descriptor + 1} 0 obj\n<</Type/Font/Subtype/TrueType/BaseFont{face.BaseFont}/Encoding/WinAnsiEncoding/FontDescriptor {descriptor} 0 R" +
                $"/FirstChar {face.FirstChar}/LastChar {face.LastChar}/Widths[{face.Widths}]>>\nendobj\n");
            offsets[number + 1] = (int)head.Position;
            var compressed = Deflate(face.Program, CompressionLevel.SmallestSize);
            Ascii(head, $"{program} 0 obj\n<</Length1 {face.Program.Length}/Filter/FlateDecode/Length {compressed.Length}>>\nstream\n");
            head.Write(compressed);
            Ascii(head, "\nendstream\nendobj\n");
            number += 3;
        }

        offsets[FillState - 1] = (int)head.Position;
        Ascii(head, $"{FillState} 0 obj\n<</Type/ExtGState/ca 1>>\nendobj\n");
        offsets[StrokeState - 1] = (int)head.Position;
        Ascii(head, $"{StrokeState} 0 obj\n<</Type/ExtGState/CA 1>>\nendobj\n");
        return (head.ToArray(), offsets);
    }

    internal static byte[] Deflate(ReadOnlySpan<byte> data, CompressionLevel level)
    {
        using var compressed = new MemoryStream(data.Length / 2 + 64);
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return compressed.ToArray();
    }

    internal static string Number(double value) => Number(new StringBuilder(), value).ToString();

    /// <summary>
    /// A number of a page (a coordinate, a size, a colour component) as PDFsharp writes one: at most
    /// three decimals, no trailing zeros. A custom number format read anew for each number cost more
    /// than all the rest of a page, so whole numbers go as integers and others in the shortest form
    /// of their value rounded to three decimals.
    /// </summary>
    internal static StringBuilder Number(StringBuilder text, double value)
    {
        var rounded = Math.Round(value, 3);
        if (rounded == Math.Floor(rounded))
        {
            return text.Append((long)rounded);
        }

        return text.Append(rounded.ToString(CultureInfo.InvariantCulture));
    }

    private static void Ascii(Stream stream, string text) => stream.Write(Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// One weight of Roboto as PDFsharp embeds it for a text of every prepared character: its font
    /// dictionary and descriptor entries, the font program of the subset, and each code's advance.
    /// </summary>
    private sealed record Face(string BaseFont, int FirstChar, int LastChar, string Widths, string Descriptor, byte[] Program, double[] Advances, int UnitsPerEm)
    {
        public static Face Of(PdfFonts fonts, string characters, bool bold, byte[] codes)
        {
            var style = bold ? XFontStyleEx.Bold : XFontStyleEx.Regular;
            var unitsPerEm = UnitsPerEmOf(fonts.GetFont(bold ? "Roboto-Bold" : "Roboto-Regular")
                ?? throw new InvalidOperationException("Roboto is not embedded"));
            var advances = new double[256];
            using var drawn = new MemoryStream();
            using (var document = new PdfDocument())
            {
                var page = document.AddPage();
                page.Size = PdfSharp.PageSize.A4;
                using (var graphics = XGraphics.FromPdfPage(page))
                {
                    // At a size of one em each advance comes out in font units.
                    var em = new XFont(PdfFonts.Main, unitsPerEm, style);
                    foreach (var c in characters)
                    {
                        advances[codes[c]] = graphics.MeasureString(c.ToString(), em).Width;
                    }

                    graphics.DrawString(characters, new XFont(PdfFonts.Main, 10, style), XBrushes.Black, new XPoint(0, 20));
                }

                document.Save(drawn, closeStream: false);
            }

            drawn.Position = 0;
            using var read = PdfReader.Open(drawn, PdfDocumentOpenMode.Import);
            var resources = read.Pages[0].Elements.GetDictionary("/Resources")?.Elements.GetDictionary("/Font")
                ?? throw new InvalidOperationException("PDFsharp drew no font");
            if (resources.Elements.Keys.Count != 1 || resources.Elements.GetDictionary(resources.Elements.Keys.First()) is not { } font
                || font.Elements.GetName("/Subtype") != "/TrueType" || font.Elements.GetName("/Encoding") != "/WinAnsiEncoding"
                || font.Elements.GetDictionary("/FontDescriptor") is not { } descriptor
                || descriptor.Elements.GetDictionary("/FontFile2")?.Stream is not { } program)
            {
                throw new InvalidOperationException("PDFsharp no longer draws Windows Latin text with one simple TrueType font");
            }

            var widths = font.Elements.GetArray("/Widths") ?? throw new InvalidOperationException("The font has no widths");
            var box = descriptor.Elements.GetArray("/FontBBox") ?? throw new InvalidOperationException("The font has no box");
            var descriptorEntries = new StringBuilder();
            foreach (var key in new[] { "/Ascent", "/CapHeight", "/Descent", "/Flags" })
            {
                descriptorEntries.Append(key).Append(' ').Append(Number(descriptor.Elements.GetReal(key)));
            }

            descriptorEntries.Append("/FontBBox[").AppendJoin(' ', Enumerable.Range(0, box.Elements.Count).Select(i => Number(box.Elements.GetReal(i)))).Append(']');
            foreach (var key in new[] { "/ItalicAngle", "/StemV", "/XHeight" })
            {
                descriptorEntries.Append(key).Append(' ').Append(Number(descriptor.Elements.GetReal(key)));
            }

            descriptorEntries.Append("/FontName").Append(descriptor.Elements.GetName("/FontName"));
            return new Face(
                font.Elements.GetName("/BaseFont"),
                font.Elements.GetInteger("/FirstChar"),
                font.Elements.GetInteger("/LastChar"),
                string.Join(' ', Enumerable.Range(0, widths.Elements.Count).Select(i => Number(widths.Elements.GetReal(i)))),
                descriptorEntries.ToString(),
                program.UnfilteredValue,
                advances,
                unitsPerEm);
        }

        /// <summary>unitsPerEm from the font's head table.</summary>
        private static int UnitsPerEmOf(byte[] font)
        {
            var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            for (var i = 0; i < tables; i++)
            {
                var record = font.AsSpan(12 + 16 * i, 16);
                if (record[..4].SequenceEqual("head"u8))
                {
                    return BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]) + 18));
                }
            }

            throw new InvalidOperationException("The font has no head table");
        }
    }
}
