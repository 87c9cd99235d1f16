/*
 * Draws a panel from back to front as shadow, fill and border, after adjusting the colours to the
 * state of a Button on the same object.
 */
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A panel's shadow, fill and border; on a button, greyed while it cannot be used and darker while pressed.</summary>
public sealed class PanelPainter(Painter painter) : WidgetPainter<Panel>
{
    protected override void Paint(Panel panel, in PaintArea area)
    {
        var fill = Painter.ToColor(panel.Fill, area.Alpha);
        var border = Painter.ToColor(panel.Border, area.Alpha);
        if (panel.Owner.Get<Button>() is { } button)
        {
            // Being disabled wins over being pressed, and only the disabled state changes the
            // border.
            if (!button.Interactable)
            {
                fill = Painter.Greyed(fill);
                border = Painter.Greyed(border);
            }
            else if (button.Pressed)
            {
                fill = Painter.Darken(fill, 0.14f);
            }
        }
        // The shadow's strength follows the fill's final alpha, so 128 gives about 0.5 and a fully
        // transparent fill casts none.
        if (panel.Shadow && fill.A > 0)
            painter.Shadow(area.Rect, panel.Radius, fill.A / 255f);
        painter.Rect(area.Rect, panel.Radius, fill);
        painter.Border(area.Rect, panel.Radius, panel.BorderWidth, border);
    }
}
