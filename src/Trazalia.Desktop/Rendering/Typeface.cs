using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// One Roboto weight loaded at a large size with mipmaps, so text stays sharp at every scale of
/// the window. Advances are looked up in a table, so measuring and drawing text allocates nothing.
/// </summary>
public sealed unsafe class Typeface : IDisposable
{
    /// <summary>Size the glyphs are rasterised at, pixels.</summary>
    public const int BaseSize = 72;

    private const int TableSize = 0x2200;
    private readonly int[] glyphIndex = new int[TableSize];
    private readonly float[] advance = new float[TableSize];
    private readonly int fallback;
    private Font font;

    public Typeface(string path)
    {
        var codepoints = SpanishCodepoints();
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new IOException($"Font could not be loaded: {path}");
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;

        Array.Fill(glyphIndex, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var value = font.Glyphs[i].Value;
            if (value < 0 || value >= TableSize)
                continue;
            glyphIndex[value] = i;
            var adv = font.Glyphs[i].AdvanceX;
            advance[value] = adv != 0 ? adv : font.Recs[i].Width;
        }
        fallback = glyphIndex['?'];
    }

    public Font Font => font;

    /// <summary>Width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> at <paramref name="size"/>.</summary>
    public float Measure(string text, int start, int length, float size)
    {
        var total = 0f;
        var end = start + length;
        for (var i = start; i < end; i++)
            total += Advance(text[i]);
        return total * size / BaseSize;
    }

    public float Measure(string text, float size) => Measure(text, 0, text.Length, size);

    /// <summary>Advance of one character at <paramref name="size"/>.</summary>
    public float CharWidth(char c, float size) => Advance(c) * size / BaseSize;

    /// <summary>Draws one line through <paramref name="calls"/>; <paramref name="topLeft"/> is the top of the line box.</summary>
    public void Draw(IDrawCalls calls, string text, int start, int length, Vector2 topLeft, float size, Color color)
    {
        var x = topLeft.X;
        var scale = size / BaseSize;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != ' ')
                calls.Glyph(font, Known(c) ? c : '?', new Vector2(x, topLeft.Y), size, color);
            x += Advance(c) * scale;
        }
    }

    /// <summary>Draws <paramref name="count"/> copies of one character (masked passwords).</summary>
    public void DrawRepeated(IDrawCalls calls, char c, int count, Vector2 topLeft, float size, Color color)
    {
        var step = CharWidth(c, size);
        for (var i = 0; i < count; i++)
            calls.Glyph(font, c, new Vector2(topLeft.X + i * step, topLeft.Y), size, color);
    }

    public void Dispose()
    {
        if (font.Texture.Id != 0)
            Raylib.UnloadFont(font);
        font = default;
    }

    private bool Known(char c) => c < TableSize && glyphIndex[c] >= 0;

    private float Advance(char c) => Known(c) ? advance[c] : (fallback >= 0 ? advance['?'] : 0);

    /// <summary>Every character Spanish texts use: ASCII, Latin-1 (á é í ó ú ü ñ ¿ ¡ º ª …) and a few punctuation marks.</summary>
    internal static int[] SpanishCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        foreach (var c in "€•…–—‘’“”‹›−")
            list.Add(new Rune(c).Value);
        return [.. list];
    }
}
