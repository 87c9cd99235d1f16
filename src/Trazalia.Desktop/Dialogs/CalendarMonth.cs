using System.Globalization;

namespace Trazalia.Desktop.Dialogs;

/// <summary>The grid of one month as a Spanish calendar shows it: weeks start on Monday.</summary>
public static class CalendarMonth
{
    private static readonly DateTimeFormatInfo Spanish = CultureInfo.GetCultureInfo("es-ES").DateTimeFormat;

    /// <summary>Empty cells before the 1st in the first week (0 when the month starts on a Monday).</summary>
    public static int LeadingBlanks(int year, int month) => ((int)new DateTime(year, month, 1).DayOfWeek + 6) % 7;

    /// <summary>Grid cell (0 to 41, row by row) of a day of the month.</summary>
    public static int CellOf(int year, int month, int day) => LeadingBlanks(year, month) + day - 1;

    /// <summary>Day of the month in a grid cell, or 0 for a cell outside the month.</summary>
    public static int DayAt(int year, int month, int cell)
    {
        var day = cell - LeadingBlanks(year, month) + 1;
        return day >= 1 && day <= DateTime.DaysInMonth(year, month) ? day : 0;
    }

    /// <summary>"Marzo de 2027".</summary>
    public static string Title(int year, int month)
    {
        var name = Spanish.GetMonthName(month);
        return char.ToUpper(name[0], CultureInfo.GetCultureInfo("es-ES")) + name[1..] + " de " + year.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Mié, 3 de marzo": the chosen day in the dialog's heading.</summary>
    public static string Heading(DateTime day)
    {
        var text = day.ToString("ddd, d 'de' MMMM", Spanish);
        return char.ToUpper(text[0], CultureInfo.GetCultureInfo("es-ES")) + text[1..];
    }

    /// <summary>Initials of the weekdays from Monday: L M X J V S D.</summary>
    public static readonly string[] WeekdayInitials = ["L", "M", "X", "J", "V", "S", "D"];
}
