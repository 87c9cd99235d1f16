using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Window;

/// <summary>
/// An in-window notification banner at the top of the screen: title and text on a white card with
/// the brand stripe, shown for about five seconds each, one after the other. <see cref="Show"/> may
/// be called from any thread.
/// </summary>
public sealed class DesktopBanner
{
    public const float ShowSeconds = 5f;
    private const float SlideSeconds = 0.25f;
    private readonly ConcurrentQueue<(string Title, string Text)> waiting = new();
    private readonly WrappedText textLines = new();
    private (string Title, string Text)? current;
    private float shownAt;

    public void Show(string title, string text) => waiting.Enqueue((title ?? "", text ?? ""));

    /// <summary>A banner is showing or waiting: it slides, so every frame is drawn.</summary>
    public bool Busy => current is not null || !waiting.IsEmpty;

    public void Draw(Painter painter, Vector2 canvas, float now)
    {
        if (current is null || now - shownAt > ShowSeconds)
        {
            current = waiting.TryDequeue(out var next) ? next : null;
            shownAt = now;
            if (current is null)
                return;
        }
        var (title, text) = current.Value;
        var age = now - shownAt;
        var slide = MathF.Min(1, MathF.Min(age, ShowSeconds - age) / SlideSeconds);
        var eased = 1 - (1 - slide) * (1 - slide);
        var inner = canvas.X - 32 - 36;
        textLines.Update(painter.Fonts, text, FontWeight.Regular, 14, inner, true);
        var lines = Math.Min(textLines.Lines.Count, 3);
        var height = 16 + Painter.LineHeight(16) + 2 + lines * Painter.LineHeight(14) + 16;
        var card = new Rectangle(16, 12 - (1 - eased) * (height + 24), canvas.X - 32, height);
        painter.ClipToCanvas();
        painter.Card(card);
        painter.Rect(new Rectangle(card.X + 12, card.Y + 16, 4, height - 32), 2, Brand.Primary);
        painter.Text(FontWeight.Bold, 16, title, new Vector2(card.X + 28, card.Y + 16), Brand.Ink);
        painter.Clip(new Vector4(card.X, card.Y, card.Width, card.Height - 12));
        painter.Lines(FontWeight.Regular, 14, text, textLines.Lines, card.X + 28, card.Y + 18 + Painter.LineHeight(16), inner, TextAlign.Start, Brand.InkSoft);
        painter.ClipToCanvas();
    }
}
