using System.Numerics;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Where the design canvas sits in the window: scaled uniformly to fit and centred, with bars on
/// the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 canvas, Vector2 window)
    {
        if (canvas.X <= 0 || canvas.Y <= 0 || window.X <= 0 || window.Y <= 0)
            return new Letterbox(1f, Vector2.Zero);
        var scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        var offset = (window - canvas * scale) / 2f;
        return new Letterbox(scale, offset);
    }

    /// <summary>Window point (pixels) to canvas point (canvas units).</summary>
    public Vector2 ToCanvas(Vector2 window) => (window - Offset) / Scale;

    /// <summary>Canvas point to window point.</summary>
    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;
}
