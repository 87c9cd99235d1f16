namespace Trazalia.Desktop.Rendering;

/// <summary>Round corners cut into a picture: the texels of a corner across and down, the texels per drawn
/// unit each way, and the radius in drawn units.</summary>
public readonly record struct CornerMask(int RadiusX, int RadiusY, float TexelsX, float TexelsY, float Radius)
{
    /// <summary>Square corners.</summary>
    public static readonly CornerMask None = new(0, 0, 1, 1, 0);

    /// <summary>The mask for a picture of <paramref name="width"/> × <paramref name="height"/> texels drawn
    /// <paramref name="drawnWidth"/> × <paramref name="drawnHeight"/> units with corners of <paramref name="radius"/> units.</summary>
    public static CornerMask For(int width, int height, float drawnWidth, float drawnHeight, float radius)
    {
        if (radius <= 0.5f || drawnWidth <= 0 || drawnHeight <= 0)
            return None;
        var r = MathF.Min(radius, MathF.Min(drawnWidth, drawnHeight) / 2);
        var tx = width / drawnWidth;
        var ty = height / drawnHeight;
        return new CornerMask((int)MathF.Ceiling(r * tx), (int)MathF.Ceiling(r * ty), tx, ty, r);
    }
}
