using Raylib_cs;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Small white textures with anti-aliased edges, made once per size and tinted when drawn: discs
/// (the corners of rounded rectangles, and circles), rings (the corners of rounded borders) and
/// pre-blurred card shadows cut into nine slices. Drawing corners from them keeps edges smooth
/// without multisampling, and a shadow is one set of quads instead of four stacked layers.
/// </summary>
public static class ShapeTextures
{
    /// <summary>Texels per canvas unit of the shadow textures (a shadow is soft, so this is plenty).</summary>
    public const float ShadowScale = 2f;

    /// <summary>How far the widest shadow layer reaches beyond its card, canvas units.</summary>
    public const float ShadowGrow = 4 * 1.6f;

    /// <summary>Extra room below a shadow for its downward offset, canvas units.</summary>
    public const float ShadowDrop = 2 + 4 * 0.8f;

    private const int Supersample = 4;
    private static readonly Dictionary<int, Texture2D> Discs = [];
    private static readonly Dictionary<(int Radius, int Width), Texture2D> Rings = [];
    private static readonly Dictionary<int, Texture2D> Shadows = [];
    private static readonly Dictionary<(int Width, bool Vertical), Texture2D> Bars = [];

    /// <summary>
    /// The cross-section of a line <paramref name="width"/> texels thick with one clear texel on
    /// each side, uniform along the line: drawn with one texel to a pixel, bilinear filtering gives
    /// the line's exact coverage wherever it falls between pixels.
    /// </summary>
    public static Texture2D Bar(int width, bool vertical)
    {
        if (!Bars.TryGetValue((width, vertical), out var texture))
        {
            texture = MakeBar(width, vertical);
            Bars[(width, vertical)] = texture;
        }
        return texture;
    }

    private static Texture2D MakeBar(int width, bool vertical) => vertical
        ? Make(width + 2, 1, (x, _) => x > 0 && x <= width ? 1 : 0)
        : Make(1, width + 2, (_, y) => y > 0 && y <= width ? 1 : 0);

    /// <summary>A disc of <paramref name="radius"/> texels in a 2r × 2r texture.</summary>
    public static Texture2D Disc(int radius)
    {
        if (!Discs.TryGetValue(radius, out var texture))
        {
            texture = MakeDisc(radius);
            Discs[radius] = texture;
        }
        return texture;
    }

    // Made apart from the look-ups: a lambda's captures are allocated on entry to the method that holds it.
    private static Texture2D MakeDisc(int radius) => Make(radius * 2, radius * 2, (x, y) => DiscCoverage(x - radius, y - radius, radius));

    private static Texture2D MakeRing(int radius, int quarterWidth)
    {
        var inner = radius - quarterWidth / 4f;
        return Make(radius * 2, radius * 2, (x, y) =>
            DiscCoverage(x - radius, y - radius, radius) - (inner > 0 ? DiscCoverage(x - radius, y - radius, inner) : 0));
    }

    /// <summary>A ring of outer <paramref name="radius"/> texels and <paramref name="quarterWidth"/>/4 texels wide.</summary>
    public static Texture2D Ring(int radius, int quarterWidth)
    {
        if (!Rings.TryGetValue((radius, quarterWidth), out var texture))
        {
            texture = MakeRing(radius, quarterWidth);
            Rings[(radius, quarterWidth)] = texture;
        }
        return texture;
    }

    /// <summary>
    /// The card shadow for a corner radius of <paramref name="halfRadius"/>/2 canvas units: the four
    /// layers the cards always had (each 1.6 units wider, 0.8 lower and fainter than the last),
    /// composed once around a reference card (<see cref="ShadowCard"/>). One column and one row of
    /// it cross every layer's straight edges, so stretching them gives the shadow of any card with
    /// that radius (see <see cref="ShadowSlices"/>).
    /// </summary>
    public static Texture2D Shadow(int halfRadius)
    {
        if (!Shadows.TryGetValue(halfRadius, out var texture))
        {
            texture = MakeShadow(halfRadius);
            Shadows[halfRadius] = texture;
        }
        return texture;
    }

