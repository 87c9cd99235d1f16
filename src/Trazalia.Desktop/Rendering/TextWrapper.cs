/*
 * Splits text into paragraphs at line feeds, then fills lines greedily, character by character,
 * measuring with the typeface. Lines are ranges into the same text, so they are only meaningful
 * alongside it. The caller's list is cleared and refilled on each call.
 */
namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Breaks text into lines at word boundaries within a width; line breaks (LF or CR LF) in the text
/// always start a new line, and a word longer than the width is broken between characters.
/// </summary>
public static class TextWrapper
{
    public static void Wrap(Typeface face, string text, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var paragraphStart = 0;
        // Running one step past the end closes the last paragraph too, so empty text gives one
        // empty line and "a\n" gives two.
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            var end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            WrapParagraph(face, text, paragraphStart, end, size, maxWidth, lines);
            paragraphStart = i + 1;
        }
    }

    private static void WrapParagraph(Typeface face, string text, int start, int end, float size, float maxWidth, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0));
            return;
        }
        var lineStart = start;
        var lineWidth = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            var w = face.CharWidth(c, size);
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            // A space never forces a break, and a line takes at least one character even when
            // maxWidth is narrower than it, so the loop always advances.
            if (lineWidth + w > maxWidth && c != ' ' && i > lineStart)
            {
                // With characters 1 wide and maxWidth 5, "one two" overflows at 'w': "one" is
                // emitted, the space is dropped, and the new line starts at 't' with width 1.
                if (lastBreak > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    lineWidth = face.Measure(text, lineStart, i - lineStart, size);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                    lineStart = i;
                    lineWidth = 0;
                }
                lastBreak = -1;
            }
            lineWidth += w;
        }
        // Trailing spaces are left out of the last line's range and width; a paragraph of only
        // spaces becomes a zero-length line.
        var trimmed = end;
        while (trimmed > lineStart && text[trimmed - 1] == ' ')
            trimmed--;
        lines.Add(new TextLine(lineStart, trimmed - lineStart, face.Measure(text, lineStart, trimmed - lineStart, size)));
    }
}
