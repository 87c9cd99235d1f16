/*
 * Checks the month grid arithmetic of the calendar, whose cells count from 0 with Monday first,
 * and its Spanish titles.
 */
using Trazalia.Desktop.Dialogs;

namespace Trazalia.Window.Tests;

public class CalendarMonthTests
{
    [Theory]
    [InlineData(2027, 3, 0, 31)]  // starts on a Monday
    [InlineData(2026, 2, 6, 28)]  // starts on a Sunday: six blanks, weeks run from Monday
    [InlineData(2024, 2, 3, 29)]  // leap year, starts on a Thursday
    [InlineData(2026, 12, 1, 31)]
    public void WeeksStartOnMonday(int year, int month, int blanks, int days)
    {
        Assert.Equal(blanks, CalendarMonth.LeadingBlanks(year, month));
        // Cells outside the month give 0. February 2026 has days in cells 6 to 33, so 5 and 34 are
        // empty; with no blanks this asks for cell -1.
        Assert.Equal(0, CalendarMonth.DayAt(year, month, blanks - 1));
        Assert.Equal(1, CalendarMonth.DayAt(year, month, blanks));
        Assert.Equal(days, CalendarMonth.DayAt(year, month, blanks + days - 1));
        Assert.Equal(0, CalendarMonth.DayAt(year, month, blanks + days));
        Assert.Equal(blanks + 14, CalendarMonth.CellOf(year, month, 15));
    }

    [Fact]
    public void TitlesAreSpanish()
    {
        Assert.Equal("Marzo de 2027", CalendarMonth.Title(2027, 3));
        Assert.Equal("Mié, 3 de marzo", CalendarMonth.Heading(new DateTime(2027, 3, 3)));
    }
}
