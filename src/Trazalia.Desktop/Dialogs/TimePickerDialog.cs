/*
 * Lets the user set a time by stepping the hour and the minute separately. The constructor brings
 * the starting values into range, and both the buttons and the wheel change them through StepHour
 * and StepMinute, which wrap around. Draw lays out the card again each time and stores the button
 * rectangles and the hour column, which Wheel reads later to tell hours from minutes. Accepting
 * hands the time to the callback through Close; cancelling closes with no callback.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>Hours and minutes on a 24-hour clock, each with up and down steps (or the wheel over it).</summary>
public sealed class TimePickerDialog : Dialog
{
    /// <summary>
    /// Built once and shared by both columns: the 60 entries for minutes also cover the 24 hours.
    /// </summary>
    private static readonly string[] TwoDigits = BuildTwoDigits();
    private readonly Action<int, int> onSet;
    private readonly DialogButton hourUp = new("+", DialogButtonStyle.Quiet);
    private readonly DialogButton hourDown = new("−", DialogButtonStyle.Quiet);
    private readonly DialogButton minuteUp = new("+", DialogButtonStyle.Quiet);
    private readonly DialogButton minuteDown = new("−", DialogButtonStyle.Quiet);
    private readonly DialogButton cancel = new("Cancelar", DialogButtonStyle.Quiet);
    private readonly DialogButton accept = new("Aceptar", DialogButtonStyle.Primary);
    private readonly DialogButton[] buttons;
    private Rectangle hourColumn;

    public TimePickerDialog(int hour, int minute, Action<int, int> onSet)
    {
        this.onSet = onSet;
        // Hour and Minute index TwoDigits when drawing, so an out-of-range start is pulled to the
        // nearest end: 24 becomes 23 and -5 becomes 0.
        Hour = Math.Clamp(hour, 0, 23);
        Minute = Math.Clamp(minute, 0, 59);
        buttons = [hourUp, hourDown, minuteUp, minuteDown, cancel, accept];
    }

    public override bool TakesFocus => true;

    public int Hour { get; private set; }

    public int Minute { get; private set; }

    protected override IReadOnlyList<DialogButton> Buttons => buttons;

    /// <summary>
    /// The remainder in C# keeps the sign of its left side, so 24 is added before the second
    /// remainder: from 0 a step of -1 gives -1, then 23. From 23 a step of 1 gives 0.
    /// </summary>
    public void StepHour(int delta) => Hour = ((Hour + delta) % 24 + 24) % 24;

    /// <summary>
    /// Wraps within the hour without carrying: 59 plus 1 gives 0 and leaves Hour as it was.
    /// </summary>
    public void StepMinute(int delta) => Minute = ((Minute + delta) % 60 + 60) % 60;

    /// <summary>
    /// The lambda reads Hour and Minute when it runs, not when it is made.
    /// </summary>
    public void Accept() => Close(() => onSet(Hour, Minute));

    public override void Enter() => Accept();

    public override void Wheel(Vector2 point, float rows)
    {
        // Only the direction counts, so a turn of three rows is still one step.
        var step = rows > 0 ? 1 : -1;
        // The right edge of the hour column splits the dialog in two; the height of the point
        // plays no part.
        if (point.X < hourColumn.X + hourColumn.Width)
            StepHour(step);
        else
            StepMinute(step);
    }

    protected override void OnButton(DialogButton button)
    {
        if (button == hourUp)
            StepHour(1);
        else if (button == hourDown)
            StepHour(-1);
        else if (button == minuteUp)
            StepMinute(1);
        else if (button == minuteDown)
            StepMinute(-1);
        else if (button == cancel)
            Close(null);
        else if (button == accept)
            Accept();
    }

    public override void Draw(Painter painter, Vector2 canvas)
    {
        var width = canvas.X - 48;
        const float height = 340f;
        var card = new Rectangle(24, (canvas.Y - height) / 2, width, height);
        painter.Card(card);
        painter.Text(FontWeight.Bold, 19, "Elige la hora", new Vector2(card.X + 24, card.Y + 24), Brand.Ink);

        var columnWidth = 96f;
        var gap = 40f;
        // Centres both columns and the gap in the card: on a canvas 360 wide the card is 312, the
        // columns and gap take 232, and left is 24 + 40 = 64.
        var left = card.X + (card.Width - columnWidth * 2 - gap) / 2;
        var top = card.Y + 72;
        hourColumn = new Rectangle(left, top, columnWidth, 176);
        var minuteColumn = new Rectangle(left + columnWidth + gap, top, columnWidth, 176);
        DrawColumn(painter, hourColumn, hourUp, hourDown, TwoDigits[Hour]);
        DrawColumn(painter, minuteColumn, minuteUp, minuteDown, TwoDigits[Minute]);
        // The colon fills the gap and uses the same offset and height as the value boxes in
        // DrawColumn, so it stays level with the digits.
        painter.TextCentered(FontWeight.Bold, 40, ":", new Rectangle(hourColumn.X + columnWidth, top + 48, gap, 80), Brand.Ink);

        var buttonsY = card.Y + height - 20 - 44;
        accept.Rect = new Rectangle(card.X + card.Width - 20 - 112, buttonsY, 112, 44);
        cancel.Rect = new Rectangle(accept.Rect.X - 8 - 112, buttonsY, 112, 44);
        cancel.Draw(painter);
        accept.Draw(painter);
    }

    private static void DrawColumn(Painter painter, Rectangle column, DialogButton up, DialogButton down, string value)
    {
        // The parts add up to the column height of 176: a button of 44, a space of 4, the value
        // box of 80, a space of 4 and a button of 44.
        up.Rect = new Rectangle(column.X, column.Y, column.Width, 44);
        down.Rect = new Rectangle(column.X, column.Y + column.Height - 44, column.Width, 44);
        var box = new Rectangle(column.X, column.Y + 48, column.Width, 80);
        painter.Rect(box, Brand.CardRadius, Brand.PrimarySoft);
        painter.TextCentered(FontWeight.Bold, 40, value, box, Brand.Primary);
        up.Draw(painter);
        down.Draw(painter);
    }

    private static string[] BuildTwoDigits()
    {
        var texts = new string[60];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }
}
