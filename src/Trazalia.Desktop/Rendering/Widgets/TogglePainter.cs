/*
 * Draws the switch at the left edge, centred vertically, and its text in the width that remains.
 * The track and knob are computed anew on each paint, while the wrapped text is remembered per
 * toggle in a WidgetMemo. Sweep and Forget empty that memo.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A switch: its track, its knob with a soft shadow, and its text wrapped beside it.</summary>
public sealed class TogglePainter(Painter painter) : WidgetPainter<Toggle>
{
    private const float TrackWidth = 44f;
    private const float TrackHeight = 24f;
    private const float TextSize = 15f;
    private readonly WidgetMemo<Toggle, WrappedText> lines = new();

    public override int Kept => lines.Count;

    public override void Sweep() => lines.Sweep();

    public override void Forget() => lines.Clear();

    protected override void Paint(Toggle toggle, in PaintArea area)
    {
        var rect = area.Rect;
        var alpha = area.Alpha;
        var trackTop = (rect.Height - TrackHeight) / 2;
        var track = new Rectangle(0, trackTop, TrackWidth, TrackHeight);
        var on = toggle.IsOn;
        var trackColor = on ? Brand.Primary : Brand.SwitchOff;
        if (!toggle.Interactable)
            trackColor = Painter.Greyed(trackColor);
        painter.Rect(track, TrackHeight / 2, Painter.Fade(trackColor, alpha));
        // The knob's centre stays half a track height from the end it rests at: x is 44 - 12 = 32
        // when on and 12 when off.
        var knob = new Vector2(on ? TrackWidth - TrackHeight / 2 : TrackHeight / 2, trackTop + TrackHeight / 2);
        // Drawn before the knob, one unit lower and one unit larger in radius (10 against 9), so
        // only a rim shows around it.
        painter.Circle(knob + new Vector2(0, 1), TrackHeight / 2 - 2, Painter.Fade(new Color(0, 0, 0, 40), alpha));
        painter.Circle(knob, TrackHeight / 2 - 3, Painter.Fade(Brand.Card, alpha));
        if (toggle.Text.Length == 0)
            return;
        if (!lines.TryGet(toggle, out var wrapped))
        {
            wrapped = new WrappedText();
            lines.Set(toggle, wrapped);
        }
        // The text starts 44 + 12 = 56 units in, so the same 56 comes off the wrapping width;
        // changing one means changing the other.
        var textWidth = rect.Width - TrackWidth - 12;
        wrapped.Update(painter.Fonts, toggle.Text, FontWeight.Regular, TextSize, textWidth, true);
        var height = wrapped.Lines.Count * Painter.LineHeight(TextSize);
        painter.Lines(FontWeight.Regular, TextSize, toggle.Text, wrapped.Lines, TrackWidth + 12, (rect.Height - height) / 2, textWidth,
            TextAlign.Start, Painter.Fade(Brand.Ink, alpha));
    }
}
