using System.Numerics;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Drawing primitives in canvas units (or an object's local units while its transform is pushed):
/// rounded rectangles with soft shadows, borders, text, circles and textures, plus the scissor
/// clipping of canvas rectangles through the letterbox.
/// </summary>
public sealed class Painter
{
    private Vector4 currentClip = new(-1, -1, -1, -1);

    public Painter(FontSet fonts) => Fonts = fonts;

    public FontSet Fonts { get; }

    public Letterbox Letterbox { get; set; }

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
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    /// <summary>Clips to the whole canvas (overlays and dialogs).</summary>
    public void ClipToCanvas() => Clip(new Vector4(0, 0, Canvas.X, Canvas.Y));

    public void ResetClip()
    {
        currentClip = new Vector4(-1, -1, -1, -1);
        Raylib.EndScissorMode();
    }

    public static void Rect(Rectangle r, float radius, Color fill)
    {
        if (fill.A == 0 || r.Width <= 0 || r.Height <= 0)
            return;
        if (radius <= 0.5f)
            Raylib.DrawRectangleRec(r, fill);
        else
            Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), fill);
    }

    public static void Border(Rectangle r, float radius, float width, Color color)
    {
        if (color.A == 0 || width <= 0 || r.Width <= 0 || r.Height <= 0)
            return;
        var inner = new Rectangle(r.X + width / 2, r.Y + width / 2, r.Width - width, r.Height - width);
        if (radius <= 0.5f)
            Raylib.DrawRectangleLinesEx(r, width, color);
        else
            Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - width / 2)), Segments(radius), width, color);
    }

    /// <summary>A soft shadow below a card: a few widening, fading layers offset downwards.</summary>
    public static void Shadow(Rectangle r, float radius, float alpha)
    {
        for (var i = 1; i <= 4; i++)
        {
            var grow = i * 1.6f;
            var layer = new Rectangle(r.X - grow, r.Y - grow + 2 + i * 0.8f, r.Width + grow * 2, r.Height + grow * 2);
            Rect(layer, radius + grow, new Color((byte)16, (byte)24, (byte)40, (byte)(alpha * 22 / i)));
        }
    }

    /// <summary>A white card with its shadow, the look of dialogs and the banner.</summary>
    public static void Card(Rectangle r, float alpha = 1f)
    {
        Shadow(r, Brand.CardRadius, alpha);
        Rect(r, Brand.CardRadius, Fade(Brand.Card, alpha));
    }

    public void Text(FontWeight weight, float size, string text, Vector2 topLeft, Color color) =>
        Fonts[weight].Draw(text, 0, text.Length, topLeft, size, color);

    /// <summary>One line centred in a rectangle.</summary>
    public void TextCentered(FontWeight weight, float size, string text, Rectangle r, Color color)
    {
        var face = Fonts[weight];
        var w = face.Measure(text, size);
        face.Draw(text, 0, text.Length, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - size) / 2), size, color);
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
            face.Draw(text, line.Start, line.Length, new Vector2(lx, top + i * lineHeight + (lineHeight - size) / 2), size, color);
        }
        return lines.Count * lineHeight;
    }

    public static float LineHeight(float size) => size * 1.3f;

    public static void Circle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, color);

    public static void Line(Vector2 a, Vector2 b, float width, Color color) => Raylib.DrawLineEx(a, b, width, color);

    /// <summary>A chevron pointing down (open = up), centred on <paramref name="centre"/>.</summary>
    public static void Chevron(Vector2 centre, float size, bool up, Color color)
    {
        var dy = up ? -size / 4 : size / 4;
        Line(centre + new Vector2(-size / 2, -dy), centre + new Vector2(0, dy), 2f, color);
        Line(centre + new Vector2(0, dy), centre + new Vector2(size / 2, -dy), 2f, color);
    }

    /// <summary>A chevron pointing left or right (calendar navigation).</summary>
    public static void SideChevron(Vector2 centre, float size, bool right, Color color)
    {
        var dx = right ? size / 4 : -size / 4;
        Line(centre + new Vector2(-dx, -size / 2), centre + new Vector2(dx, 0), 2f, color);
        Line(centre + new Vector2(dx, 0), centre + new Vector2(-dx, size / 2), 2f, color);
    }

    public static void Texture(Texture2D texture, Rectangle dest, Color tint) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, tint);

    private static float Roundness(Rectangle r, float radius)
    {
        var half = MathF.Min(r.Width, r.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0, 1);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 6, 16);
}
