/*
 * Puts a permission question to the user as a card on the dialog stack and hands back one yes or
 * no. A release over either button reaches OnButton, which turns the button into a bool for
 * Answer; Answer takes the card off the stack and then runs the callback. Enter is left at the
 * base behaviour, so the key neither grants nor refuses. Draw lays the card out afresh and also
 * sets the button rectangles that pointer handling tests, so the buttons can be hit only where
 * they were last drawn.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>Asks the user for a permission: heading, explanation, "No permitir" and "Permitir".</summary>
public sealed class ConsentDialog : Dialog
{
    private const float Padding = 24f;
    private readonly Action<bool> onAnswer;
    private readonly DialogButton deny = new("No permitir", DialogButtonStyle.Outline);
    private readonly DialogButton allow = new("Permitir", DialogButtonStyle.Primary);
    private readonly DialogButton[] buttons;
    private readonly WrappedText titleLines = new();
    private readonly WrappedText bodyLines = new();

    public ConsentDialog(string title, string message, Action<bool> onAnswer)
    {
        Title = title;
        Message = message;
        this.onAnswer = onAnswer;
        buttons = [deny, allow];
    }

    public string Title { get; }

    public string Message { get; }

    protected override IReadOnlyList<DialogButton> Buttons => buttons;

    /// <summary>
    /// The callback runs at most once: closing clears the dialog's stack, so a second call finds
    /// nothing to close and drops its callback.
    /// </summary>
    public void Answer(bool allowed) => Close(() => onAnswer(allowed));

    protected override void OnButton(DialogButton button) => Answer(button == allow);

    public override void Draw(Painter painter, Vector2 canvas)
    {
        var width = canvas.X - 48;
        var inner = width - Padding * 2;
        titleLines.Update(painter.Fonts, Title, FontWeight.Bold, 19, inner, true);
        bodyLines.Update(painter.Fonts, Message, FontWeight.Regular, 16, inner, true);
        var titleHeight = titleLines.Lines.Count * Painter.LineHeight(19);
        var bodyHeight = bodyLines.Lines.Count * Painter.LineHeight(16);
        // The fixed parts add up to 202 units, so the card grows only with its wrapped title and
        // body; the y steps below must use the same gaps or the buttons leave the card.
        var height = Padding + 56 + 16 + titleHeight + 10 + bodyHeight + 24 + 48 + Padding;
        var card = new Rectangle(24, (canvas.Y - height) / 2, width, height);
        painter.Card(card);

        var centre = new Vector2(card.X + card.Width / 2, card.Y + Padding + 28);
        painter.Circle(centre, 28, Brand.PrimarySoft);
        painter.Circle(centre, 10, Brand.Primary);
        Raylib.DrawRing(centre, 15, 17, 0, 360, 40, Brand.Primary);

        var y = card.Y + Padding + 56 + 16;
        painter.Lines(FontWeight.Bold, 19, Title, titleLines.Lines, card.X + Padding, y, inner, TextAlign.Center, Brand.Ink);
        y += titleHeight + 10;
        painter.Lines(FontWeight.Regular, 16, Message, bodyLines.Lines, card.X + Padding, y, inner, TextAlign.Center, Brand.InkSoft);
        y += bodyHeight + 24;
        // Two equal buttons share the inner width around a gap of 12: a canvas 400 wide gives a
        // card of 352, an inner width of 304 and buttons of 146.
        var half = (inner - 12) / 2;
        deny.Rect = new Rectangle(card.X + Padding, y, half, 48);
        allow.Rect = new Rectangle(card.X + Padding + half + 12, y, half, 48);
        deny.Draw(painter);
        allow.Draw(painter);
    }
}
