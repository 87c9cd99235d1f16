/*
 * Wraps a label's text, places the block of lines vertically, then draws it and, when asked, one
 * underline per line. The wrapping lives in a WrappedText remembered per label, which Paint
 * creates on first need and Sweep or Forget drops.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A label's lines, wrapped and aligned in its rectangle, and their underline.</summary>
public sealed class LabelPainter(Painter painter) : WidgetPainter<Label>
{
    private readonly WidgetMemo<Label, WrappedText> lines = new();

    public override int Kept => lines.Count;

    public override void Sweep() => lines.Sweep();

    public override void Forget() => lines.Clear();

    protected override void Paint(Label label, in PaintArea area)
    {
        if (label.Text.Length == 0)
            return;
        if (!lines.TryGet(label, out var wrapped))
        {
            wrapped = new WrappedText();
            lines.Set(label, wrapped);
        }
        var rect = area.Rect;
        // Rewraps only when the string object, weight, size, width or wrap flag differs from the
        // last call, so this can run on each paint.
        wrapped.Update(painter.Fonts, label.Text, label.Weight, label.FontSize, rect.Width, label.Wrap);
        var color = Painter.ToColor(label.Color, area.Alpha);
        var lineHeight = Painter.LineHeight(label.FontSize);
        var height = wrapped.Lines.Count * lineHeight;
        // Text taller than the rectangle gives a negative top when centred: 60 in 40 starts at -10
        // and overflows both ends equally.
        var top = label.VerticalAlign switch
        {
            TextAlign.Start => 0,
            TextAlign.End => rect.Height - height,
            _ => (rect.Height - height) / 2,
        };
        painter.Lines(label.Weight, label.FontSize, label.Text, wrapped.Lines, 0, top, rect.Width, label.Align, color);
        if (!label.Underline)
            return;
        for (var i = 0; i < wrapped.Lines.Count; i++)
        {
            var line = wrapped.Lines[i];
            var x = label.Align switch
            {
                TextAlign.Center => (rect.Width - line.Width) / 2,
                TextAlign.End => rect.Width - line.Width,
                _ => 0,
            };
            // Half of line height plus font size is the bottom of text centred in its line; with
            // 20 and 14 the underline lies 17 + 1 = 18 below the line's top.
            var y = top + i * lineHeight + (lineHeight + label.FontSize) / 2 + 1;
            painter.Line(new Vector2(x, y), new Vector2(x + line.Width, y), MathF.Max(1, label.FontSize / 14), color);
        }
    }
}
