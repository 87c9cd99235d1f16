/*
 * Computes each pixel's opacity from its distance and angle to the centre, then applies the
 * finished picture.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The spinner picture: a ring fading along three quarters of its turn.</summary>
public static class Spinner
{
    public static Picture Create()
    {
        const int size = 96;
        var p = new Picture(size, size);
        const float outer = size / 2f - 2, inner = outer - 10;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half-pixel shift measures from pixel centres, so dx runs evenly from -47.5
                // to 47.5.
                var dx = x - size / 2f + 0.5f;
                var dy = y - size / 2f + 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Ramps over one pixel at radii 36 and 46, smoothing both rims.
                var edge = Math.Clamp(MathF.Min(outer - r, r - inner), 0, 1);
                var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
                // The first quarter turn stays transparent; angle 0.625 gives half opacity.
                var alpha = edge * MathF.Max(0, angle - 0.25f) / 0.75f;
                var i = (y * size + x) * 4;
                p.Pixels[i] = p.Pixels[i + 1] = p.Pixels[i + 2] = 255;
                p.Pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        p.Apply();
        return p;
    }
}
