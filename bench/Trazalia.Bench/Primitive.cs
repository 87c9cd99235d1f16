using System.Numerics;
using Raylib_cs;

namespace Trazalia.Bench;

/// <summary>
/// One recorded draw call in canvas units: the rectangle (or the ends of a line, or a circle's
/// centre and radius in X, Y, Width), rounding, segments, line width, colour, and for text the
/// UTF-8 line with its font and size.
/// </summary>
public readonly record struct Primitive(
    PrimitiveKind Kind,
    Rectangle Rect,
    float Roundness,
    int Segments,
    float Width,
    Color Color,
    nint Utf8 = 0,
    int Characters = 0,
    Font Font = default,
    float Size = 0,
    Texture2D Texture = default,
    Vector2 End = default);
