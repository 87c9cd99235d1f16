using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// The lines of one text at one size and width, kept until any of them changes, so a steady frame
/// neither measures nor allocates.
/// </summary>
public sealed class WrappedText
{
    private string? text;
    private float size;
    private float width;
    private FontWeight weight;
    private bool wrap;

    public List<TextLine> Lines { get; } = [];

    public void Update(FontSet fonts, string value, FontWeight fontWeight, float fontSize, float maxWidth, bool wrapWords)
    {
        if (ReferenceEquals(value, text) && fontWeight == weight && fontSize == size && maxWidth == width && wrapWords == wrap)
            return;
        text = value;
        weight = fontWeight;
        size = fontSize;
        width = maxWidth;
        wrap = wrapWords;
        // Without word wrap only the text's own line breaks start new lines.
        TextWrapper.Wrap(fonts[fontWeight], value, fontSize, wrapWords ? maxWidth : float.PositiveInfinity, Lines);
    }
}
