namespace Trazalia.Platform;

/// <summary>Screen size and safe area in pixels (origin at the bottom left).</summary>
public interface IDisplay
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    (float X, float Y, float Width, float Height) SafeArea { get; }
}
