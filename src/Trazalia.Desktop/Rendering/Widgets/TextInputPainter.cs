using System.Numerics;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>
/// A text input: its field (unless a panel of its object draws one; then only the focus border),
/// the placeholder or the text (dots for a password) scrolled so the caret shows and clipped to
/// the field's inside, the selection and the blinking caret.
/// </summary>
public sealed class TextInputPainter(Painter painter) : WidgetPainter<TextInput>
{
    // Password dots are drawn larger than the text so they read as dots, not full stops.
    private const float BulletScale = 1.5f;
    private readonly WidgetMemo<TextInput, float> scrolls = new();

    public override int Kept => scrolls.Count;

    public override void Sweep() => scrolls.Sweep();

    public override void Forget() => scrolls.Clear();

    /// <summary>The caret blinks: shown for the first 0.55 s of every second.</summary>
    public static bool CaretOn(double unscaledTime) => unscaledTime % 1.0 < 0.55;

    protected override void Paint(TextInput input, in PaintArea area)
    {
        var obj = input.Owner;
        var rect = area.Rect;
        var alpha = area.Alpha;
        var caretOn = input.IsFocused && CaretOn(area.Time);
        if (obj.Get<Panel>() is null)
            FieldLook.Draw(painter, rect, input.Interactable, input.IsFocused, alpha);
        else if (input.IsFocused)
            painter.Border(rect, FieldLook.Radius, 2f, Painter.Fade(Brand.Primary, alpha));

        var size = input.FontSize;
        var face = painter.Fonts.Regular;
        var inner = rect.Width - FieldLook.Padding * 2;
        var top = (rect.Height - size) / 2;
        if (input.Text.Length == 0)
        {
            if (input.Placeholder.Length > 0)
                painter.Text(face, input.Placeholder, 0, input.Placeholder.Length, new Vector2(FieldLook.Padding, top), size, Painter.Fade(Brand.Placeholder, alpha));
            if (caretOn)
                painter.Rect(new Rectangle(FieldLook.Padding, top - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
            return;
        }

        var caretX = TextX(face, input, input.Caret, size);
        scrolls.TryGet(input, out var scroll);
        if (!input.IsFocused)
            scroll = 0;
        else if (caretX - scroll > inner)
            scroll = caretX - inner;
        else if (caretX - scroll < 0)
            scroll = caretX;
        scrolls.Set(input, scroll);

        painter.Clip(ClipRects.Intersect(obj.ClipRect, InnerCanvasRect(obj, rect)));
        var origin = new Vector2(FieldLook.Padding - scroll, top);
        if (input.IsFocused && input.SelectionLength > 0)
        {
            var x0 = TextX(face, input, input.SelectionStart, size);
            var x1 = TextX(face, input, input.SelectionStart + input.SelectionLength, size);
            painter.Rect(new Rectangle(origin.X + x0, top - 2, x1 - x0, size + 4), 2, Painter.Fade(Brand.PrimarySoft, alpha));
        }
        var color = Painter.Fade(input.Interactable ? Brand.Ink : Brand.InkSoft, alpha);
        if (input.IsPassword)
            face.DrawRepeated(painter.Calls, '•', input.Text.Length, origin - new Vector2(0, size * (BulletScale - 1) / 2), size * BulletScale, color);
        else
            painter.Text(face, input.Text, 0, input.Text.Length, origin, size, color);
        if (caretOn)
            painter.Rect(new Rectangle(origin.X + caretX, top - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
        painter.Clip(obj.ClipRect);
    }

    private static float TextX(Typeface face, TextInput input, int index, float size) =>
        input.IsPassword ? face.CharWidth('•', size * BulletScale) * index : face.Measure(input.Text, 0, index, size);

    /// <summary>The field's inside, between its paddings, in canvas units.</summary>
    private static Vector4 InnerCanvasRect(SceneObject obj, Rectangle rect)
    {
        var a = Vector2.Transform(new Vector2(FieldLook.Padding - 2, 0), obj.WorldMatrix);
        var b = Vector2.Transform(new Vector2(rect.Width - FieldLook.Padding + 2, rect.Height), obj.WorldMatrix);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
