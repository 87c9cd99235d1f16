/*
 * Stores each draw call as a closure over its arguments, in the order made, and draws nothing at
 * that moment. Replay runs the closures in the same order on another IDrawCalls, so clipping and
 * transforms enclose the same calls as before.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>Keeps every draw call made through it, to make them again later on other draw calls.</summary>
public sealed class ReplayedCalls : IDrawCalls
{
    private readonly List<Action<IDrawCalls>> calls = [];

    public int Count => calls.Count;

    public void Replay(IDrawCalls target)
    {
        // The list is kept, so a replay can be repeated. The target must not be this recorder,
        // since adding to the list while it is enumerated throws.
        foreach (var call in calls)
            call(target);
    }

    public void Rectangle(Rectangle rect, Color color) => calls.Add(t => t.Rectangle(rect, color));

    public void RectangleLines(Rectangle rect, float width, Color color) => calls.Add(t => t.RectangleLines(rect, width, color));

    /// <summary>
    /// Captures the texture's handle, not its pixels, so it must stay loaded until the replay.
    /// </summary>
    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint) => calls.Add(t => t.Texture(texture, source, dest, tint));

    public void Glyph(Font font, int codepoint, Vector2 position, float size, Color color) => calls.Add(t => t.Glyph(font, codepoint, position, size, color));

    public void Line(Vector2 from, Vector2 to, float width, Color color) => calls.Add(t => t.Line(from, to, width, color));

    public void Scissor(int x, int y, int width, int height) => calls.Add(t => t.Scissor(x, y, width, height));

    public void EndScissor() => calls.Add(t => t.EndScissor());

    public void PushTransform(Matrix3x2 world) => calls.Add(t => t.PushTransform(world));

    public void PopTransform() => calls.Add(t => t.PopTransform());
}
