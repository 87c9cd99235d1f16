using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The system date dialog as the pickers see it: built on a day (month counted from 0) with a
/// listener that hears the confirmed day, month again from 0. Cancelling calls nothing.
/// </summary>
public sealed class DatePickerDialog(INativeDialogs dialogs, IDateSetListener listener, int year, int month, int dayOfMonth)
{
    public void show() =>
        dialogs.ShowDatePicker(new DateTime(year, month + 1, dayOfMonth), null, chosen =>
        {
            if (chosen is { } d)
                listener.onDateSet(this, d.Year, d.Month - 1, d.Day);
        });
}
