using Raylib_cs;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>Where a widget is painted: its rectangle in its object's units (under the object's
/// pushed transform), the object's opacity, and the time the caret blinks by.</summary>
public readonly record struct PaintArea(Rectangle Rect, float Alpha, float Time);
