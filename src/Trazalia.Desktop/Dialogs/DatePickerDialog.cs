/*
 * Lets the user pick a date from a month grid, keeping the shown month (Year, Month) apart from
 * the chosen day, so browsing months never alters the choice. Draw places the buttons and the grid
 * rectangle; pointer handling then maps a point to a grid cell and CalendarMonth maps that cell to
 * a day. A day tap goes through ChooseDay, which reports each choice at once, while Accept and
 * Cancel close the dialog and report the final result. The title, heading and year strings are
 * cached and rebuilt only when the month or the choice changes, so both must be changed through
 * ShowMonth and ChooseDay.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>
/// A month calendar in Spanish, weeks from Monday, with month and year navigation and today
/// marked. Each tap on a day chooses it (and reports the change); "Aceptar" closes with the chosen
/// day, "Cancelar" with none.
/// </summary>
public sealed class DatePickerDialog : Dialog
{
    private const float HeaderHeight = 96f;
    private const float Cell = 44f;
    /// <summary>
    /// Indexed directly by day number, so drawing a frame builds no new strings.
    /// </summary>
    private static readonly string[] DayNumbers = BuildDayNumbers();
    private readonly Action<DateTime>? onChanged;
    private readonly Action<DateTime?> onClosed;
    private readonly DateTime today;
    private readonly DialogButton previousYear = new("«", DialogButtonStyle.Quiet);
    private readonly DialogButton previousMonth = new("‹", DialogButtonStyle.Quiet);
    private readonly DialogButton nextMonth = new("›", DialogButtonStyle.Quiet);
    private readonly DialogButton nextYear = new("»", DialogButtonStyle.Quiet);
    private readonly DialogButton cancel = new("Cancelar", DialogButtonStyle.Quiet);
    private readonly DialogButton accept = new("Aceptar", DialogButtonStyle.Primary);
    private readonly DialogButton[] buttons;
    /// <summary>
    /// Written by Draw and read by CellAt. Until the first Draw it has no size, so no point falls
    /// in a cell.
    /// </summary>
    private Rectangle grid;
    /// <summary>
    /// Cell under the current press, or -1 for none. It drives both the pressed highlight and the
    /// check on release.
    /// </summary>
    private int pressedCell = -1;
    private string monthTitle = "";
    private string heading = "";
    private string yearText = "";

    public DatePickerDialog(DateTime initial, DateTime today, Action<DateTime>? onChanged, Action<DateTime?> onClosed)
    {
        // The time of day is dropped here and from the initial date, so what is reported is a
        // plain date at midnight.
        this.today = today.Date;
        this.onChanged = onChanged;
        this.onClosed = onClosed;
        // Draw paints the first four entries as the navigation row, so the navigation buttons must
        // stay ahead of cancel and accept.
        buttons = [previousYear, previousMonth, nextMonth, nextYear, cancel, accept];
        // The starting date counts as chosen without a call to onChanged; accepting straight away
        // returns it.
        Chosen = initial.Date;
        ShowMonth(Chosen.Year, Chosen.Month);
        RefreshHeading();
    }

    public override bool TakesFocus => true;

    public DateTime Chosen { get; private set; }

    public int Year { get; private set; }

    public int Month { get; private set; }

    protected override IReadOnlyList<DialogButton> Buttons => buttons;

    /// <summary>Chooses a day of the shown month, as a tap on it does.</summary>
    public void ChooseDay(int day)
    {
        // The day must exist in the shown month, or the DateTime constructor throws; PointerUp
        // filters out blank cells before it calls this.
        Chosen = new DateTime(Year, Month, day);
        RefreshHeading();
        onChanged?.Invoke(Chosen);
    }

    /// <summary>Moves the shown month by <paramref name="months"/>.</summary>
    public void MoveMonths(int months)
    {
        // Starting from the 1st avoids any clipping to shorter months, and AddMonths carries the
        // year: December 2027 plus 1 is January 2028.
        var first = new DateTime(Year, Month, 1).AddMonths(months);
        // A move that lands in year 9999 is ignored and the shown month stays as it was.
        if (first.Year is >= 1 and <= 9998)
            ShowMonth(first.Year, first.Month);
    }

    public void Accept() => Close(() => onClosed(Chosen));

    /// <summary>
    /// Null tells the caller that nothing was accepted; days already reported through onChanged are
    /// not taken back.
    /// </summary>
    public void Cancel() => Close(() => onClosed(null));

    public override void Enter() => Accept();

    public override void PointerDown(Vector2 point)
    {
        base.PointerDown(point);
        // The cell is noted even when it holds no day, because DayAt sorts out blanks on release.
        pressedCell = CellAt(point);
    }

    public override void PointerUp(Vector2 point)
    {
        // The press is copied and cleared first, so the highlight ends whatever the release leads
        // to.
        var cell = pressedCell;
        pressedCell = -1;
        base.PointerUp(point);
        // A day is chosen only when press and release fall in the same cell; sliding off to
        // another one cancels the tap.
        if (cell < 0 || CellAt(point) != cell)
            return;
        var day = CalendarMonth.DayAt(Year, Month, cell);
        if (day > 0)
            ChooseDay(day);
    }

    /// <summary>
    /// One call moves one month however large rows is: a positive value goes back, any other goes
    /// forward.
    /// </summary>
    public override void Wheel(Vector2 point, float rows) => MoveMonths(rows > 0 ? -1 : 1);

    protected override void OnButton(DialogButton button)
    {
        if (button == previousYear)
            MoveMonths(-12);
        else if (button == previousMonth)
            MoveMonths(-1);
        else if (button == nextMonth)
            MoveMonths(1);
        else if (button == nextYear)
            MoveMonths(12);
        else if (button == cancel)
            Cancel();
        else if (button == accept)
            Accept();
    }

    public override void Draw(Painter painter, Vector2 canvas)
    {
        var width = canvas.X - 48;
        // Adds up to 520 units. Six rows are reserved whatever the month, so the card and its
        // buttons keep their place while months change.
        var height = HeaderHeight + 12 + 40 + 28 + 6 * Cell + 16 + 44 + 20;
        var card = new Rectangle(24, (canvas.Y - height) / 2, width, height);
        painter.Card(card);
        painter.Rect(new Rectangle(card.X, card.Y, card.Width, HeaderHeight), Brand.CardRadius, Brand.Primary);
        // A square strip over the lower edge of the header hides its bottom rounded corners, so
        // only the top ones follow the card.
        painter.Rect(new Rectangle(card.X, card.Y + HeaderHeight - Brand.CardRadius, card.Width, Brand.CardRadius), 0, Brand.Primary);
        painter.Text(FontWeight.Medium, 14, yearText, new Vector2(card.X + 24, card.Y + 20), Painter.Fade(Brand.Card, 0.75f));
        painter.Text(FontWeight.Bold, 26, heading, new Vector2(card.X + 24, card.Y + 44), Brand.Card);

        var navY = card.Y + HeaderHeight + 12;
        previousYear.Rect = new Rectangle(card.X + 12, navY, 40, 40);
        previousMonth.Rect = new Rectangle(card.X + 52, navY, 40, 40);
        nextMonth.Rect = new Rectangle(card.X + card.Width - 92, navY, 40, 40);
        nextYear.Rect = new Rectangle(card.X + card.Width - 52, navY, 40, 40);
        for (var i = 0; i < 4; i++)
            buttons[i].Draw(painter);
        painter.TextCentered(FontWeight.Medium, 17, monthTitle, new Rectangle(card.X, navY, card.Width, 40), Brand.Ink);

        var gridWidth = 7 * Cell;
        var gridX = card.X + (card.Width - gridWidth) / 2;
        var weekY = navY + 40;
        for (var i = 0; i < 7; i++)
            painter.TextCentered(FontWeight.Medium, 13, CalendarMonth.WeekdayInitials[i], new Rectangle(gridX + i * Cell, weekY, Cell, 28), Brand.Placeholder);
        // Must be set before DrawDays, which places the days from it; taps are later tested
        // against the same rectangle.
        grid = new Rectangle(gridX, weekY + 28, gridWidth, 6 * Cell);
        DrawDays(painter);

        var buttonsY = grid.Y + grid.Height + 16;
        // Accept is placed first because cancel is positioned from its left edge, 8 units apart.
        accept.Rect = new Rectangle(card.X + card.Width - 20 - 112, buttonsY, 112, 44);
        cancel.Rect = new Rectangle(accept.Rect.X - 8 - 112, buttonsY, 112, 44);
        cancel.Draw(painter);
        accept.Draw(painter);
    }

    private void DrawDays(Painter painter)
    {
        var days = DateTime.DaysInMonth(Year, Month);
        for (var day = 1; day <= days; day++)
        {
            var cell = CalendarMonth.CellOf(Year, Month, day);
            // The integer remainder gives the column and the integer quotient the row. May 2027
            // starts on a Saturday, so it has 5 blanks, and the 31st is cell 35: column 0 of row
            // 5, the sixth row.
            var r = new Rectangle(grid.X + cell % 7 * Cell, grid.Y + cell / 7 * Cell, Cell, Cell);
            var centre = new Vector2(r.X + Cell / 2, r.Y + Cell / 2);
            // Year and month are compared too, otherwise the same day number would be marked in
            // every month browsed.
            var isChosen = Chosen.Year == Year && Chosen.Month == Month && Chosen.Day == day;
            var isToday = today.Year == Year && today.Month == Month && today.Day == day;
            if (isChosen)
                painter.Circle(centre, 19, Brand.Primary);
            else if (cell == pressedCell)
                painter.Circle(centre, 19, Brand.PrimarySoft);
            // The ring gives way to the filled circle when today is also the chosen day.
            if (isToday && !isChosen)
                Raylib.DrawRing(centre, 17.5f, 19, 0, 360, 36, Brand.Primary);
            var color = isChosen ? Brand.Card : isToday ? Brand.Primary : Brand.Ink;
            painter.TextCentered(isChosen || isToday ? FontWeight.Medium : FontWeight.Regular, 15, DayNumbers[day], r, color);
        }
    }

    private int CellAt(Vector2 point)
    {
        // The right and bottom edges are excluded, which keeps the column within 0 to 6 and the
        // row within 0 to 5.
        if (point.X < grid.X || point.Y < grid.Y || point.X >= grid.X + grid.Width || point.Y >= grid.Y + grid.Height)
            return -1;
        // A point 100 right and 50 down from the grid's corner is column 2, row 1, so cell 9; in
        // March 2027, which starts on a Monday, that is the 10th.
        return (int)((point.Y - grid.Y) / Cell) * 7 + (int)((point.X - grid.X) / Cell);
    }

    private void ShowMonth(int year, int month)
    {
        Year = year;
        Month = month;
        monthTitle = CalendarMonth.Title(year, month);
    }

    private void RefreshHeading()
    {
        heading = CalendarMonth.Heading(Chosen);
        yearText = Chosen.Year.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] BuildDayNumbers()
    {
        // 32 entries make index 31 valid; entry 0 only keeps index and day equal.
        var numbers = new string[32];
        for (var i = 0; i < numbers.Length; i++)
            numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        return numbers;
    }
}
