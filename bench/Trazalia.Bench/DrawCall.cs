using System.Numerics;
using Raylib_cs;

namespace Trazalia.Bench;

/// <summary>
/// One recorded draw call with its arguments: a rectangle (or a texture's destination, a glyph's
/// position in X and Y, a line's start, a scissor in window pixels), a second rectangle (a
/// texture's source; a line's end in X and Y), the colour, a width or size, and the texture,
/// font, codepoint or transform it needs.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    Rectangle Rect,
    Rectangle Other = default,
    Color Color = default,
    float Size = 0,
    Texture2D Texture = default,
    Font Font = default,
    int Codepoint = 0,
    Matrix3x2 Transform = default);
