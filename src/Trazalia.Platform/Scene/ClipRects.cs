using System.Numerics;

namespace Trazalia.Platform;

/// <summary>Clip rectangles in canvas units, as x, y, width, height.</summary>
public static class ClipRects
{
    /// <summary>The part two rectangles share (empty, with zero size, when they do not meet).</summary>
    public static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Z, b.X + b.Z);
        var y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