    private static Texture2D MakeShadow(int halfRadius)
    {
        var radius = halfRadius / 2f;
        var (cardW, cardH) = ShadowCard(radius);
        var width = (int)MathF.Ceiling((cardW + 2 * ShadowGrow) * ShadowScale);
        var height = (int)MathF.Ceiling((cardH + 2 * ShadowGrow + ShadowDrop) * ShadowScale);
        return Make(width, height, (x, y) =>
        {
            // Canvas units relative to the card's top left corner.
            var cx = x / ShadowScale - ShadowGrow;
            var cy = y / ShadowScale - ShadowGrow;
            var clear = 1f;
            for (var i = 1; i <= 4; i++)
            {
                var grow = i * 1.6f;
                var alpha = (int)(22f / i) / 255f;
                var inside = RoundedRectCoverage(cx + grow, cy + grow - 2 - i * 0.8f, cardW + 2 * grow, cardH + 2 * grow, radius + grow, ShadowScale);
                clear *= 1 - alpha * inside;
            }
            return 1 - clear;
        });
    }

    /// <summary>The reference card of a shadow texture: tall enough that one row crosses every
    /// layer's straight sides although each layer sits a little lower than the last.</summary>
    public static (float Width, float Height) ShadowCard(float radius) => (2 * radius + 2, 2 * radius + 5);

    /// <summary>Left (= right), top and bottom slice of a shadow, canvas units; the middle slices are one unit.</summary>
    public static (float Side, float Top, float Bottom) ShadowSlices(float radius) =>
        (ShadowGrow + radius + 0.5f, ShadowGrow + radius + ShadowDrop, ShadowGrow + radius + 4);

    /// <summary>Releases every texture (the window closes).</summary>
    public static void Clear()
    {
        foreach (var t in Discs.Values)
            Raylib.UnloadTexture(t);
        foreach (var t in Rings.Values)
            Raylib.UnloadTexture(t);
        foreach (var t in Shadows.Values)
            Raylib.UnloadTexture(t);
        foreach (var t in Bars.Values)
            Raylib.UnloadTexture(t);
        Bars.Clear();
        Discs.Clear();
        Rings.Clear();
        Shadows.Clear();
    }

    /// <summary>How much of texel (x, y) of a disc of <paramref name="radius"/> centred at the origin is covered.</summary>
    private static float DiscCoverage(int x, int y, float radius)
    {
        var inside = 0;
        for (var sy = 0; sy < Supersample; sy++)
        {
            for (var sx = 0; sx < Supersample; sx++)
            {
                var px = x + (sx + 0.5f) / Supersample;
                var py = y + (sy + 0.5f) / Supersample;
                if (px * px + py * py <= radius * radius)
                    inside++;
            }
        }
        return inside / (float)(Supersample * Supersample);
    }

    /// <summary>How much of the texel at canvas point (x, y) lies in a w × h rectangle at the origin with corner radius r.</summary>
    private static float RoundedRectCoverage(float x, float y, float w, float h, float r, float texelsPerUnit)
    {
        var inside = 0;
        var step = 1 / texelsPerUnit / Supersample;
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        for (var sy = 0; sy < Supersample; sy++)
        {
            for (var sx = 0; sx < Supersample; sx++)
            {
                var px = x + (sx + 0.5f) * step;
                var py = y + (sy + 0.5f) * step;
                if (px < 0 || py < 0 || px > w || py > h)
                    continue;
                var dx = MathF.Max(0, MathF.Max(r - px, px - (w - r)));
                var dy = MathF.Max(0, MathF.Max(r - py, py - (h - r)));
                if (dx * dx + dy * dy <= r * r)
                    inside++;
            }
        }
        return inside / (float)(Supersample * Supersample);
    }

    private static unsafe Texture2D Make(int width, int height, Func<int, int, float> coverage)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(coverage(x, y), 0, 1) * 255);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }
}
