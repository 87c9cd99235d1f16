using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Window;

/// <summary>The application's screen: the canvas in window pixels at the current scale; all of it is safe to draw on.</summary>
public sealed class DesktopDisplay(float canvasWidth, float canvasHeight) : IDisplay
{
    private volatile float scale = 1f;

    public int ScreenWidth => (int)MathF.Round(canvasWidth * scale);

    public int ScreenHeight => (int)MathF.Round(canvasHeight * scale);

    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, ScreenWidth, ScreenHeight);

    /// <summary>The window reports its letterbox each frame.</summary>
    public void Update(Letterbox letterbox) => scale = letterbox.Scale;
}
