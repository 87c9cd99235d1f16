/*
 * Forwards drawing requests to Raylib and turns a 2D affine matrix into the translate, rotate and
 * scale steps its matrix stack takes. Each PushTransform needs one PopTransform after the drawing
 * it covers.
 */
using System.Numerics;
using Raylib_cs;

namespace Trazalia.Desktop.Rendering;

/// <summary>The draw calls made on Raylib: what the window draws with.</summary>
public sealed class RaylibDrawCalls : IDrawCalls
{
    public void Rectangle(Rectangle rect, Color color) => Raylib.DrawRectangleRec(rect, color);

    public void RectangleLines(Rectangle rect, float width, Color color) => Raylib.DrawRectangleLinesEx(rect, width, color);

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint) =>
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);

    public void Glyph(Font font, int codepoint, Vector2 position, float size, Color color) =>
        Raylib.DrawTextCodepoint(font, codepoint, position, size, color);

    public void Line(Vector2 from, Vector2 to, float width, Color color) => Raylib.DrawLineEx(from, to, width, color);

    public void Scissor(int x, int y, int width, int height)
    {
        // Closing the current scissor first makes a new clip replace the last one, so callers can
        // switch clips without calling EndScissor between them.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(x, y, width, height);
    }

    public void EndScissor() => Raylib.EndScissorMode();

    public void PushTransform(Matrix3x2 world)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(world.M31, world.M32, 0);
        var scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        // A collapsed x axis has no angle and would divide by zero below, so everything is scaled
        // to nothing; the matrix stays pushed and still needs its pop.
        if (scaleX <= 0)
        {
            Rlgl.Scalef(0, 0, 1);
            return;
        }
        var angle = MathF.Atan2(world.M12, world.M11);
        if (angle != 0)
            Rlgl.Rotatef(angle * (180f / MathF.PI), 0, 0, 1);
        // Determinant over x scale keeps the sign of a mirrored matrix: M12 = 2, M21 = -3, the
        // others 0, gives 90 degrees, scaleX 2 and scaleY 6 / 2 = 3.
        var scaleY = (world.M11 * world.M22 - world.M12 * world.M21) / scaleX;
        if (scaleX != 1 || scaleY != 1)
            Rlgl.Scalef(scaleX, scaleY, 1);
    }

    public void PopTransform() => Rlgl.PopMatrix();
}
