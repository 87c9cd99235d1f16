using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Trazalia.Server.Hosting.Infrastructure;

namespace Trazalia.Server.Documents;

/// <summary>
/// A4 pages written top to bottom: headings, wrapped paragraphs, label/value rows and blank boxes.
/// Text is drawn in runs of the faces that have its characters (see <see cref="PdfFonts"/>), and a
/// word longer than its column is broken where it reaches the edge, so nothing runs off the page.
/// </summary>
internal sealed class PdfLayout : IDisposable
{
    private const double Margin = 56;
    private const double LabelWidth = 170;
    private static readonly XColor Brand = Colour(Palette.Brand);
    private static readonly XColor Ink = Colour(Palette.Text);
    private static readonly XColor Muted = Colour(Palette.Muted);
    private static readonly XColor Line = Colour(Palette.Line);
    private static readonly Style Body = new(10.5, Bold: false);
    private static readonly Style Strong = new(10.5, Bold: true);
    private static readonly Style HeadingStyle = new(13, Bold: true);
    private static readonly Style TitleStyle = new(18, Bold: true);
    private readonly PdfFonts fonts;
    private readonly PdfDocument document = new();
    private readonly Dictionary<(string Family, Style Style), XFont> xfonts = [];
    private XGraphics graphics = null!;
    private PdfPage page = null!;
    private double y;
    private bool closed;

    public PdfLayout(PdfFonts fonts, string documentTitle)
    {
        this.fonts = fonts;

        // Compressing the embedded font subsets was most of a certificate's cost: the fastest
        // setting draws one in under half the time for a file about a fifth larger.
        document.Options.FlateEncodeMode = PdfFlateEncodeMode.BestSpeed;
        document.Info.Title = documentTitle;
        document.Info.Author = "Trazalia";
        NewPage();
        foreach (var line in Wrap(documentTitle, TitleStyle, Width))
        {
            Draw(line, TitleStyle, Brand, Margin, y + 18);
            y += 24;
        }

        y += 10;
        graphics.DrawLine(new XPen(Brand, 1.5), Margin, y, page.Width.Point - Margin, y);
        y += 16;
    }

    private double Width => page.Width.Point - 2 * Margin;

    public PdfLayout Heading(string text)
    {
        Room(40);
        y += 6;
        foreach (var line in Wrap(text, HeadingStyle, Width))
        {
            Draw(line, HeadingStyle, Brand, Margin, y + 13);
            y += 18;
        }

        y += 4;
        return this;
    }

    public PdfLayout Paragraph(string text)
    {
        foreach (var line in Wrap(text, Body, Width))
        {
            Room(15);
            Draw(line, Body, Ink, Margin, y + 11);
            y += 15;
        }

        y += 6;
        return this;
    }

    /// <summary>Extra space, as before a closing paragraph.</summary>
    public PdfLayout Space(double height)
    {
        y += height;
        return this;
    }

    public PdfLayout Row(string label, string value)
    {
        var lines = Wrap(value, Body, Width - LabelWidth);
        Room(15 * Math.Min(lines.Count, 3));
        Draw(label, Strong, Ink, Margin, y + 11);
        foreach (var line in lines)
        {
            Room(15);
            Draw(line, Body, Ink, Margin + LabelWidth, y + 11);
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
        Draw(label, Strong, Ink, Margin + 6, y + 12);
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

    /// <summary>Lines of at most <paramref name="width"/> points: words kept whole where they fit, broken where one alone does not.</summary>
    internal List<string> Wrap(string text, Style style, double width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var whole in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                foreach (var word in Pieces(whole, style, width))
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    if (line.Length > 0 && Measure(candidate, style) > width)
                    {
                        lines.Add(line);
                        line = word;
                    }
                    else
                    {
                        line = candidate;
                    }
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    internal double Measure(string text, Style style) =>
        fonts.Widths.Get((text, style.Size, style.Bold), _ => fonts.Runs(text).Sum(run => graphics.MeasureString(run.Text, FontOf(run.Family, style)).Width));

    /// <summary>The word in pieces that each fit the width, cut between characters (never inside one).</summary>
    private IEnumerable<string> Pieces(string word, Style style, double width)
    {
        if (Measure(word, style) <= width)
        {
            yield return word;
            yield break;
        }

        var piece = "";
        var elements = StringInfo.GetTextElementEnumerator(word);
        while (elements.MoveNext())
        {
            var longer = piece + elements.GetTextElement();
            if (piece.Length > 0 && Measure(longer, style) > width)
            {
                yield return piece;
                piece = elements.GetTextElement();
            }
            else
            {
                piece = longer;
            }
        }

        if (piece.Length > 0)
        {
            yield return piece;
        }
    }

    private void Draw(string text, Style style, XColor colour, double x, double baseline)
    {
        var brush = new XSolidBrush(colour);
        var runs = fonts.Runs(text);
        for (var i = 0; i < runs.Count; i++)
        {
            var font = FontOf(runs[i].Family, style);
            graphics.DrawString(runs[i].Text, font, brush, new XPoint(x, baseline));
            if (i < runs.Count - 1)
            {
                x += graphics.MeasureString(runs[i].Text, font).Width;
            }
        }
    }

    private XFont FontOf(string family, Style style)
    {
        if (!xfonts.TryGetValue((family, style), out var font))
        {
            font = new XFont(family, style.Size, style.Bold ? XFontStyleEx.Bold : XFontStyleEx.Regular);
            xfonts[(family, style)] = font;
        }

        return font;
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

    internal readonly record struct Style(double Size, bool Bold);
}
