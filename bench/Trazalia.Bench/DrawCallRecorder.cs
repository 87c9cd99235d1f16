/*
 * Keeps a frame's draw calls as a flat list of value records, one per call, in the order they were
 * made. The window clears the list, draws the scene through a painter that holds this recorder in
 * place of Raylib, and later has the list replayed into the real draw calls. Order is part of the
 * data: a scissor or transform affects the calls that follow it until its matching end. Textures
 * and fonts are kept as Raylib handles, so they must still be loaded at replay.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trazalia.Desktop.Rendering;

namespace Trazalia.Bench;

/// <summary>
/// Writes down the draw calls the renderer makes through its painter, so that a bare frame can
/// make exactly those Raylib calls, scissor changes and transforms included, with nothing of the
/// application around them. Replaying allocates nothing.
/// </summary>
public sealed class DrawCallRecorder : IDrawCalls
{
    private readonly List<DrawCall> calls = [];

    public int Count => calls.Count;

    /// <summary>
    /// Scans the whole list on each call, so it belongs in reporting, outside timed code.
    /// </summary>
    public int CountOf(DrawCallKind kind)
    {
        var n = 0;
        foreach (var call in calls)
            if (call.Kind == kind)
                n++;
        return n;
    }

    /// <summary>
    /// Clearing a List keeps its capacity, so recording similar frames repeatedly soon stops
    /// growing the array.
    /// </summary>
    public void Clear() => calls.Clear();

    /// <summary>Makes the recorded calls on <paramref name="target"/>.</summary>
    public void Replay(IDrawCalls target)
    {
        // The span reads the list's own array, so nothing may be added during the loop; the target
        // must therefore not be this recorder.
        var list = CollectionsMarshal.AsSpan(calls);
        for (var i = 0; i < list.Length; i++)
        {
            // Taken by reference because the record is large, holding a texture, a font and a
            // matrix, and a copy per call would add to the bare frame's time.
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case DrawCallKind.Rectangle:
                    target.Rectangle(c.Rect, c.Color);
                    break;
                case DrawCallKind.RectangleLines:
                    target.RectangleLines(c.Rect, c.Size, c.Color);
                    break;
                case DrawCallKind.Texture:
                    // The record keeps the destination in Rect and the source in Other, while the
                    // call takes the source first.
                    target.Texture(c.Texture, c.Other, c.Rect, c.Color);
                    break;
                case DrawCallKind.Glyph:
                    target.Glyph(c.Font, c.Codepoint, new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Color);
                    break;
                case DrawCallKind.Line:
                    target.Line(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Other.X, c.Other.Y), c.Size, c.Color);
                    break;
                case DrawCallKind.Scissor:
                    target.Scissor((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case DrawCallKind.EndScissor:
                    target.EndScissor();
                    break;
                case DrawCallKind.PushTransform:
                    target.PushTransform(c.Transform);
                    break;
                case DrawCallKind.PopTransform:
                    target.PopTransform();
                    break;
            }
        }
    }

    public void Rectangle(Rectangle rect, Color color) => calls.Add(new DrawCall(DrawCallKind.Rectangle, rect, Color: color));

    public void RectangleLines(Rectangle rect, float width, Color color) =>
        calls.Add(new DrawCall(DrawCallKind.RectangleLines, rect, Color: color, Size: width));

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint) =>
        calls.Add(new DrawCall(DrawCallKind.Texture, dest, source, tint, Texture: texture));

    public void Glyph(Font font, int codepoint, Vector2 position, float size, Color color) =>
        calls.Add(new DrawCall(DrawCallKind.Glyph, new Rectangle(position.X, position.Y, 0, 0), Color: color, Size: size, Font: font, Codepoint: codepoint));

    public void Line(Vector2 from, Vector2 to, float width, Color color) =>
        calls.Add(new DrawCall(DrawCallKind.Line, new Rectangle(from.X, from.Y, 0, 0), new Rectangle(to.X, to.Y, 0, 0), color, width));

    /// <summary>
    /// The integers pass through the rectangle's floats and are cast back at replay; this is exact
    /// up to 16,777,216, far beyond window coordinates.
    /// </summary>
    public void Scissor(int x, int y, int width, int height) => calls.Add(new DrawCall(DrawCallKind.Scissor, new Rectangle(x, y, width, height)));

    public void EndScissor() => calls.Add(new DrawCall(DrawCallKind.EndScissor, default));

    public void PushTransform(Matrix3x2 world) => calls.Add(new DrawCall(DrawCallKind.PushTransform, default, Transform: world));

    public void PopTransform() => calls.Add(new DrawCall(DrawCallKind.PopTransform, default));
}
