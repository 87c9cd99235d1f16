/*
 * Holds the text, style, position and pressed state of one dialog button, and draws it from them.
 * The owning dialog sets Rect while it draws, and the Dialog base class uses Contains to match
 * presses and releases and sets Pressed in between. The button runs no action itself: the dialog
 * decides what a completed press means.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>A button of a dialog: filled in the brand colour, outlined, or quiet text.</summary>
public sealed class DialogButton(string text, DialogButtonStyle style)
{
    public string Text { get; } = text;

    public DialogButtonStyle Style { get; } = style;

    public Rectangle Rect { get; set; }

    public bool Pressed { get; set; }

    /// <summary>
    /// All four edges count as inside, so two buttons that touch share a border; the base class
    /// then takes the first one in its list.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= Rect.X && point.X <= Rect.X + Rect.Width && point.Y >= Rect.Y && point.Y <= Rect.Y + Rect.Height;

    public void Draw(Painter painter)
    {
        switch (Style)
        {
            case DialogButtonStyle.Primary:
                painter.Rect(Rect, Brand.CardRadius, Pressed ? Brand.PrimaryDark : Brand.Primary);
                painter.TextCentered(FontWeight.Medium, 16, Text, Rect, Brand.Card);
                break;
            case DialogButtonStyle.Outline:
                painter.Rect(Rect, Brand.CardRadius, Pressed ? Brand.PrimarySoft : Brand.Card);
                painter.Border(Rect, Brand.CardRadius, 1, Brand.Line);
                painter.TextCentered(FontWeight.Medium, 16, Text, Rect, Brand.Primary);
                break;
            default:
                // At rest a quiet button paints no background, so whatever lies beneath shows
                // through.
                if (Pressed)
                    painter.Rect(Rect, Brand.CardRadius, Brand.PrimarySoft);
                // One-character texts, such as the calendar's arrows, are drawn larger than words.
                painter.TextCentered(FontWeight.Medium, Text.Length == 1 ? 24 : 16, Text, Rect, Brand.Primary);
                break;
        }
    }

    /// <summary>Width the button needs for its text.</summary>
    public float NaturalWidth(Painter painter) => MathF.Max(96, painter.Measure(FontWeight.Medium, 16, Text) + 40);
}
