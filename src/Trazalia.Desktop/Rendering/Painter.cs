using System.Numerics;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Drawing primitives in canvas units (or an object's local units while its transform is pushed):
/// rounded rectangles with soft shadows, borders, text, circles and textures, plus the scissor
/// clipping of canvas rectangles through the letterbox. Round corners, circles and shadows come
/// from <see cref="ShapeTextures"/>, anti-aliased, so edges stay smooth without multisampling.
/// Every call reaches the GPU through <see cref="Calls"/>.
/// </summary>
public sealed class Painter
{
    private Vector4 currentClip = new(-1, -1, -1, -1);

    // Window pixels per canvas unit: the size at which round corners are made.
    private float pixelsPerUnit = 1;

    public Painter(FontSet fonts, IDrawCalls? calls = null)
    {
        Fonts = fonts;
        Calls = calls ?? new RaylibDrawCalls();
    }

    public FontSet Fonts { get; }

    /// <summary>Where the draw calls go: Raylib in the window, a recorder in the benchmark.</summary>
    public IDrawCalls Calls { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    public Letterbox Letterbox
    {
        get;
        set
        {
            field = value;
            pixelsPerUnit = value.Scale;
        }
    }

    public Vector2 Canvas { get; set; }

    /// <summary>GPU copies of pictures, for dialogs that show pictures of their own.</summary>
    public TextureCache? Textures { get; set; }

    public static Color ToColor(Rgba c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255),
            (byte)(Math.Clamp(c.A * alpha, 0, 1) * 255));

    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));

    /// <summary>Darker shade of a colour (pressed buttons).</summary>
    public static Color Darken(Color c, float amount) =>
        new((byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>A greyed-out version of a colour (controls that cannot be used).</summary>
    public static Color Greyed(Color c)
    {
        var grey = (byte)((c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.6f + 255 * 0.4f);
        return new Color(grey, grey, grey, c.A);
    }

    /// <summary>Clips drawing to a canvas rectangle (x, y, w, h); only a change reaches the GPU.</summary>
    public void Clip(Vector4 rect)
    {
        if (rect == currentClip)
            return;
        currentClip = rect;
        var topLeft = Letterbox.ToWindow(new Vector2(rect.X, rect.Y));
        var size = new Vector2(rect.Z, rect.W) * Letterbox.Scale;
        Calls.Scissor((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    /// <summary>Clips to the whole canvas (overlays and dialogs).</summary>
    public void ClipToCanvas() => Clip(new Vector4(0, 0, Canvas.X, Canvas.Y));

    public void ResetClip()
    {
        currentClip = new Vector4(-1, -1, -1, -1);
        Calls.EndScissor();
    }

    public void Rect(Rectangle r, float radius, Color fill)
    {
        if (fill.A == 0 || r.Width <= 0 || r.Height <= 0)
            return;
        if (radius <= 0.5f)
        {
            Calls.Rectangle(r, fill);
            return;
        }
        var c = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (r.Width > 2 * c)
            Calls.Rectangle(new Rectangle(r.X + c, r.Y, r.Width - 2 * c, r.Height), fill);
        if (r.Height > 2 * c)
        {
            Calls.Rectangle(new Rectangle(r.X, r.Y + c, c, r.Height - 2 * c), fill);
            Calls.Rectangle(new Rectangle(r.X + r.Width - c, r.Y + c, c, r.Height - 2 * c), fill);
        }
        Corners(ShapeTextures.Disc(Texels(c)), r, c, fill);
    }

    public void Border(Rectangle r, float radius, float width, Color color)
    {
        if (color.A == 0 || width <= 0 || r.Width <= 0 || r.Height <= 0)
            return;
        if (radius <= 0.5f)
        {
            Calls.RectangleLines(r, width, color);
            return;
        }
        // The line is centred on the rectangle's edge, half outside and half inside.
        var half = width / 2;
        var inner = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var outer = new Rectangle(r.X - half, r.Y - half, r.Width + width, r.Height + width);
        var c = inner + half;
        if (outer.Width > 2 * c)
        {
            EdgeLine(r.Y, outer.X + c, outer.Width - 2 * c, width, false, color);
            EdgeLine(r.Y + r.Height, outer.X + c, outer.Width - 2 * c, width, false, color);
        }
        if (outer.Height > 2 * c)
        {
            EdgeLine(r.X, outer.Y + c, outer.Height - 2 * c, width, true, color);
            EdgeLine(r.X + r.Width, outer.Y + c, outer.Height - 2 * c, width, true, color);
        }
        var texels = Texels(c);
        Corners(ShapeTextures.Ring(texels, Math.Max(1, (int)MathF.Round(width * texels / c * 4))), outer, c, color);
    }

    /// <summary>A straight line <paramref name="width"/> thick centred on <paramref name="across"/>, from
    /// <paramref name="along"/> for <paramref name="length"/>, with anti-aliased sides.</summary>
    private void EdgeLine(float across, float along, float length, float width, bool vertical, Color color)
    {
        var texels = Math.Max(1, (int)MathF.Round(width * pixelsPerUnit));
        var bar = ShapeTextures.Bar(texels, vertical);
        var pixel = 1 / pixelsPerUnit;
        var thick = (texels + 2) * pixel;
        var start = across - texels * pixel / 2 - pixel;
        var dest = vertical ? new Rectangle(start, along, thick, length) : new Rectangle(along, start, length, thick);
        Calls.Texture(bar, new Rectangle(0, 0, bar.Width, bar.Height), dest, color);
    }

    /// <summary>
    /// A soft shadow below a card, as four widening, fading layers offset downwards would draw it,
    /// in one pass: nine slices of a pre-composed texture. The middle is left out under an opaque
    /// card, which hides it anyway.
    /// </summary>
    public void Shadow(Rectangle r, float radius, float alpha)
    {
        var c = MathF.Min(MathF.Max(0, radius), MathF.Min(r.Width, r.Height) / 2);
        var half = (int)MathF.Round(c * 2);
        c = half / 2f;
        var (side, top, bottom) = ShapeTextures.ShadowSlices(c);
        var outer = new Rectangle(r.X - ShapeTextures.ShadowGrow, r.Y - ShapeTextures.ShadowGrow,
            r.Width + 2 * ShapeTextures.ShadowGrow, r.Height + 2 * ShapeTextures.ShadowGrow + ShapeTextures.ShadowDrop);
        var middleW = outer.Width - 2 * side;
        var middleH = outer.Height - top - bottom;
        if (middleW < 0 || middleH < 0)
        {
            LayeredShadow(r, radius, alpha);
            return;
        }
        var texture = ShapeTextures.Shadow(half);
        var tint = Fade(Brand.Shadow, alpha);
        var s = ShapeTextures.ShadowScale;
        var tw = texture.Width / s;
        var th = texture.Height / s;
        ReadOnlySpan<float> srcX = [0, side, tw - side, tw];
        ReadOnlySpan<float> srcY = [0, top, th - bottom, th];
        ReadOnlySpan<float> dstX = [outer.X, outer.X + side, outer.X + side + middleW, outer.X + outer.Width];
        ReadOnlySpan<float> dstY = [outer.Y, outer.Y + top, outer.Y + top + middleH, outer.Y + outer.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && alpha >= 1)
                    continue;
                var src = new Rectangle(srcX[col] * s, srcY[row] * s, (srcX[col + 1] - srcX[col]) * s, (srcY[row + 1] - srcY[row]) * s);
                var dst = new Rectangle(dstX[col], dstY[row], dstX[col + 1] - dstX[col], dstY[row + 1] - dstY[row]);
                if (dst.Width > 0 && dst.Height > 0)
                    Calls.Texture(texture, src, dst, tint);
            }
        }
    }

    /// <summary>The four layers themselves, for a card too small to slice.</summary>
    private void LayeredShadow(Rectangle r, float radius, float alpha)
    {
        for (var i = 1; i <= 4; i++)
        {
            var grow = i * 1.6f;
            var layer = new Rectangle(r.X - grow, r.Y - grow + 2 + i * 0.8f, r.Width + grow * 2, r.Height + grow * 2);
            Rect(layer, radius + grow, new Color(Brand.Shadow.R, Brand.Shadow.G, Brand.Shadow.B, (byte)(alpha * 22 / i)));
        }
    }

    /// <summary>A white card with its shadow, the look of dialogs and the banner.</summary>
    public void Card(Rectangle r, float alpha = 1f)
    {
        Shadow(r, Brand.CardRadius, alpha);
        Rect(r, Brand.CardRadius, Fade(Brand.Card, alpha));
    }

    public void Text(FontWeight weight, float size, string text, Vector2 topLeft, Color color) =>
        Fonts[weight].Draw(Calls, text, 0, text.Length, topLeft, size, color);

    /// <summary>Part of one line of <paramref name="text"/> in <paramref name="face"/>; <paramref name="topLeft"/> is the top of the line box.</summary>
    public void Text(Typeface face, string text, int start, int length, Vector2 topLeft, float size, Color color) =>
        face.Draw(Calls, text, start, length, topLeft, size, color);

    /// <summary>One line centred in a rectangle.</summary>
    public void TextCentered(FontWeight weight, float size, string text, Rectangle r, Color color)
    {
        var face = Fonts[weight];
        var w = face.Measure(text, size);
        face.Draw(Calls, text, 0, text.Length, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - size) / 2), size, color);
    }

    public float Measure(FontWeight weight, float size, string text) => Fonts[weight].Measure(text, size);

    /// <summary>Draws wrapped lines from <paramref name="top"/>, aligned in the width; returns the height used.</summary>
    public float Lines(FontWeight weight, float size, string text, List<TextLine> lines, float x, float top, float width, TextAlign align, Color color)
    {
        var face = Fonts[weight];
        var lineHeight = LineHeight(size);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var lx = align switch
            {
                TextAlign.Center => x + (width - line.Width) / 2,
                TextAlign.End => x + width - line.Width,
                _ => x,
            };
            face.Draw(Calls, text, line.Start, line.Length, new Vector2(lx, top + i * lineHeight + (lineHeight - size) / 2), size, color);
        }
        return lines.Count * lineHeight;
    }

    public static float LineHeight(float size) => size * 1.3f;

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0)
            return;
        var disc = ShapeTextures.Disc(Texels(radius));
        Calls.Texture(disc, new Rectangle(0, 0, disc.Width, disc.Height),
            new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), color);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Line(a, b, width, color);

    /// <summary>A chevron pointing down (open = up), centred on <paramref name="centre"/>.</summary>
    public void Chevron(Vector2 centre, float size, bool up, Color color)
    {
        var dy = up ? -size / 4 : size / 4;
        Line(centre + new Vector2(-size / 2, -dy), centre + new Vector2(0, dy), 2f, color);
        Line(centre + new Vector2(0, dy), centre + new Vector2(size / 2, -dy), 2f, color);
    }

    /// <summary>A chevron pointing left or right (calendar navigation).</summary>
    public void SideChevron(Vector2 centre, float size, bool right, Color color)
    {
        var dx = right ? size / 4 : -size / 4;
        Line(centre + new Vector2(-dx, -size / 2), centre + new Vector2(dx, 0), 2f, color);
        Line(centre + new Vector2(dx, 0), centre + new Vector2(-dx, size / 2), 2f, color);
    }

    public void Texture(Texture2D texture, Rectangle dest, Color tint) =>
        Calls.Texture(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, tint);

    /// <summary>The four corners of <paramref name="r"/>, <paramref name="c"/> units square, from the quarters of a disc or ring texture.</summary>
    private void Corners(Texture2D texture, Rectangle r, float c, Color color)
    {
        float q = texture.Width / 2;
        Calls.Texture(texture, new Rectangle(0, 0, q, q), new Rectangle(r.X, r.Y, c, c), color);
        Calls.Texture(texture, new Rectangle(q, 0, q, q), new Rectangle(r.X + r.Width - c, r.Y, c, c), color);
        Calls.Texture(texture, new Rectangle(0, q, q, q), new Rectangle(r.X, r.Y + r.Height - c, c, c), color);
        Calls.Texture(texture, new Rectangle(q, q, q, q), new Rectangle(r.X + r.Width - c, r.Y + r.Height - c, c, c), color);
    }

    /// <summary>Texels of the corner texture for a radius of <paramref name="units"/> canvas units at the window's scale.</summary>
    private int Texels(float units) => Math.Clamp((int)MathF.Round(units * pixelsPerUnit), 1, 256);
}
