using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The home screen's logo tile as a picture: a white rounded square whose edge pixels carry their
/// coverage, drawn at twice its size on screen. As a filtered, mipmapped texture its edges stay
/// smooth while the tile floats and turns, where a drawn shape would step and shimmer. A clear
/// border of <c>margin</c> pixels goes round the square: the picture's own edges, which the turn
/// draws as hard steps, then fall on transparent pixels only.
/// </summary>
public static class LogoTile
{
    public static Picture Create(int size, float radius, int margin)
    {
        var full = size + 2 * margin;
        var p = new Picture(full, full);
        var px = p.Pixels;
        for (var y = 0; y < full; y++)
        {
            for (var x = 0; x < full; x++)
            {
                var i = (y * full + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255 * Coverage(x - margin + 0.5f, y - margin + 0.5f, size, radius));
            }
        }
        p.Apply();
        return p;
    }

    /// <summary>How much of the pixel centred at (x, y) the rounded square covers, from its signed distance.</summary>
    private static float Coverage(float x, float y, int size, float radius)
    {
        var half = size / 2f;
        var qx = MathF.Abs(x - half) - (half - radius);
        var qy = MathF.Abs(y - half) - (half - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        var distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        return Math.Clamp(0.5f - distance, 0, 1);
    }
}
