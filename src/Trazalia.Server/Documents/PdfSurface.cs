using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Trazalia.Server.Documents;

/// <summary>A text size and weight of the layout.</summary>
internal readonly record struct PdfStyle(double Size, bool Bold);

/// <summary>
/// Where <see cref="PdfLayout"/> draws: A4 pages in points from the top left corner, text at its
/// baseline.
/// </summary>
internal interface IPdfSurface : IDisposable
{
    string Title { get; }

    double PageWidth { get; }

    double PageHeight { get; }

    void NewPage();

    double Measure(string text, PdfStyle style);

    void Text(string text, PdfStyle style, XColor colour, double x, double baseline);

    void Line(XColor colour, double width, double x1, double y1, double x2, double y2);

    void Rectangle(XColor colour, double width, double x, double y, double rectangleWidth, double rectangleHeight);

    byte[] ToBytes();
}

/// <summary>
/// Pages drawn by PDFsharp, with text in runs of the faces that have its characters (see
/// <see cref="PdfFonts"/>) and each file embedding the subsets of the faces it uses.
/// </summary>
internal sealed class PdfSharpSurface : IPdfSurface
{
    private readonly PdfFonts fonts;
    private readonly PdfDocument document = new();
    private readonly Dictionary<(string Family, PdfStyle Style), XFont> xfonts = [];
    private XGraphics? graphics;
    private PdfPage page = null!;

    public PdfSharpSurface(PdfFonts fonts, string title)
    {
        this.fonts = fonts;
        Title = title;

        // Compressing the embedded font subsets was most of a document's cost: the fastest
        // setting draws one in under half the time for a file about a fifth larger.
        document.Options.FlateEncodeMode = PdfFlateEncodeMode.BestSpeed;
        document.Info.Title = title;
        document.Info.Author = "Trazalia";
    }

    public string Title { get; }

    public double PageWidth => page.Width.Point;

    public double PageHeight => page.Height.Point;

    private XGraphics Graphics => graphics ?? throw new InvalidOperationException("No page to draw on");

    public void NewPage()
    {
        graphics?.Dispose();
        page = document.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        graphics = XGraphics.FromPdfPage(page);
    }

    public double Measure(string text, PdfStyle style) =>
        fonts.Widths.Get((text, style.Size, style.Bold), _ => fonts.Runs(text).Sum(run => Graphics.MeasureString(run.Text, FontOf(run.Family, style)).Width));

    public void Text(string text, PdfStyle style, XColor colour, double x, double baseline)
    {
        var brush = new XSolidBrush(colour);
        var runs = fonts.Runs(text);
        for (var i = 0; i < runs.Count; i++)
        {
            var font = FontOf(runs[i].Family, style);
            Graphics.DrawString(runs[i].Text, font, brush, new XPoint(x, baseline));
            if (i < runs.Count - 1)
            {
                x += Graphics.MeasureString(runs[i].Text, font).Width;
            }
        }
    }

    public void Line(XColor colour, double width, double x1, double y1, double x2, double y2) =>
        Graphics.DrawLine(new XPen(colour, width), x1, y1, x2, y2);

    public void Rectangle(XColor colour, double width, double x, double y, double rectangleWidth, double rectangleHeight) =>
        Graphics.DrawRectangle(new XPen(colour, width), x, y, rectangleWidth, rectangleHeight);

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

    private XFont FontOf(string family, PdfStyle style)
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
        graphics?.Dispose();
        graphics = null;
    }
}
