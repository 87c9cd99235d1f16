/*
 * Draws a selector in its object's own units: field first, then the caption or hint, then the
 * chevron, which turns with IsExpanded.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A selector: its field (unless a panel of its object draws one), the chosen option or the hint, cut to fit, and the chevron.</summary>
public sealed class DropdownPainter(Painter painter) : WidgetPainter<Dropdown>
{
    protected override void Paint(Dropdown dropdown, in PaintArea area)
    {
        var rect = area.Rect;
        var alpha = area.Alpha;
        // A Panel on the same object is painted by its own painter, so drawing the field here too
        // would cover or double it.
        if (dropdown.Owner.Get<Panel>() is null)
            FieldLook.Draw(painter, rect, dropdown.Interactable, dropdown.IsExpanded, alpha);
        var size = dropdown.FontSize;
        var face = painter.Fonts.Regular;
        var caption = dropdown.CaptionText;
        var hint = caption.Length == 0;
        if (hint)
            caption = dropdown.Placeholder;
        // The extra 22 units keep text off the chevron: a field 200 wide leaves 200 - 24 - 22 =
        // 154 for characters.
        var room = rect.Width - FieldLook.Padding * 2 - 22;
        var length = FieldLook.FittingLength(face, caption, size, room);
        painter.Text(face, caption, 0, length, new Vector2(FieldLook.Padding, (rect.Height - size) / 2), size,
            Painter.Fade(hint ? Brand.Placeholder : dropdown.Interactable ? Brand.Ink : Brand.InkSoft, alpha));
        painter.Chevron(new Vector2(rect.Width - FieldLook.Padding - 6, rect.Height / 2), 10, dropdown.IsExpanded, Painter.Fade(Brand.InkSoft, alpha));
    }
}
