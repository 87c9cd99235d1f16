namespace Trazalia.Bench;

/// <summary>The kinds of draw call a frame is made of (<see cref="Trazalia.Desktop.Rendering.IDrawCalls"/>).</summary>
public enum DrawCallKind
{
    Rectangle,
    RectangleLines,
    Texture,
    Glyph,
    Line,
    Scissor,
    EndScissor,
    PushTransform,
    PopTransform,
}
