/*
 * Writes a document as a single downward flow over a surface that draws and measures. Every block
 * starts at the shared cursor y, draws its text at a fixed offset below it and moves it on, so the
 * order of calls is the order on the page. Text goes through Wrap, which gets its words from
 * Pieces, while Room starts a new page when a block or line would pass the bottom margin. The
 * constructor opens the first page and writes the title; blocks are then chained, and ToBytes
 * comes last, before Dispose.
 */
using System.Globalization;
using PdfSharp.Drawing;
using Trazalia.Server.Hosting.Infrastructure;

namespace Trazalia.Server.Documents;

/// <summary>
/// A4 pages written top to bottom: headings, wrapped paragraphs, label/value rows and blank boxes.
/// A word longer than its column is broken where it reaches the edge, so nothing runs off the
/// page. The surface it is given draws and measures the text (see <see cref="IPdfSurface"/>).
/// </summary>
internal sealed class PdfLayout : IDisposable
{
    private const double Margin = 56;
    private const double LabelWidth = 170;
    private static readonly XColor Brand = Colour(Palette.Brand);
    private static readonly XColor Ink = Colour(Palette.Text);
    private static readonly XColor Muted = Colour(Palette.Muted);
    private static readonly XColor Line = Colour(Palette.Line);
    private static readonly PdfStyle Body = new(10.5, Bold: false);
    private static readonly PdfStyle Strong = new(10.5, Bold: true);
    private static readonly PdfStyle HeadingStyle = new(13, Bold: true);
    private static readonly PdfStyle TitleStyle = new(18, Bold: true);
    private readonly IPdfSurface surface;
    /// <summary>
    /// Top of the next free line, in points from the top of the page. Text is drawn at its
    /// baseline, hence the offsets such as y + 11.
    /// </summary>
    private double y;

    public PdfLayout(IPdfSurface surface)
    {
        this.surface = surface;
        // Has to come before Wrap and Width: PdfSharpSurface has no page size and nothing to
        // measure with until a page exists.
        NewPage();
        foreach (var line in Wrap(surface.Title, TitleStyle, Width))
        {
            surface.Text(line, TitleStyle, Brand, Margin, y + 18);
            y += 24;
        }

        y += 10;
        surface.Line(Brand, 1.5, Margin, y, surface.PageWidth - Margin, y);
        y += 16;
    }

    private double Width => surface.PageWidth - 2 * Margin;

    public PdfLayout Heading(string text)
    {
        Room(40);
        y += 6;
        foreach (var line in Wrap(text, HeadingStyle, Width))
        {
            surface.Text(line, HeadingStyle, Brand, Margin, y + 13);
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
            surface.Text(line, Body, Ink, Margin, y + 11);
            y += 15;
        }

        y += 6;
        return this;
    }

    /// <summary>Extra space, as before a closing paragraph.</summary>
    public PdfLayout Space(double height)
    {
        // No page check here: the next block's Room breaks the page if needed, and the new page
        // starts at the margin without this space.
        y += height;
        return this;
    }

    public PdfLayout Row(string label, string value)
    {
        var lines = Wrap(value, Body, Width - LabelWidth);
        // Keeps the label together with up to three lines of its value: ten lines reserve 45
        // points, and the rest break page one by one below.
        Room(15 * Math.Min(lines.Count, 3));
        surface.Text(label, Strong, Ink, Margin, y + 11);
        foreach (var line in lines)
        {
            Room(15);
            surface.Text(line, Body, Ink, Margin + LabelWidth, y + 11);
            y += 15;
        }

        y += lines.Count == 0 ? 15 : 2;
        return this;
    }

    /// <summary>A labelled box to fill in by hand.</summary>
    public PdfLayout Box(string label, int lines)
    {
        // Three lines give a height of 70: rules at y + 30, 48 and 66, the last 4 points above the
        // bottom edge.
        var height = 16 + lines * 18;
        Room(height + 8);
        surface.Rectangle(Muted, 0.8, Margin, y, Width, height);
        surface.Text(label, Strong, Ink, Margin + 6, y + 12);
        for (var i = 1; i <= lines; i++)
        {
            var lineY = y + 16 + i * 18 - 4;
            surface.Line(Line, 0.5, Margin + 6, lineY, Margin + Width - 6, lineY);
        }

        y += height + 8;
        return this;
    }

    public byte[] ToBytes() => surface.ToBytes();

    public void Dispose() => surface.Dispose();

    /// <summary>Lines of at most <paramref name="width"/> points: words kept whole where they fit, broken where one alone does not.</summary>
    private List<string> Wrap(string text, PdfStyle style, double width)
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
                    // Pieces of one broken word never rejoin with a space, as each was cut where
                    // one more character passed the width.
                    if (line.Length > 0 && surface.Measure(candidate, style) > width)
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

    /// <summary>The word in pieces that each fit the width, cut between characters (never inside one).</summary>
    private IEnumerable<string> Pieces(string word, PdfStyle style, double width)
    {
        if (surface.Measure(word, style) <= width)
        {
            yield return word;
            yield break;
        }

        var piece = "";
        var elements = StringInfo.GetTextElementEnumerator(word);
        while (elements.MoveNext())
        {
            var longer = piece + elements.GetTextElement();
            // A single character wider than the column is still taken, so the loop never yields an
            // empty piece.
            if (piece.Length > 0 && surface.Measure(longer, style) > width)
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

    private void Room(double height)
    {
        // On an 842 point page the limit is 786: a 15 point line fits at y = 771 but not at 772.
        if (y + height > surface.PageHeight - Margin)
        {
            NewPage();
        }
    }

    private void NewPage()
    {
        surface.NewPage();
        y = Margin;
    }

    /// <summary>
    /// Takes six hex digits without a leading #: "1A2B3C" gives 26, 43, 60.
    /// </summary>
    private static XColor Colour(string hex) => XColor.FromArgb(
        Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..], 16));
}
