/*
 * Shows a message with a single button, sized to its text and limited by the canvas height. Enter
 * and a release over the button both lead to Confirm, which takes the card off the stack before
 * running the action, so that action can push another dialog. Draw wraps the texts, works out
 * offsets from the card's top, and only then centres the card and paints it. It also sets the
 * button's rectangle, which pointer handling and ButtonRect rely on.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>A message card: heading, wrapped message and one button that closes it and runs its action.</summary>
public sealed class MessageDialog : Dialog
{
    private const float Padding = 24f;
    private const float TitleSize = 19f;
    private const float BodySize = 16f;
    private readonly DialogButton ok;
    private readonly DialogButton[] buttons;
    private readonly WrappedText titleLines = new();
    private readonly WrappedText bodyLines = new();
    private readonly Action? onButton;

    public MessageDialog(string title, string message, string buttonText, Action? onButton)
    {
        Title = title;
        Message = message;
        // May be null, in which case the button only closes the card.
        this.onButton = onButton;
        ok = new DialogButton(buttonText, DialogButtonStyle.Primary);
        buttons = [ok];
    }

    public string Title { get; }

    public string Message { get; }

    /// <summary>Where the button was last drawn, canvas units.</summary>
    public Rectangle ButtonRect => ok.Rect;

    protected override IReadOnlyList<DialogButton> Buttons => buttons;

    /// <summary>Presses the button: closes the card, then runs its action.</summary>
    public void Confirm() => Close(onButton);

    public override void Enter() => Confirm();

    protected override void OnButton(DialogButton button) => Confirm();

    public override void Draw(Painter painter, Vector2 canvas)
    {
        var width = canvas.X - 48;
        var inner = width - Padding * 2;
        titleLines.Update(painter.Fonts, Title, FontWeight.Bold, TitleSize, inner, true);
        bodyLines.Update(painter.Fonts, Message, FontWeight.Regular, BodySize, inner, true);
        // An empty title is given no height whatever the wrapping returns, so no gap is left above
        // the message; an empty message is treated alike.
        var titleHeight = Title.Length == 0 ? 0 : titleLines.Lines.Count * Painter.LineHeight(TitleSize);
        var bodyHeight = Message.Length == 0 ? 0 : bodyLines.Lines.Count * Painter.LineHeight(BodySize);
        // Caps the message so that the button keeps its room: on a canvas 800 high at most 540
        // units of text are shown, and the clip below cuts the rest.
        var maxBody = canvas.Y - 260;
        var shownBody = MathF.Min(bodyHeight, maxBody);
        // The card, its heading, its message and its button start on the 8-unit grid the screens use.
        var bodyTop = Padding + (titleHeight > 0 ? OnGrid(titleHeight + 8) : 0);
        // With a title 30 high and a message 100 high, bodyTop is 24 + 40 = 64, 164 rounds up to
        // 168, and the button starts at 192.
        var buttonTop = OnGrid(bodyTop + shownBody) + 24;
        var height = buttonTop + 48 + Padding;
        // Centring rounds down to a multiple of 8: a card 264 high on a canvas of 800 would start
        // at 268 and is moved to 264.
        var card = new Rectangle(24, MathF.Floor((canvas.Y - height) / 2 / 8) * 8, width, height);
        painter.Card(card);

        if (titleHeight > 0)
            painter.Lines(FontWeight.Bold, TitleSize, Title, titleLines.Lines, card.X + Padding, card.Y + Padding, inner, TextAlign.Start, Brand.Ink);
        if (shownBody > 0)
        {
            painter.Clip(new Vector4(card.X, card.Y + bodyTop, card.Width, shownBody));
            painter.Lines(FontWeight.Regular, BodySize, Message, bodyLines.Lines, card.X + Padding, card.Y + bodyTop, inner, TextAlign.Start, Brand.InkSoft);
            // Lifts the message's clip, which would otherwise cut off the button drawn next.
            painter.ClipToCanvas();
        }
        ok.Rect = new Rectangle(card.X + Padding, card.Y + buttonTop, inner, 48);
        ok.Draw(painter);
    }

    /// <summary>
    /// Rounds up, so a rounded block is never shorter than its text: 38 becomes 40, and 40 stays
    /// 40.
    /// </summary>
    private static float OnGrid(float value) => MathF.Ceiling(value / 8) * 8;
}
