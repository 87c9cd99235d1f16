using Raylib_cs;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>The look text inputs, selectors and the selector list's search field share.</summary>
public static class FieldLook
{
    public const float Padding = 12f;
    public const float Radius = 10f;

    /// <summary>The field's fill and border; a highlighted field (focused, open) has a thicker brand border.</summary>
    public static void Draw(Painter painter, Rectangle rect, bool interactable, bool highlighted, float alpha)
    {
        var fill = interactable ? Brand.Field : Painter.Greyed(Brand.Field);
        painter.Rect(rect, Radius, Painter.Fade(fill, alpha));
        painter.Border(rect, Radius, highlighted ? 2f : 1f, Painter.Fade(highlighted ? Brand.Primary : Brand.Line, alpha));
    }

    /// <summary>How many characters of <paramref name="text"/> fit in <paramref name="width"/>.</summary>
    public static int FittingLength(Typeface face, string text, float size, float width)
    {
        var used = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            used += face.CharWidth(text[i], size);
            if (used > width)
                return i;
        }
        return text.Length;
    }
}
