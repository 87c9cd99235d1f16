namespace Trazalia.Bench;

/// <summary>The Raylib calls a frame of the application is made of.</summary>
public enum PrimitiveKind
{
    Rect,
    RoundedRect,
    RectBorder,
    RoundedBorder,
    Text,
    Texture,
    Circle,
    Line,
    Scissor,
}
