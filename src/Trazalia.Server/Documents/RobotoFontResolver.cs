/*
 * Answers PDFsharp in two steps: a style request becomes a face name, and that name then selects
 * the TTF resource embedded in this assembly. The name is the sole link, so both constants must
 * match the resource file names.
 */
using PdfSharp.Fonts;

namespace Trazalia.Server.Documents;

/// <summary>Serves the embedded Roboto faces to PDFsharp; every family name resolves to Roboto.</summary>
internal sealed class RobotoFontResolver : IFontResolver
{
    private const string Regular = "Roboto-Regular";
    private const string Bold = "Roboto-Bold";

    /// <summary>
    /// Bold has its own face, while italic is simulated by PDFsharp on the upright or bold one.
    /// </summary>
    public FontResolverInfo ResolveTypeface(string familyName, bool bold, bool italic) =>
        new(bold ? Bold : Regular, mustSimulateBold: false, mustSimulateItalic: italic);

    public byte[]? GetFont(string faceName)
    {
        using var stream = typeof(RobotoFontResolver).Assembly.GetManifestResourceStream($"Trazalia.Server.assets.fonts.{faceName}.ttf");
        if (stream is null)
        {
            return null;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
