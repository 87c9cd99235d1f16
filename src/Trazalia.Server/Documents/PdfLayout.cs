using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Trazalia.Server.Hosting;

namespace Trazalia.Server.Documents;

/// <summary>A4 pages written top to bottom: headings, wrapped paragraphs, label/value rows and blank boxes.</summary>
internal sealed class PdfLayout : IDisposable
{
    private const double Margin = 56;
    private static readonly XColor Brand = Colour(Palette.Brand);
    private static readonly XColor Muted = Colour(Palette.Muted);
    private static readonly XColor Line = Colour(Palette.Line);
    private readonly PdfDocument document = new();
    private readonly XFont body = new("Roboto", 10.5, XFontStyleEx.Regular);
    private readonly XFont bold = new("Roboto", 10.5, XFontStyleEx.Bold);
    private readonly XFont heading = new("Roboto", 13, XFontStyleEx.Bold);
    private readonly XFont title = new("Roboto", 18, XFontStyleEx.Bold);
    private XGraphics graphics = null!;
    private PdfPage page = null!;
    private double y;
    private bool closed;

    public PdfLayout(string documentTitle)
    {
        document.Info.Title = documentTitle;
        document.Info.Author = "Trazalia";
        NewPage();
        graphics.DrawString(documentTitle, title, new XSolidBrush(Brand), new XPoint(Margin, y + 18));
        y += 34;
        graphics.DrawLine(new XPen(Brand, 1.5), Margin, y, page.Width.Point - Margin, y);
        y += 16;
    }

    private double Width => page.Width.Point - 2 * Margin;

    public PdfLayout Heading(string text)
    {
        Room(40);
        y += 6;
        graphics.DrawString(text, heading, new XSolidBrush(Brand), new XPoint(Margin, y + 13));
        y += 22;
        return this;
    }

    public PdfLayout Paragraph(string text)
    {
        foreach (var line in Wrap(text, body, Width))
        {
            Room(15);
            graphics.DrawString(line, body, XBrushes.Black, new XPoint(Margin, y + 11));
            y += 15;
        }

        y += 6;
        return this;
    }

    public PdfLayout Row(string label, string value)
    {
        Room(16);
        graphics.DrawString(label, bold, XBrushes.Black, new XPoint(Margin, y + 11));
        var lines = Wrap(value, body, Width - 170);
        foreach (var line in lines)
        {
            graphics.DrawString(line, body, XBrushes.Black, new XPoint(Margin + 170, y + 11));
            y += 15;
        }

        y += lines.Count == 0 ? 15 : 2;
        return this;
    }

    /// <summary>A labelled box to fill in by hand.</summary>
    public PdfLayout Box(string label, int lines)
    {
        var height = 16 + lines * 18;
        Room(height + 8);
        graphics.DrawRectangle(new XPen(Muted, 0.8), Margin, y, Width, height);
        graphics.DrawString(label, bold, XBrushes.Black, new XPoint(Margin + 6, y + 12));
        for (var i = 1; i <= lines; i++)
        {
            var lineY = y + 16 + i * 18 - 4;
            graphics.DrawLine(new XPen(Line, 0.5), Margin + 6, lineY, Margin + Width - 6, lineY);
        }

        y += height + 8;
        return this;
    }

    public byte[] ToBytes()
    {
        Close();
        using var stream = new MemoryStream();
        document.Save(stream, closeStream: false);
        return stream.ToArray();
    }

    public void Dispose()
    {
        Close();
        document.Dispose();
    }

    private void Close()
    {
        if (!closed)
        {
            graphics.Dispose();
            closed = true;
        }
    }

    private void Room(double height)
    {
        if (y + height > page.Height.Point - Margin)
        {
            graphics.Dispose();
            NewPage();
        }
    }

    private void NewPage()
    {
        page = document.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        graphics = XGraphics.FromPdfPage(page);
        y = Margin;
    }

    private static XColor Colour(string hex) => XColor.FromArgb(
        Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..], 16));

    private List<string> Wrap(string text, XFont font, double width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && graphics.MeasureString(candidate, font).Width > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
