using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using PdfSharp.Fonts;
using SkiaSharp;

namespace Trazalia.Server.Documents;

/// <summary>
/// The faces the PDFs are written with: the embedded Roboto first, then whichever fallback fonts
/// this machine has for the scripts Roboto lacks (Greek, Cyrillic, Arabic, Chinese, Japanese,
/// Korean…). A rider's name is split into runs, each in the first face that has all its
/// characters; a character no face has (an emoji, a rare script) is replaced by a visible mark,
/// never left as an invisible gap. Also PDFsharp's font resolver: family "Roboto" and "Fallback"
/// plus the fallback's number.
/// </summary>
internal sealed class PdfFonts : IFontResolver
{
    public const string Main = "Roboto";
    private const string FallbackFamily = "Fallback";

    /// <summary>Common places of broad fonts: Debian/Ubuntu packages, macOS, Windows.</summary>
    private static readonly string[] FallbackCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\seguisym.ttf",
    ];

    private readonly byte[] regular = Embedded("Roboto-Regular");
    private readonly byte[] bold = Embedded("Roboto-Bold");
    private const int WhiteSquare = 0x25A1;
    private readonly List<Face> faces;
    private readonly (string Family, string Text) replacement;

    // Every receipt measures and draws the same few hundred characters many times over; asking the
    // faces for each of them again cost more than the rest of the certificate.
    private readonly ConcurrentDictionary<string, (string Family, string Drawn)> chosen = new(StringComparer.Ordinal);
    private int remembered;
    private readonly BoundedMemo<string, IReadOnlyList<(string Family, string Text)>> runs = new(8192);

    public PdfFonts(IEnumerable<string> fallbackFiles)
    {
        faces = [new Face(Main, regular, SKTypeface.FromData(SKData.CreateCopy(regular)))];
        foreach (var path in fallbackFiles.Where(File.Exists))
        {
            var bytes = File.ReadAllBytes(path);
            if (SKTypeface.FromData(SKData.CreateCopy(bytes)) is { } typeface)
            {
                faces.Add(new Face(FallbackFamily + faces.Count.ToString(CultureInfo.InvariantCulture), bytes, typeface));
            }
        }

        var box = faces.FirstOrDefault(f => f.Typeface.ContainsGlyph(WhiteSquare));
        replacement = box is null ? (Main, "?") : (box.Family, char.ConvertFromUtf32(WhiteSquare));
    }

    /// <summary>What stands in for a character no face has: a white square where a face has one, else "?".</summary>
    public string Replacement => replacement.Text;

    public static PdfFonts OfThisMachine() => new(FallbackCandidates);

    /// <summary>The text in runs of one family each, uncovered characters already replaced.</summary>
    public IReadOnlyList<(string Family, string Text)> Runs(string text) => runs.Get(text, Split);

    /// <summary>How wide texts are in each style, for the layout (the same labels and sentences come back in every certificate).</summary>
    internal BoundedMemo<(string Text, double Size, bool Bold), double> Widths { get; } = new(16384);

    private List<(string Family, string Text)> Split(string text)
    {
        var split = new List<(string Family, string Text)>();
        var current = new StringBuilder();
        var family = Main;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var (elementFamily, drawn) = Chosen(element);
            if (elementFamily != family && current.Length > 0)
            {
                split.Add((family, current.ToString()));
                current.Clear();
            }

            family = elementFamily;
            current.Append(drawn);
        }

        if (current.Length > 0)
        {
            split.Add((family, current.ToString()));
        }

        return split;
    }

    public FontResolverInfo ResolveTypeface(string familyName, bool isBold, bool isItalic)
    {
        if (familyName.StartsWith(FallbackFamily, StringComparison.Ordinal))
        {
            return new FontResolverInfo(familyName, mustSimulateBold: isBold, mustSimulateItalic: isItalic);
        }

        return new FontResolverInfo(isBold ? "Roboto-Bold" : "Roboto-Regular", mustSimulateBold: false, mustSimulateItalic: isItalic);
    }

    public byte[]? GetFont(string faceName) => faceName switch
    {
        "Roboto-Regular" => regular,
        "Roboto-Bold" => bold,
        _ => faces.FirstOrDefault(f => f.Family == faceName)?.Bytes,
    };

    private (string Family, string Drawn) Chosen(string element)
    {
        if (!chosen.TryGetValue(element, out var face))
        {
            face = FaceFor(element);
            if (Interlocked.Increment(ref remembered) <= 10_000)
            {
                chosen.TryAdd(element, face);
            }
        }

        return face;
    }

    /// <summary>
    /// The first face with every character of the element. Joiners and variation selectors only
    /// shape what they follow, so they are not asked for and not drawn.
    /// </summary>
    private (string Family, string Drawn) FaceFor(string element)
    {
        var drawn = new StringBuilder(element.Length);
        foreach (var rune in element.EnumerateRunes())
        {
            if (rune.Value is not (0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)))
            {
                drawn.Append(rune.ToString());
            }
        }

        var text = drawn.ToString();
        if (text.Length == 0)
        {
            return (Main, "");
        }

        foreach (var face in faces)
        {
            if (text.EnumerateRunes().All(r => face.Typeface.ContainsGlyph(r.Value)))
            {
                return (face.Family, text);
            }
        }

        return replacement;
    }

    private static byte[] Embedded(string name)
    {
        using var stream = typeof(PdfFonts).Assembly.GetManifestResourceStream($"Trazalia.Server.assets.fonts.{name}.ttf")
            ?? throw new InvalidOperationException($"Font {name} is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed record Face(string Family, byte[] Bytes, SKTypeface Typeface);
}
