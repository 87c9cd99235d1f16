using System.Numerics;

namespace Trazalia.Platform;

/// <summary>
/// The phone-shaped canvas every screen is designed on, in canvas units; the window scales it
/// uniformly into whatever size it has.
/// </summary>
public static class DesignCanvas
{
    public const int Width = 412;
    public const int Height = 892;

    public static Vector2 Size => new(Width, Height);
}
