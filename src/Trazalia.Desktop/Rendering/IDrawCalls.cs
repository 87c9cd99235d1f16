using System.Numerics;
using Raylib_cs;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// The GPU calls everything on screen is made of: the painter draws only through these, so that
/// the window makes them on Raylib and the benchmark can write them down and replay them bare.
/// Rectangles, lines and glyph positions are in the units of the transform pushed last.
/// </summary>
public interface IDrawCalls
{
    void Rectangle(Rectangle rect, Color color);

    void RectangleLines(Rectangle rect, float width, Color color);

    void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint);

    void Glyph(Font font, int codepoint, Vector2 position, float size, Color color);

    void Line(Vector2 from, Vector2 to, float width, Color color);

    /// <summary>Ends the scissor in force and clips to a rectangle of window pixels.</summary>
    void Scissor(int x, int y, int width, int height);

    void EndScissor();

    /// <summary>Draws from here on under an object's world transform (translation, rotation, scale).</summary>
    void PushTransform(Matrix3x2 world);

    void PopTransform();
}
