/*
 * Holds a colour as an immutable value, equal when all four channels are equal; Hex and WithAlpha
 * build new values.
 */
namespace Trazalia.Platform;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);

    /// <summary>From a hexadecimal RRGGBB or RRGGBBAA text.</summary>
    public static Rgba Hex(string hex)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        // Eight digits put alpha in the lowest byte, shifting the colours up by eight bits;
        // otherwise alpha stays 1, so 1E4FD8 gives R = 30/255.
        return hex.TrimStart('#').Length == 8
            ? new Rgba((v >> 24 & 255) / 255f, (v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f)
            : new Rgba((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
}
